using System.Diagnostics;
using System.Globalization;

namespace Kickvar.Engine;

/// <summary>The parts a window frame's main-thread time is split into (see <see cref="FrameStats.Phase"/>).</summary>
public enum FramePhase
{
    /// <summary>Input, scripts, physics, animation: the frame's work before anything is drawn.</summary>
    Update,
    /// <summary>Handing the 3D view's draws to the GPU (culling, sorting, uniforms, draw calls).</summary>
    Scene3D,
    /// <summary>Handing the interface layers' draws to the GPU.</summary>
    Interface,
    /// <summary>Waiting for the GPU to finish the frame's pictures (the canvas and its blit into the window);
    /// only apart from <see cref="Swap"/> when the host waits for the GPU before swapping.</summary>
    Rasterise,
    /// <summary>The buffer swap and the window system's events.</summary>
    Swap,
}

/// <summary>
/// Main-thread time of each frame, kept per active scene, with the parts it was spent on, the draws it made, the
/// moments the first frame and each scene's first frame were finished (from the start of the process) and named
/// milestones the game reports (<see cref="Reach"/>). The desktop program's --stats option prints its report when
/// the program ends; the benchmark commands read those lines.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames averaged together for the worst-window figure.</summary>
    public const int Window = 1000;

    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private sealed class SceneRecord(double firstShown)
    {
        public readonly double FirstShown = firstShown;
        public readonly List<float> Samples = new(4096);
        public long MeshDraws, InterfaceDraws, DrawFrames;
        public readonly double[] Phases = new double[PhaseCount];
        public long PhaseFrames;
    }

    private readonly Dictionary<string, SceneRecord> _scenes = new();
    private readonly List<string> _order = new();
    private readonly Dictionary<string, double> _milestones = new();
    private readonly List<string> _milestoneOrder = new();
    private double? _firstFrame;
    private int _pendingMeshDraws = -1, _pendingInterfaceDraws = -1;
    private readonly double[] _pendingPhases = new double[PhaseCount];
    private bool _phasesPending;

    /// <summary>Draw calls of the frame being timed (window only): 3D meshes and interface draws.</summary>
    public void Draws(int meshes, int interfaceDraws = -1)
    {
        _pendingMeshDraws = meshes;
        _pendingInterfaceDraws = interfaceDraws;
    }

    /// <summary>Adds milliseconds the frame being timed spent on <paramref name="phase"/>.</summary>
    public void Phase(FramePhase phase, double ms)
    {
        _pendingPhases[(int)phase] += ms;
        _phasesPending = true;
    }

    /// <summary>Records the first time <paramref name="name"/> happens (later calls keep the first moment).</summary>
    public void Milestone(string name)
    {
        if (_milestones.ContainsKey(name)) return;
        _milestones[name] = SinceProcessStart();
        _milestoneOrder.Add(name);
    }

    /// <summary>Whether <paramref name="name"/> was reached.</summary>
    public bool HasMilestone(string name) => _milestones.ContainsKey(name);

    /// <summary>Milliseconds from process start to the milestone, or null.</summary>
    public double? MilestoneMs(string name) => _milestones.TryGetValue(name, out var v) ? v : null;

    /// <summary>Records a milestone of <paramref name="world"/>'s host when its frames are being timed (--stats); else nothing.</summary>
    public static void Reach(World world, string name) => world.GetService<FrameStats>()?.Milestone(name);

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
    }

    /// <summary>Starts timing one frame.</summary>
    public static long Begin() => Stopwatch.GetTimestamp();

    /// <summary>Milliseconds since <paramref name="start"/> (a <see cref="Begin"/> timestamp).</summary>
    public static double Since(long start) => Stopwatch.GetElapsedTime(start).TotalMilliseconds;

    /// <summary>Ends the frame begun at <paramref name="start"/>, drawn while <paramref name="scene"/> was active.</summary>
    public void End(long start, string scene) => End((float)Since(start), scene);

    /// <summary>Ends a frame of <paramref name="ms"/> milliseconds drawn while <paramref name="scene"/> was active.</summary>
    public void End(float ms, string scene)
    {
        if (!_scenes.TryGetValue(scene, out var rec))
        {
            _scenes[scene] = rec = new SceneRecord(SinceProcessStart());
            _order.Add(scene);
        }
        _firstFrame ??= SinceProcessStart();
        rec.Samples.Add(ms);
        if (_pendingMeshDraws >= 0)
        {
            rec.MeshDraws += _pendingMeshDraws;
            rec.InterfaceDraws += Math.Max(0, _pendingInterfaceDraws);
            rec.DrawFrames++;
            _pendingMeshDraws = _pendingInterfaceDraws = -1;
        }
        if (_phasesPending)
        {
            for (int i = 0; i < PhaseCount; i++) { rec.Phases[i] += _pendingPhases[i]; _pendingPhases[i] = 0; }
            rec.PhaseFrames++;
            _phasesPending = false;
        }
    }

    public double? FirstFrameMs => _firstFrame;
    public double? FirstShownMs(string scene) => _scenes.TryGetValue(scene, out var r) ? r.FirstShown : null;
    public IReadOnlyList<float> Samples(string scene) => _scenes.TryGetValue(scene, out var r) ? r.Samples : [];

    /// <summary>Mean milliseconds a frame of <paramref name="scene"/> spent on <paramref name="phase"/> (null when not split).</summary>
    public double? PhaseMean(string scene, FramePhase phase) =>
        _scenes.TryGetValue(scene, out var r) && r.PhaseFrames > 0 ? r.Phases[(int)phase] / r.PhaseFrames : null;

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
        foreach (var name in _milestoneOrder)
            yield return string.Format(c, "stats: milestone {0} {1:0} ms after process start", name, _milestones[name]);
        foreach (var scene in _order)
        {
            var rec = _scenes[scene];
            var ms = rec.Samples;
            var sorted = ms.OrderBy(x => x).ToArray();
            double p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
            var line = string.Format(c,
                "stats: scene {0} first shown {1:0} ms after process start; {2} frames, mean {3:0.000} ms, worst {4}-frame window {5:0.000} ms, p99 {6:0.000} ms, max {7:0.000} ms",
                scene, rec.FirstShown, ms.Count, ms.Average(), Math.Min(Window, ms.Count), WorstWindowMean(ms), p99, sorted[^1]);
            if (rec.DrawFrames > 0)
                line += string.Format(c, "; {0:0} mesh draws a frame; {1:0} interface draws a frame",
                    (double)rec.MeshDraws / rec.DrawFrames, (double)rec.InterfaceDraws / rec.DrawFrames);
            if (rec.PhaseFrames > 0)
                line += string.Format(c, "; phases update {0:0.000} / 3d {1:0.000} / interface {2:0.000} / rasterise {3:0.000} / swap {4:0.000} ms",
                    rec.Phases[0] / rec.PhaseFrames, rec.Phases[1] / rec.PhaseFrames, rec.Phases[2] / rec.PhaseFrames,
                    rec.Phases[3] / rec.PhaseFrames, rec.Phases[4] / rec.PhaseFrames);
            yield return line;
        }
    }
}
