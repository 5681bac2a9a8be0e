using BenchmarkDotNet.Running;
using Kickvar.Bench;

// Kickvar benchmarks. Micro-benchmarks run under BenchmarkDotNet; the other commands run the built desktop
// program (Release) as a player would and read the figures it prints. See the README.
var cmd = args.Length > 0 ? args[0] : "help";
var rest = args.Skip(1).ToArray();
switch (cmd)
{
    case "micro":
        BenchmarkSwitcher.FromAssembly(typeof(SeasonMicro).Assembly).Run(rest.Length > 0 ? rest : ["--filter", "*"]);
        return 0;
    case "season": return WholeRuns.Season(rest);
    case "window": return WholeRuns.Window(rest);
    case "startup": return WholeRuns.Startup(rest);
    case "all":
        int rc = WholeRuns.Season(rest);
        rc |= WholeRuns.Startup(rest);
        if (WholeRuns.HasDisplay) rc |= WholeRuns.Window(rest);
        return rc;
    default:
        Console.WriteLine("""
            Usage: dotnet run -c Release --project bench/Kickvar.Bench -- COMMAND [--runs N] [--no-build | --program PATH]
              micro [BenchmarkDotNet options]  physics step, trigger pass and season frame (per frame)
              season     headless season simulation: simulated ÷ real seconds, frame CPU (worst 1000-frame window)
              window     the window's floor, then the whole season, home and the builder in the window, as multiples
                         of the floor (needs a display: run under xvfb-run); --floor: the floor alone
              startup    returning player: first frame, home visible and first tap, headless (and in the window)
              all        season, startup and (with a display) window
            """);
        return cmd == "help" ? 0 : 2;
}
