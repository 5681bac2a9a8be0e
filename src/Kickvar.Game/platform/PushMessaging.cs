using System.Text.Json.Nodes;

namespace Kickvar.Game;

/// <summary>The push-messaging service: log-in with a user id, tags and user attributes.</summary>
public interface IPushMessaging
{
    void Login(string userId);
    void AddTag(string tag);
    void IncrementUserAttribute(string name, int by);
}

/// <summary>The desktop has no push service: what the game asks is recorded (in memory and, when given, a JSON-lines file).</summary>
public sealed class PushRecorder(string? path) : IPushMessaging
{
    private readonly object _lock = new();
    private readonly List<string> _calls = new();

    public IReadOnlyList<string> Calls { get { lock (_lock) return _calls.ToArray(); } }

    public void Login(string userId) => Record("login", userId);
    public void AddTag(string tag) => Record("tag", tag);
    public void IncrementUserAttribute(string name, int by) => Record("attribute", name + "+" + by.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private void Record(string kind, string value)
    {
        lock (_lock)
        {
            _calls.Add(kind + ":" + value);
            if (path is null) return;
            var line = new JsonObject { ["time"] = DateTime.UtcNow.ToString("O"), ["call"] = kind, ["value"] = value }.ToJsonString();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                File.AppendAllText(path, line + "\n");
            }
            catch (IOException) { }
        }
    }
}
