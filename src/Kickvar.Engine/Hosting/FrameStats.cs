using System.Diagnostics;
using System.Globalization;

namespace Kickvar.Engine;

/// <summary>
/// Main-thread time of each frame, kept per active scene, and the moments the first frame and each scene's first
/// frame were finished (from the start of the process). The desktop program's --stats option prints its report
/// when the program ends; the benchmark commands read those lines.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames averaged together for the worst-window figure.</summary>
    public const int Window = 1000;

    private readonly Dictionary<string, List<float>> _samples = new();
    private readonly Dictionary<string, double> _firstShown = new();
    private readonly List<string> _order = new();
    private double? _firstFrame;
    private readonly Dictionary<string, (long draws, long frames)> _draws = new();
    private int _pendingDraws = -1;
    private readonly Dictionary<string, (double ms, long frames)> _present = new();
    private double _pendingPresent = -1;

    /// <summary>Mesh draw calls of the frame being timed (window only).</summary>
    public void Draws(int count) => _pendingDraws = count;

    /// <summary>Milliseconds the frame being timed spent handing the finished picture to the display (window
    /// only): the buffer swap, where a software rasteriser does most of its work.</summary>
    public void Presented(double ms) => _pendingPresent = ms;

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
    }

    /// <summary>Starts timing one frame.</summary>
    public static long Begin() => Stopwatch.GetTimestamp();

    /// <summary>Ends the frame begun at <paramref name="start"/>, drawn while <paramref name="scene"/> was active.</summary>
    public void End(long start, string scene)
    {
        float ms = (float)Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (!_samples.TryGetValue(scene, out var list))
        {
            _samples[scene] = list = new List<float>(4096);
            _order.Add(scene);
            _firstShown[scene] = SinceProcessStart();
        }
        _firstFrame ??= SinceProcessStart();
        list.Add(ms);
        if (_pendingDraws >= 0)
        {
            var (d, n) = _draws.GetValueOrDefault(scene);
            _draws[scene] = (d + _pendingDraws, n + 1);
            _pendingDraws = -1;
        }
        if (_pendingPresent >= 0)
        {
            var (t, n) = _present.GetValueOrDefault(scene);
            _present[scene] = (t + _pendingPresent, n + 1);
            _pendingPresent = -1;
        }
    }

    public double? FirstFrameMs => _firstFrame;
    public double? FirstShownMs(string scene) => _firstShown.TryGetValue(scene, out var v) ? v : null;
    public IReadOnlyList<float> Samples(string scene) => _samples.TryGetValue(scene, out var l) ? l : [];

    /// <summary>The highest mean over any <see cref="Window"/> consecutive frames (the mean of all when fewer).</summary>
    public static double WorstWindowMean(IReadOnlyList<float> ms, int window = Window)
    {
        if (ms.Count == 0) return 0;
        int w = Math.Min(window, ms.Count);
        double sum = 0;
        for (int i = 0; i < w; i++) sum += ms[i];
        double worst = sum;
        for (int i = w; i < ms.Count; i++)
        {
            sum += ms[i] - ms[i - w];
            if (sum > worst) worst = sum;
        }
        return worst / w;
    }

    /// <summary>One line per fact, each starting with "stats:".</summary>
    public IEnumerable<string> Report()
    {
        var c = CultureInfo.InvariantCulture;
        if (_firstFrame is { } f) yield return string.Format(c, "stats: first frame {0:0} ms after process start", f);
        foreach (var scene in _order)
        {
            var ms = _samples[scene];
            var sorted = ms.OrderBy(x => x).ToArray();
            double p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
            yield return string.Format(c,
                "stats: scene {0} first shown {1:0} ms after process start; {2} frames, mean {3:0.000} ms, worst {4}-frame window {5:0.000} ms, p99 {6:0.000} ms, max {7:0.000} ms",
                scene, _firstShown[scene], ms.Count, ms.Average(), Math.Min(Window, ms.Count), WorstWindowMean(ms), p99, sorted[^1])
                + (_draws.TryGetValue(scene, out var dr) && dr.frames > 0 ? string.Format(c, "; {0:0} mesh draws a frame", (double)dr.draws / dr.frames) : "")
                + (_present.TryGetValue(scene, out var pr) && pr.frames > 0 ? string.Format(c, "; presenting {0:0.000} ms a frame", pr.ms / pr.frames) : "");
        }
    }
}
