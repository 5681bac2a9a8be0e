using System.Diagnostics;
using SkiaSharp;

namespace Kickvar.EndToEnd.Tests.Smoke;

/// <summary>
/// Starts the real desktop program in a window (under Xvfb when there is no display), renders a scene and checks
/// its screenshot. The only tests that open a window; skipped with a reason where none can be had.
/// </summary>
public class WindowSmokeTests
{
    /// <summary>Every scene of the game renders a picture that is not blank; null is the start-up from a fresh device.</summary>
    [DisplayTheory]
    [InlineData(null)]
    [InlineData("HomeScene")]
    [InlineData("GameScene")]
    [InlineData("TutorialScene")]
    public void GameScene_RendersAPictureThatIsNotBlank(string? scene)
    {
        using var shot = Render(scene, frames: 120);
        var colours = new HashSet<uint>();
        for (int y = 0; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
                colours.Add((uint)shot.GetPixel(x, y));
        Assert.True(colours.Count > 100, $"Only {colours.Count} distinct colours in {scene ?? "the start-up"}: the picture looks blank.");
    }

    [DisplayFact]
    public void Gallery_RendersAPictureThatIsNotBlank_AndNotMirrored()
    {
        using var bmp = Render("gallery", frames: 60);
        var colours = new HashSet<uint>();
        int redLeft = 0, redRight = 0, blueLeft = 0, blueRight = 0;
        for (int y = 0; y < bmp.Height; y += 2)
            for (int x = 0; x < bmp.Width; x += 2)
            {
                var c = bmp.GetPixel(x, y);
                colours.Add((uint)c);
                bool left = x < bmp.Width / 2;
                if (c.Red > 170 && c.Green < 80 && c.Blue < 80) { if (left) redLeft++; else redRight++; }
                if (c.Blue > 150 && c.Red < 80 && c.Green < 120) { if (left) blueLeft++; else blueRight++; }
            }
        Assert.True(colours.Count > 300, $"Only {colours.Count} distinct colours: the picture looks blank.");
        // The gallery puts a red cube on the left and a blue capsule on the right: a mirrored view swaps them.
        Assert.True(redLeft > 4 * Math.Max(1, redRight), $"Red pixels left {redLeft}, right {redRight}.");
        Assert.True(blueRight > 4 * Math.Max(1, blueLeft), $"Blue pixels left {blueLeft}, right {blueRight}.");
    }

    // Runs the program for a number of frames on a fresh data folder and returns its last frame.
    private static SKBitmap Render(string? scene, int frames)
    {
        var dll = DisplayFactAttribute.FindProgram()!;
        var dir = Directory.CreateTempSubdirectory("kv-smoke");
        try
        {
            var png = Path.Combine(dir.FullName, "shot.png");
            var args = new List<string> { dll, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png, "--data", Path.Combine(dir.FullName, "data") };
            if (scene is not null) args.InsertRange(1, ["--scene", scene]);
            var psi = DisplayFactAttribute.HasDisplay
                ? new ProcessStartInfo("dotnet")
                : new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "dotnet"]);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(3))) { p.Kill(true); Assert.Fail($"The program did not finish {frames} frames in 3 minutes."); }
            string output = stdout.Result + stderr.Result;
            Assert.True(p.ExitCode == 0, $"Exit code {p.ExitCode}:\n{output}");
            Assert.True(File.Exists(png), "No screenshot was written:\n" + output);
            var bmp = SKBitmap.Decode(png);
            Assert.True((bmp.Width, bmp.Height) is (720, 1280) or (540, 960), $"Unexpected size {bmp.Width}x{bmp.Height}");
            return bmp;
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>A fact that runs only where a window can be opened: a display, or xvfb-run to make one.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() => Skip = WhyNot();

    /// <summary>Why no window can be opened here, or null when one can.</summary>
    internal static string? WhyNot() =>
        FindProgram() is null
            ? "The desktop program is not built (src/Kickvar.Desktop/bin/<configuration>/net10.0/Kickvar.dll); build the solution first."
            : !HasDisplay && !OnPath("xvfb-run")
                ? "No display (DISPLAY/WAYLAND_DISPLAY unset) and no xvfb-run to make one: the window smoke test cannot run here."
                : null;

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static bool OnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, exe)));

    /// <summary>The built desktop program of the same configuration as these tests (falling back to any); KICKVAR_DESKTOP_DLL overrides.</summary>
    public static string? FindProgram()
    {
        if (Environment.GetEnvironmentVariable("KICKVAR_DESKTOP_DLL") is { Length: > 0 } given) return File.Exists(given) ? given : null;
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        string config = here.Parent?.Name ?? "Debug";     // tests/…/bin/<config>/net10.0/
        string framework = here.Name;
        for (var d = here; d is not null; d = d.Parent)
        {
            var bin = Path.Combine(d.FullName, "src", "Kickvar.Desktop", "bin");
            if (!Directory.Exists(bin)) continue;
            // Only the program of this configuration: it is built with these tests, a stale one of another is not.
            var same = Path.Combine(bin, config, framework, "Kickvar.dll");
            return File.Exists(same) ? same : null;
        }
        return null;
    }
}

/// <summary>A theory that runs only where a window can be opened.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = DisplayFactAttribute.WhyNot();
}
