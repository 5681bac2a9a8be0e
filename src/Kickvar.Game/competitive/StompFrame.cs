using System.Text;

namespace Kickvar.Game;

/// <summary>One STOMP 1.2 frame: the command, its headers in the order they were added, and the body text.</summary>
public sealed class StompFrame
{
    public string Command = "";
    public readonly List<KeyValuePair<string, string>> Headers = new();
    public string Body = "";

    public StompFrame() { }

    public StompFrame(string command, string body = "")
    {
        Command = command;
        Body = body;
    }

    public StompFrame Add(string name, string value)
    {
        Headers.Add(new(name, value));
        return this;
    }

    /// <summary>The first header of that name (as STOMP 1.2 says repeated headers are read), or null.</summary>
    public string? Header(string name)
    {
        foreach (var h in Headers) if (h.Key == name) return h.Value;
        return null;
    }
}

/// <summary>
/// Writes the client's frames and reads the server's. Every frame written starts its headers with "content-length"
/// (the body's octet count, 0 for none), then the headers in the order they were added, an empty line, the body and
/// a NUL; lines end with a single line feed. The reader is incremental: bytes of WebSocket messages go in, complete
/// frames come out, whether a frame spans several messages or one message packs several frames and heart-beat EOLs.
/// </summary>
public sealed class StompSerializer
{
    /// <summary>Largest frame kept while waiting for its end; a longer one is a broken stream and is dropped.</summary>
    public const int MaxFrameBytes = 1 << 20;

    private readonly List<byte> _buffer = new();

    public static string Write(StompFrame frame)
    {
        var sb = new StringBuilder();
        sb.Append(frame.Command).Append('\n');
        sb.Append("content-length:").Append(Encoding.UTF8.GetByteCount(frame.Body)).Append('\n');
        bool escape = frame.Command != "CONNECT" && frame.Command != "CONNECTED";
        foreach (var (name, value) in frame.Headers)
            sb.Append(escape ? Escape(name) : name).Append(':').Append(escape ? Escape(value) : value).Append('\n');
        sb.Append('\n').Append(frame.Body).Append('\0');
        return sb.ToString();
    }

    private static string Escape(string s) =>
        s.IndexOfAny(['\\', '\r', '\n', ':']) < 0 ? s : s.Replace("\\", "\\\\").Replace("\r", "\\r").Replace("\n", "\\n").Replace(":", "\\c");

    private static string Unescape(string s)
    {
        if (s.IndexOf('\\') < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\' || i + 1 >= s.Length) { sb.Append(s[i]); continue; }
            char c = s[++i];
            sb.Append(c switch { 'r' => '\r', 'n' => '\n', 'c' => ':', '\\' => '\\', _ => c });
        }
        return sb.ToString();
    }

    /// <summary>Reads one complete frame held in <paramref name="text"/> (its NUL optional); null when it is not a frame.</summary>
    public static StompFrame? Read(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length == 0 || bytes[^1] != 0) Array.Resize(ref bytes, bytes.Length + 1);
        int at = 0;
        return TryRead(bytes, bytes.Length, ref at, out var frame) ? frame : null;
    }

    /// <summary>Forgets a partial frame (a new connection starts a new stream).</summary>
    public void Reset() => _buffer.Clear();

    /// <summary>Adds received bytes and returns every frame they complete, in order.</summary>
    public List<StompFrame> Feed(ReadOnlySpan<byte> data)
    {
        foreach (var b in data) _buffer.Add(b);
        var frames = new List<StompFrame>();
        var bytes = _buffer.ToArray();
        int at = 0;
        while (true)
        {
            while (at < bytes.Length && (bytes[at] == '\n' || bytes[at] == '\r')) at++; // heart-beats
            int start = at;
            if (at >= bytes.Length) break;
            if (!TryRead(bytes, bytes.Length, ref at, out var frame))
            {
                at = start;
                if (bytes.Length - start > MaxFrameBytes) at = bytes.Length;
                break;
            }
            if (frame is not null) frames.Add(frame);
        }
        _buffer.RemoveRange(0, at);
        return frames;
    }

    // False when the frame is not complete yet; true with null when it is complete but unreadable (it is skipped).
    private static bool TryRead(byte[] b, int length, ref int at, out StompFrame? frame)
    {
        frame = null;
        int headerEnd = -1;
        for (int i = at; i + 1 < length; i++)
        {
            if (b[i] == '\n' && b[i + 1] == '\n') { headerEnd = i; break; }
            if (b[i] == '\n' && b[i + 1] == '\r' && i + 2 < length && b[i + 2] == '\n') { headerEnd = i; break; }
            if (b[i] == 0) { at = i + 1; return true; } // a NUL inside the header block: a broken frame
        }
        if (headerEnd < 0) return false;
        var lines = Encoding.UTF8.GetString(b, at, headerEnd - at).Split('\n');
        int bodyStart = headerEnd + (b[headerEnd + 1] == '\r' ? 3 : 2);
        var f = new StompFrame(lines[0].TrimEnd('\r'));
        bool unescape = f.Command != "CONNECTED";
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            var name = line[..colon];
            var value = line[(colon + 1)..];
            f.Add(unescape ? Unescape(name) : name, unescape ? Unescape(value) : value);
        }
        int bodyEnd;
        if (f.Header("content-length") is { } cl && int.TryParse(cl, out int n) && n >= 0)
        {
            if (bodyStart + n >= length) return false;
            bodyEnd = bodyStart + n;
            if (b[bodyEnd] != 0) { at = SkipToNul(b, length, bodyEnd); return at >= 0 ? true : false; }
        }
        else
        {
            bodyEnd = Array.IndexOf(b, (byte)0, bodyStart, length - bodyStart);
            if (bodyEnd < 0) return false;
        }
        f.Body = Encoding.UTF8.GetString(b, bodyStart, bodyEnd - bodyStart);
        at = bodyEnd + 1;
        frame = f;
        return true;
    }

    private static int SkipToNul(byte[] b, int length, int from)
    {
        int nul = Array.IndexOf(b, (byte)0, from, length - from);
        return nul < 0 ? -1 : nul + 1;
    }
}
