using System.Text.Json.Nodes;

namespace Kickvar.Game;

/// <summary>The analytics service: design events by name, with the rewarded-video placement they concern, if any.</summary>
public interface IAnalytics
{
    void Initialize();
    void DesignEvent(string name);
    /// <summary>A design event about a rewarded video of <paramref name="placement"/>; services that keep no placement keep the name.</summary>
    void DesignEvent(string name, string? placement) => DesignEvent(name);
}

/// <summary>
/// Design events appended, one JSON object a line ({"time", "type": "design", "event", "placement"}), to a file (when
/// one is given) and kept in memory.
/// </summary>
public sealed class JsonLinesAnalytics(string? path) : IAnalytics
{
    private readonly object _lock = new();
    private readonly List<string> _events = new();
    private readonly List<string?> _placements = new();

    public IReadOnlyList<string> Events { get { lock (_lock) return _events.ToArray(); } }
    /// <summary>The placement of each event in <see cref="Events"/> (null for events that concern no video).</summary>
    public IReadOnlyList<string?> Placements { get { lock (_lock) return _placements.ToArray(); } }
    public bool Initialized { get; private set; }

    public void Initialize() => Initialized = true;

    public void DesignEvent(string name) => DesignEvent(name, null);

    public void DesignEvent(string name, string? placement)
    {
        lock (_lock)
        {
            _events.Add(name);
            _placements.Add(placement);
            if (path is null) return;
            var line = new JsonObject
            {
                ["time"] = DateTime.UtcNow.ToString("O"),
                ["type"] = "design",
                ["event"] = name,
                ["placement"] = placement,
            }.ToJsonString();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                File.AppendAllText(path, line + "\n");
            }
            catch (IOException) { /* analytics never stops the game */ }
            catch (UnauthorizedAccessException) { }
        }
    }
}
