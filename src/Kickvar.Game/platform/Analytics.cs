using System.Text.Json.Nodes;

namespace Kickvar.Game;

/// <summary>The analytics service: design events by name.</summary>
public interface IAnalytics
{
    void Initialize();
    void DesignEvent(string name);
}

/// <summary>Design events appended, one JSON object a line, to a file (when one is given) and kept in memory.</summary>
public sealed class JsonLinesAnalytics(string? path) : IAnalytics
{
    private readonly object _lock = new();
    private readonly List<string> _events = new();

    public IReadOnlyList<string> Events { get { lock (_lock) return _events.ToArray(); } }
    public bool Initialized { get; private set; }

    public void Initialize() => Initialized = true;

    public void DesignEvent(string name)
    {
        lock (_lock)
        {
            _events.Add(name);
            if (path is null) return;
            var line = new JsonObject { ["time"] = DateTime.UtcNow.ToString("O"), ["type"] = "design", ["name"] = name }.ToJsonString();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                File.AppendAllText(path, line + "\n");
            }
            catch (IOException) { /* analytics never stops the game */ }
        }
    }
}
