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
    private const double SeasonRatioTarget = 100, FrameCpuTarget = 2, WindowFloorMultiple = 2.0, HomeHeadlessTarget = 1000, HomeWindowTarget = 1200;

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kickvar.slnx"))) return d.FullName;
        throw new InvalidOperationException("Run the benchmarks from inside the repository.");
    }

    private static string Program(string[] args)
    {
        // --program PATH: an already built program (to hold two builds side by side).
        int given = Array.IndexOf(args, "--program");
        if (given >= 0 && given + 1 < args.Length)
            return File.Exists(args[given + 1]) ? Path.GetFullPath(args[given + 1]) : throw new InvalidOperationException($"No program at {args[given + 1]}.");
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
    [GeneratedRegex(@"stats: scene (\S+) first shown (\d+) ms after process start; (\d+) frames, mean ([\d.]+) ms, worst \d+-frame window ([\d.]+) ms, p99 ([\d.]+) ms, max ([\d.]+) ms(?:; (\d+) mesh draws a frame; (\d+) interface draws a frame)?(?:; phases update ([\d.]+) / 3d ([\d.]+) / interface ([\d.]+) / rasterise ([\d.]+) / swap ([\d.]+) ms)?")]
    private static partial Regex SceneLine();
    [GeneratedRegex(@"stats: first frame (\d+) ms after process start")]
    private static partial Regex FirstFrameLine();
    [GeneratedRegex(@"stats: milestone (\S+) (\d+) ms after process start")]
    private static partial Regex MilestoneLine();

    /// <summary>One scene's figures from a --stats report; the phases are update, 3D, interface, rasterise, swap (empty headless).</summary>
    private sealed record SceneFigures(double ShownMs, int Frames, double Mean, double Worst, double P99, double Max, int MeshDraws, int InterfaceDraws, double[] Phases);

    private static SceneFigures? Scene(string output, string scene)
    {
        foreach (Match m in SceneLine().Matches(output))
            if (m.Groups[1].Value == scene)
                return new(double.Parse(m.Groups[2].Value, C), int.Parse(m.Groups[3].Value, C), double.Parse(m.Groups[4].Value, C),
                    double.Parse(m.Groups[5].Value, C), double.Parse(m.Groups[6].Value, C), double.Parse(m.Groups[7].Value, C),
                    m.Groups[8].Success ? int.Parse(m.Groups[8].Value, C) : -1,
                    m.Groups[9].Success ? int.Parse(m.Groups[9].Value, C) : -1,
                    m.Groups[10].Success ? Enumerable.Range(10, 5).Select(g => double.Parse(m.Groups[g].Value, C)).ToArray() : []);
        return null;
    }

    private static double? Milestone(string output, string name)
    {
        foreach (Match m in MilestoneLine().Matches(output))
            if (m.Groups[1].Value == name) return double.Parse(m.Groups[2].Value, C);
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
            Remove(data);
        }
        Console.WriteLine($"season simulation (simulated ÷ real): {Spread(ratios, "0.0")}x  — target ≥ {SeasonRatioTarget}x: {Verdict(ratios.Min() >= SeasonRatioTarget)}");
        Console.WriteLine($"season frame CPU, headless, worst 1000-frame window: {Spread(worst, "0.000")} ms (mean {Spread(mean, "0.000")} ms)  — target ≤ {FrameCpuTarget} ms: {Verdict(worst.Max() <= FrameCpuTarget)}");
        Console.WriteLine($"scripted player's score: {string.Join("; ", scores)}{(scores.Count > 1 ? "  (runs differ!)" : "")}");
        return 0;
    }

    /// <summary>A data folder of a returning player: signed in as a guest, tutorial done, at home. Each run plays on a fresh copy of it.</summary>
    private static string ReturningPlayer(string exe)
    {
        var data = FreshFolder("returning");
        var (code, output) = Run(exe, ["--headless", "--fast", "--autoplay", "--exit-at-scene", "HomeScene", "--stats", "--data", data], TimeSpan.FromMinutes(5));
        if (code != 0 || Scene(output, "HomeScene") is null) throw new InvalidOperationException($"the scripted player never reached home (exit {code}):\n{output}");
        return data;
    }

    /// <summary>A fresh copy of <paramref name="template"/> (a run changes its data folder: preferences, the server's database).</summary>
    private static string CopyOf(string template, string what)
    {
        var dir = FreshFolder(what);
        foreach (var f in Directory.EnumerateFiles(template, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(template, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return dir;
    }

    private static void Remove(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Start-up of a returning player, each run on a fresh copy of his data folder: process start to the first frame,
    /// to home visible (its curtain lifted) and to the first tap home would accept.
    /// </summary>
    public static int Startup(string[] args)
    {
        var exe = Program(args);
        int runs = Runs(args, 5);
        var data = ReturningPlayer(exe);
        int rc = 0;
        rc |= StartupRuns(exe, data, runs, window: false);
        if (HasDisplay) rc |= StartupRuns(exe, data, runs, window: true);
        else Console.WriteLine("start-up in the window: skipped (no display; run under xvfb-run)");
        Remove(data);
        return rc;
    }

    private static int StartupRuns(string exe, string template, int runs, bool window)
    {
        var first = new List<double>(); var shown = new List<double>(); var visible = new List<double>(); var tap = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var data = CopyOf(template, "startup");
            // Four seconds of frames in real time: home is shown, its curtain lifts, its buttons take taps.
            var args = new List<string> { "--frames", "240", "--stats", "--data", data };
            if (!window) args.Insert(0, "--headless");
            var (code, output) = Run(exe, args, TimeSpan.FromMinutes(2));
            Remove(data);
            var f = FirstFrameLine().Match(output);
            var h = Scene(output, "HomeScene");
            var v = Milestone(output, "home-visible");
            var t = Milestone(output, "tap-accepted:HomeScene");
            if (code != 0 || !f.Success || h is null || v is null || t is null) { Console.Error.WriteLine($"start-up run gave no figures (exit {code}):\n{output}"); return 1; }
            first.Add(double.Parse(f.Groups[1].Value, C));
            shown.Add(h.ShownMs);
            visible.Add(v.Value);
            tap.Add(t.Value);
        }
        string where = window ? "in the window" : "headless";
        double target = window ? HomeWindowTarget : HomeHeadlessTarget;
        Console.WriteLine($"start-up {where}, returning player ({runs} runs), ms after process start:");
        Console.WriteLine($"  first frame {Spread(first, "0")}; home's first frame {Spread(shown, "0")}");
        Console.WriteLine($"  home visible (curtain lifted) {Spread(visible, "0")}  — target ≤ {target} ms: {Verdict(Median(visible) <= target)}");
        Console.WriteLine($"  first tap accepted at home {Spread(tap, "0")}");
        return 0;
    }

    private static double Median(IReadOnlyList<double> xs) => xs.OrderBy(x => x).ElementAt(xs.Count / 2);

    private static string Phases(SceneFigures f) =>
        f.Phases.Length == 5
            ? string.Format(C, "update {0:0.00} + 3D {1:0.00} + interface {2:0.00} + rasterise {3:0.00} + swap {4:0.00} ms", f.Phases[0], f.Phases[1], f.Phases[2], f.Phases[3], f.Phases[4])
            : "not split";

    /// <summary>
    /// The window, in real time at 60 fps, each run on a fresh copy of a returning player's data folder and with the
    /// GPU finished before each swap: the floor (nothing drawn), then the whole season played by the scripted player
    /// (home first), then the builder. Every figure is also given as a multiple of the same run's floor.
    /// </summary>
    public static int Window(string[] args)
    {
        if (!HasDisplay) { Console.Error.WriteLine("window: no display; run under xvfb-run -a -s \"-screen 0 1280x1024x24\"."); return 2; }
        var exe = Program(args);
        int runs = Runs(args, 3);
        bool floorOnly = args.Contains("--floor");
        var template = floorOnly ? null : ReturningPlayer(exe);
        var floor = new List<double>();
        var season = new List<double>(); var seasonMean = new List<double>(); var home = new List<double>(); var builder = new List<double>();
        var seasonX = new List<double>(); var homeX = new List<double>(); var builderX = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var fl = Floor(exe, i, "floor");
            if (fl is null) return 1;
            if (template is null) { floor.Add(fl.Mean); continue; }

            var data = CopyOf(template, "window");
            var (code, output) = Run(exe, ["--autoplay", "--stats", "--finish-frames", "--exit-at-scene", "SeasonRewardScene", "--data", data], TimeSpan.FromMinutes(12));
            Remove(data);
            var g = Scene(output, "GameScene"); var h = Scene(output, "HomeScene");
            if (code != 0 || g is null || h is null || !SeasonLine().IsMatch(output)) { Console.Error.WriteLine($"window run {i + 1} did not play a whole season (exit {code}):\n{output}"); return 1; }
            season.Add(g.Worst); seasonMean.Add(g.Mean); home.Add(h.Mean);
            Console.WriteLine($"  run {i + 1} season: {g.Frames} frames, mean {g.Mean.ToString("0.00", C)} ms, worst 1000-frame window {g.Worst.ToString("0.00", C)} ms = {(g.Worst / fl.Mean).ToString("0.00", C)}x the floor before it, p99 {g.P99.ToString("0.00", C)}, max {g.Max.ToString("0.00", C)}; {g.MeshDraws} mesh + {g.InterfaceDraws} interface draws a frame; {Phases(g)}");
            Console.WriteLine($"  run {i + 1} home: {h.Frames} frames, mean {h.Mean.ToString("0.00", C)} ms = {(h.Mean / fl.Mean).ToString("0.00", C)}x the floor before it; {h.MeshDraws} mesh + {h.InterfaceDraws} interface draws a frame; {Phases(h)}");

            data = CopyOf(template, "builder");
            var b = WindowRun(exe, ["--scene", "BuildScene", "--frames", "1200", "--data", data], "BuildScene", TimeSpan.FromMinutes(3));
            Remove(data);
            if (b is null) return 1;
            builder.Add(b.Mean);
            Console.WriteLine($"  run {i + 1} builder: {b.Frames} frames, mean {b.Mean.ToString("0.00", C)} ms = {(b.Mean / fl.Mean).ToString("0.00", C)}x the floor before it; {b.MeshDraws} mesh + {b.InterfaceDraws} interface draws a frame; {Phases(b)}");
            var after = Floor(exe, i, "floor after");
            if (after is null) return 1;
            double both = (fl.Mean + after.Mean) / 2;
            floor.Add(both);
            seasonX.Add(g.Worst / both); homeX.Add(h.Mean / both); builderX.Add(b.Mean / both);
            // The load can change during a run: the multiples are taken again against the floor after the run.
            Console.WriteLine($"  run {i + 1} against the floor after it: season {(g.Worst / after.Mean).ToString("0.00", C)}x, home {(h.Mean / after.Mean).ToString("0.00", C)}x, builder {(b.Mean / after.Mean).ToString("0.00", C)}x; "
                + $"against the mean of both floors ({both.ToString("0.00", C)} ms): season {(g.Worst / both).ToString("0.00", C)}x, home {(h.Mean / both).ToString("0.00", C)}x, builder {(b.Mean / both).ToString("0.00", C)}x");
        }
        Console.WriteLine($"window floor (same window, canvas, shader, blit and swap; nothing drawn; before and after each run): mean {Spread(floor, "0.00")} ms");
        if (template is null) return 0;
        Remove(template);
        Console.WriteLine($"(multiples below are of each run's mean floor, before and after it)");
        Console.WriteLine($"window season frame, worst 1000-frame window: {Spread(season, "0.00")} ms = {Spread(seasonX, "0.00")}x floor  — target ≤ {WindowFloorMultiple}x: {Verdict(seasonX.Max() <= WindowFloorMultiple)}  (whole-season mean {Spread(seasonMean, "0.00")} ms)");
        Console.WriteLine($"window home frame mean: {Spread(home, "0.00")} ms = {Spread(homeX, "0.00")}x floor  — target ≤ {WindowFloorMultiple}x: {Verdict(homeX.Max() <= WindowFloorMultiple)}");
        Console.WriteLine($"window builder frame mean: {Spread(builder, "0.00")} ms = {Spread(builderX, "0.00")}x floor  — target ≤ {WindowFloorMultiple}x: {Verdict(builderX.Max() <= WindowFloorMultiple)}");
        return 0;
    }

    private const string DesktopFloorScene = "WindowFloor";

    private static SceneFigures? Floor(string exe, int run, string what)
    {
        var data = FreshFolder("floor");
        var fl = WindowRun(exe, ["--floor", "--frames", "1200", "--data", data], DesktopFloorScene, TimeSpan.FromMinutes(2));
        Remove(data);
        if (fl is not null)
            Console.WriteLine($"  run {run + 1} {what}: {fl.Frames} frames, mean {fl.Mean.ToString("0.00", C)} ms, worst 1000-frame window {fl.Worst.ToString("0.00", C)} ms ({Phases(fl)})");
        return fl;
    }

    private static SceneFigures? WindowRun(string exe, string[] args, string scene, TimeSpan timeout)
    {
        var (code, output) = Run(exe, [.. args, "--stats", "--finish-frames"], timeout);
        var f = Scene(output, scene);
        if (code != 0 || f is null) Console.Error.WriteLine($"window run ({string.Join(' ', args)}) gave no {scene} frames (exit {code}):\n{output}");
        return f;
    }
}
