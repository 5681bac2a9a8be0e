using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kickvar.Bench;

/// <summary>
/// Whole runs of the built desktop program: each figure is read from the lines the program prints (the scripted
/// player's season line, the --stats report) and given as min / median / max over the runs.
/// </summary>
public static partial class WholeRuns
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    // Targets the figures are held against.
    private const double SeasonRatioTarget = 100, FrameCpuTarget = 2, WindowFrameTarget = 4, HomeHeadlessTarget = 1000, HomeWindowTarget = 1200;

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kickvar.slnx"))) return d.FullName;
        throw new InvalidOperationException("Run the benchmarks from inside the repository.");
    }

    private static string Program(string[] args)
    {
        var root = RepoRoot();
        if (!args.Contains("--no-build"))
        {
            var build = Run("dotnet", ["build", "-c", "Release", "-v", "q", "--nologo", Path.Combine(root, "src", "Kickvar.Desktop")], TimeSpan.FromMinutes(5));
            if (build.code != 0) throw new InvalidOperationException("The desktop program did not build:\n" + build.output);
        }
        var exe = Path.Combine(root, "src", "Kickvar.Desktop", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Kickvar.exe" : "Kickvar");
        if (!File.Exists(exe)) throw new InvalidOperationException($"No built program at {exe}.");
        return exe;
    }

    private static int Runs(string[] args, int fallback)
    {
        int i = Array.IndexOf(args, "--runs");
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, C, out int n) && n > 0 ? n : fallback;
    }

    private static int Frames(string[] args, int fallback)
    {
        int i = Array.IndexOf(args, "--frames");
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, C, out int n) && n > 0 ? n : fallback;
    }

    private static string FreshFolder(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kickvar-bench", what + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static (int code, string output) Run(string exe, IEnumerable<string> args, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["KICKVAR_SERVER_ADDRESS"] = "";
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout)) { p.Kill(true); throw new TimeoutException($"{exe} did not finish within {timeout}."); }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    private static string Spread(IReadOnlyList<double> xs, string format)
    {
        var s = xs.OrderBy(x => x).ToArray();
        string F(double v) => v.ToString(format, C);
        return s.Length == 1 ? F(s[0]) : $"min {F(s[0])} / median {F(s[s.Length / 2])} / max {F(s[^1])}";
    }

    private static string Verdict(bool ok) => ok ? "meets" : "misses";

    [GeneratedRegex(@"Season 1 over: ([\d.]+) s simulated, ([\d.]+) s real, (\d+) goals, (\d+) losses")]
    private static partial Regex SeasonLine();
    [GeneratedRegex(@"stats: scene (\S+) first shown (\d+) ms after process start; (\d+) frames, mean ([\d.]+) ms, worst \d+-frame window ([\d.]+) ms, p99 ([\d.]+) ms, max ([\d.]+) ms(?:; (\d+) mesh draws a frame)?(?:; presenting ([\d.]+) ms a frame)?")]
    private static partial Regex SceneLine();
    [GeneratedRegex(@"stats: first frame (\d+) ms after process start")]
    private static partial Regex FirstFrameLine();

    private sealed record SceneFigures(double ShownMs, int Frames, double Mean, double Worst, double P99, double Max, int Draws, double Presenting);

    private static SceneFigures? Scene(string output, string scene)
    {
        foreach (Match m in SceneLine().Matches(output))
            if (m.Groups[1].Value == scene)
                return new(double.Parse(m.Groups[2].Value, C), int.Parse(m.Groups[3].Value, C), double.Parse(m.Groups[4].Value, C),
                    double.Parse(m.Groups[5].Value, C), double.Parse(m.Groups[6].Value, C), double.Parse(m.Groups[7].Value, C),
                    m.Groups[8].Success ? int.Parse(m.Groups[8].Value, C) : -1,
                    m.Groups[9].Success ? double.Parse(m.Groups[9].Value, C) : -1);
        return null;
    }

    /// <summary>The headless season simulation, as fast as the machine allows: the ratio and the season frame's CPU time.</summary>
    public static int Season(string[] args)
    {
        var exe = Program(args);
        int runs = Runs(args, 3);
        var ratios = new List<double>(); var worst = new List<double>(); var mean = new List<double>();
        var scores = new HashSet<string>();
        for (int i = 0; i < runs; i++)
        {
            var data = FreshFolder("season");
            var (code, output) = Run(exe, ["--headless", "--fast", "--autoplay", "--stats", "--data", data], TimeSpan.FromMinutes(10));
            var m = SeasonLine().Match(output);
            var frame = Scene(output, "GameScene");
            if (code != 0 || !m.Success || frame is null) { Console.Error.WriteLine($"season run {i + 1} gave no figures (exit {code}):\n{output}"); return 1; }
            double sim = double.Parse(m.Groups[1].Value, C), real = double.Parse(m.Groups[2].Value, C);
            ratios.Add(sim / real);
            worst.Add(frame.Worst);
            mean.Add(frame.Mean);
            scores.Add($"{m.Groups[3].Value} goals, {m.Groups[4].Value} losses");
            Console.WriteLine($"  run {i + 1}: {sim.ToString("0.0", C)} s simulated in {real.ToString("0.00", C)} s real = {(sim / real).ToString("0.0", C)}x; "
                + $"season frame mean {frame.Mean.ToString("0.000", C)} ms, worst 1000-frame window {frame.Worst.ToString("0.000", C)} ms; {m.Groups[3].Value} goals, {m.Groups[4].Value} losses");
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        Console.WriteLine($"season simulation (simulated ÷ real): {Spread(ratios, "0.0")}x  — target ≥ {SeasonRatioTarget}x: {Verdict(ratios.Min() >= SeasonRatioTarget)}");
        Console.WriteLine($"season frame CPU, headless, worst 1000-frame window: {Spread(worst, "0.000")} ms (mean {Spread(mean, "0.000")} ms)  — target ≤ {FrameCpuTarget} ms: {Verdict(worst.Max() <= FrameCpuTarget)}");
        Console.WriteLine($"scripted player's score: {string.Join("; ", scores)}{(scores.Count > 1 ? "  (runs differ!)" : "")}");
        return 0;
    }

    /// <summary>A data folder of a returning player: signed in as a guest, tutorial done, at home.</summary>
    private static string ReturningPlayer(string exe)
    {
        var data = FreshFolder("returning");
        var (code, output) = Run(exe, ["--headless", "--fast", "--autoplay", "--exit-at-scene", "HomeScene", "--stats", "--data", data], TimeSpan.FromMinutes(5));
        if (code != 0 || Scene(output, "HomeScene") is null) throw new InvalidOperationException($"the scripted player never reached home (exit {code}):\n{output}");
        return data;
    }

    /// <summary>Start-up of a returning player: process start to the first frame and to the first frame of home.</summary>
    public static int Startup(string[] args)
    {
        var exe = Program(args);
        int runs = Runs(args, 5);
        var data = ReturningPlayer(exe);
        int rc = 0;
        rc |= StartupRuns(exe, data, runs, window: false);
        if (HasDisplay) rc |= StartupRuns(exe, data, runs, window: true);
        else Console.WriteLine("start-up in the window: skipped (no display; run under xvfb-run)");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return rc;
    }

    private static int StartupRuns(string exe, string data, int runs, bool window)
    {
        var first = new List<double>(); var home = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var args = new List<string> { "--exit-at-scene", "HomeScene", "--stats", "--data", data };
            if (!window) args.Insert(0, "--headless");
            var (code, output) = Run(exe, args, TimeSpan.FromMinutes(2));
            var f = FirstFrameLine().Match(output);
            var h = Scene(output, "HomeScene");
            if (code != 0 || !f.Success || h is null) { Console.Error.WriteLine($"start-up run gave no figures (exit {code}):\n{output}"); return 1; }
            first.Add(double.Parse(f.Groups[1].Value, C));
            home.Add(h.ShownMs);
        }
        string where = window ? "in the window" : "headless";
        double target = window ? HomeWindowTarget : HomeHeadlessTarget;
        Console.WriteLine($"start-up {where}, returning player: first frame {Spread(first, "0")} ms; home {Spread(home, "0")} ms  — target ≤ {target} ms: {Verdict(home.OrderBy(x => x).ElementAt(home.Count / 2) <= target)}");
        return 0;
    }

    /// <summary>The season in the window (real time, 60 fps): main-thread milliseconds per season frame.</summary>
    public static int Window(string[] args)
    {
        if (!HasDisplay) { Console.Error.WriteLine("window: no display; run under xvfb-run -a -s \"-screen 0 1280x1024x24\"."); return 2; }
        var exe = Program(args);
        int runs = Runs(args, 1);
        var data = ReturningPlayer(exe);
        var worst = new List<double>(); var mean = new List<double>(); var p99 = new List<double>(); var presenting = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // 100 s in the window by default: home, then the scripted player's season.
            var (code, output) = Run(exe, ["--autoplay", "--stats", "--frames", Frames(args, 6000).ToString(C), "--data", data], TimeSpan.FromMinutes(5));
            var frame = Scene(output, "GameScene");
            if (code != 0 || frame is null) { Console.Error.WriteLine($"window run gave no season frames (exit {code}):\n{output}"); return 1; }
            worst.Add(frame.Worst); mean.Add(frame.Mean); p99.Add(frame.P99); presenting.Add(frame.Presenting);
            Console.WriteLine($"  run {i + 1}: {frame.Frames} season frames, mean {frame.Mean.ToString("0.00", C)} ms (presenting {frame.Presenting.ToString("0.00", C)} ms of it), worst 1000-frame window {frame.Worst.ToString("0.00", C)} ms, p99 {frame.P99.ToString("0.00", C)} ms, max {frame.Max.ToString("0.00", C)} ms, {frame.Draws} mesh draws a frame");
        }
        Console.WriteLine($"window main thread per season frame: mean {Spread(mean, "0.00")} ms, worst 1000-frame window {Spread(worst, "0.00")} ms  — target ≤ {WindowFrameTarget} ms: {Verdict(worst.Max() <= WindowFrameTarget)}");
        // The buffer swap is where a software rasteriser (Mesa's llvmpipe under Xvfb) draws the frame; on a
        // graphics card it is short. The rest is the game's own work: update, physics, culling and GL calls.
        var own = mean.Zip(presenting, (m, p) => p >= 0 ? m - p : m).ToList();
        Console.WriteLine($"  of which presenting (buffer swap): {Spread(presenting, "0.00")} ms; the game's own work: {Spread(own, "0.00")} ms");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }
}
