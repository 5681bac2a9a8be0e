using System.Text.Json.Nodes;

namespace Kickvar.Game;

/// <summary>The push-messaging service: the device's registration token and messages, log-in with a user id, tags and user attributes.</summary>
public interface IPushMessaging
{
    void Login(string userId);
    void AddTag(string tag);
    void IncrementUserAttribute(string name, int by);

    /// <summary>
    /// Delivers the device's registration token (possibly later, on any thread) and the senders of incoming messages
    /// until the returned subscription is disposed. A service without push delivers nothing.
    /// </summary>
    IDisposable? Subscribe(Action<string> onToken, Action<string> onMessage) => null;
}

/// <summary>
/// The desktop has no push service: what the game asks is recorded (in memory and, when given, a JSON-lines file).
/// It hands out one made-up registration token per device (kept beside the log, so it stays the same across runs)
/// and can deliver a message for a test.
/// </summary>
public sealed class PushRecorder(string? path) : IPushMessaging
{
    private readonly object _lock = new();
    private readonly List<string> _calls = new();
    private readonly List<(Action<string> token, Action<string> message)> _subscribers = new();
    private string? _token;

    /// <summary>The token this device is given.</summary>
    public string DeviceToken
    {
        get
        {
            lock (_lock) return _token ??= LoadOrMakeToken();
        }
    }

    public IDisposable? Subscribe(Action<string> onToken, Action<string> onMessage)
    {
        var entry = (onToken, onMessage);
        lock (_lock) _subscribers.Add(entry);
        Record("subscribe", "token delivered");
        onToken(DeviceToken);
        return new Unsubscriber(() => { lock (_lock) _subscribers.Remove(entry); });
    }

    /// <summary>Delivers a message from <paramref name="sender"/> to every subscriber.</summary>
    public void Deliver(string sender)
    {
        (Action<string>, Action<string>)[] now;
        lock (_lock) now = _subscribers.ToArray();
        foreach (var (_, message) in now) message(sender);
    }

    private string LoadOrMakeToken()
    {
        string? file = path is null ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "push-token.txt");
        try
        {
            if (file is not null && File.Exists(file) && File.ReadAllText(file).Trim() is { Length: > 0 } kept) return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var made = "local-" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        try
        {
            if (file is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, made);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return made;
    }

    private sealed class Unsubscriber(Action undo) : IDisposable
    {
        private Action? _undo = undo;
        public void Dispose() => Interlocked.Exchange(ref _undo, null)?.Invoke();
    }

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
