using System.Globalization;

namespace Kickvar.Engine;

/// <summary>The desktop program's command line.</summary>
public sealed record LaunchOptions
{
    /// <summary>Scene opened first (null: the launcher's default).</summary>
    public string? Scene { get; init; }
    /// <summary>Run this many frames, then exit.</summary>
    public int? Frames { get; init; }
    /// <summary>Save the last frame as a PNG here (needs <see cref="Frames"/> or is taken when the program ends).</summary>
    public string? Screenshot { get; init; }
    /// <summary>Run without a window on the headless host, in real time.</summary>
    public bool Headless { get; init; }
    /// <summary>Folder of preferences, logs and the embedded server's data.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Let the game play by itself (the game decides what a scripted player taps).</summary>
    public bool AutoPlay { get; init; }
    /// <summary>With <see cref="Headless"/>: step frames of fixed length as fast as the machine allows.</summary>
    public bool Fast { get; init; }
    /// <summary>Time every frame and print the figures when the program ends.</summary>
    public bool Stats { get; init; }
    /// <summary>Quit after the first frame drawn with this scene active.</summary>
    public string? ExitAtScene { get; init; }
    /// <summary>In the window: wait for the GPU before each buffer swap, so --stats times rasterising apart from swapping.</summary>
    public bool FinishFrames { get; init; }
    /// <summary>Run the window's floor instead of the game: the same window, canvas, shader, blit and swap, nothing drawn.</summary>
    public bool Floor { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>Print the program's version and exit.</summary>
    public bool ShowVersion { get; init; }

    public const string Usage = """
        Usage: Kickvar [options]
          --scene NAME        open this scene first
          --frames N          render N frames, then exit
          --screenshot FILE   save the last frame as a PNG file
          --headless          run without a window
          --data DIR          folder for preferences, logs and server data
          --autoplay          play by itself, tapping wherever a player would
          --fast              with --headless: run as fast as the machine allows
          --stats             time every frame; print the figures at the end
          --exit-at-scene S   quit once scene S has been drawn
          --finish-frames     wait for the GPU before each buffer swap (with --stats: rasterising timed apart)
          --floor             draw nothing in the window for --frames N frames (the benchmarks' floor)
          --version           print the version and exit
          --help              show this text
        """;

    /// <summary>Parses arguments; throws <see cref="FormatException"/> with a message for the user on a bad one.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"Option {a} needs a value.");
                return args[++i];
            }
            // Also accept --name=value.
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                var rest = new List<string>(args);
                rest[i] = a[..eq];
                rest.Insert(i + 1, a[(eq + 1)..]);
                return Parse(rest);
            }
            o = a switch
            {
                "--scene" => o with { Scene = Value() },
                "--frames" => o with { Frames = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : throw new FormatException("--frames needs a positive whole number.") },
                "--screenshot" => o with { Screenshot = Value() },
                "--headless" => o with { Headless = true },
                "--data" => o with { DataDirectory = Value() },
                "--autoplay" => o with { AutoPlay = true },
                "--fast" => o with { Fast = true },
                "--stats" => o with { Stats = true },
                "--exit-at-scene" => o with { ExitAtScene = Value() },
                "--finish-frames" => o with { FinishFrames = true },
                "--floor" => o with { Floor = true },
                "--help" or "-h" => o with { ShowHelp = true },
                "--version" => o with { ShowVersion = true },
                _ => throw new FormatException($"Unknown option '{a}'."),
            };
        }
        return o;
    }
}
