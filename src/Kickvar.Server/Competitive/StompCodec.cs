using System.Buffers;
using System.Text;

namespace Kickvar.Server.Competitive;

/// <summary>One STOMP 1.2 frame: a command, headers in the order they came (the first of a repeated
/// header counts) and a body.</summary>
internal sealed class StompFrame(string command, List<KeyValuePair<string, string>> headers, byte[] body)
{
    public string Command { get; } = command;
    public List<KeyValuePair<string, string>> Headers { get; } = headers;
    public byte[] Body { get; } = body;

    public string? this[string name]
    {
        get
        {
            foreach (var header in Headers)
                if (header.Key == name) return header.Value;
            return null;
        }
    }

    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>A frame that cannot be read: answered with an ERROR frame and the end of the session.</summary>
internal sealed class StompProtocolException(string message) : Exception(message);

/// <summary>Reads frames from a byte stream that arrives in pieces: a frame may be split across
/// WebSocket messages and one message may carry several frames. End-of-line octets between frames
/// are heart-beats.</summary>
internal sealed class StompReader(int maxFrameBytes)
{
    private static readonly HashSet<string> ClientCommands =
        ["CONNECT", "STOMP", "SEND", "SUBSCRIBE", "UNSUBSCRIBE", "ACK", "NACK", "BEGIN", "COMMIT", "ABORT", "DISCONNECT"];
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    private byte[] buffer = new byte[1024];
    private int start, end;

    /// <summary>Octets received and not yet consumed as a frame.</summary>
    public int Buffered => end - start;

    public void Append(ReadOnlySpan<byte> data)
    {
        if (end + data.Length > buffer.Length)
        {
            var live = end - start;
            if (live + data.Length > buffer.Length)
            {
                // Frames are taken out after every received piece, so more than one frame and one
                // piece is never needed: a sender past that is over the limit anyway.
                if (live + data.Length > maxFrameBytes + 8192)
                    throw new StompProtocolException("frame too large");
                Array.Resize(ref buffer, Math.Max(buffer.Length * 2, live + data.Length));
            }
            Buffer.BlockCopy(buffer, start, buffer, 0, live);
            start = 0;
            end = live;
        }
        data.CopyTo(buffer.AsSpan(end));
        end += data.Length;
    }

    /// <summary>The next complete frame, or null when more octets are needed. Leading end-of-lines
    /// are consumed as heart-beats.</summary>
    public StompFrame? Next()
    {
        while (start < end && (buffer[start] == '\n' || (buffer[start] == '\r' && start + 1 < end && buffer[start + 1] == '\n')))
            start += buffer[start] == '\n' ? 1 : 2;
        if (start == end) { start = end = 0; return null; }

        var span = buffer.AsSpan(start, end - start);
        // The header block ends with an empty line.
        var headerEnd = -1;
        for (var i = 0; i < span.Length; i++)
        {
            if (span[i] == 0 && headerEnd < 0) throw new StompProtocolException("malformed frame: NUL inside the headers");
            if (span[i] != '\n') continue;
            if (i + 1 < span.Length && span[i + 1] == '\n') { headerEnd = i + 2; break; }
            if (i + 2 < span.Length && span[i + 1] == '\r' && span[i + 2] == '\n') { headerEnd = i + 3; break; }
        }
        if (headerEnd < 0)
        {
            if (span.Length > maxFrameBytes) throw new StompProtocolException("frame too large");
            return null;
        }
        if (headerEnd > maxFrameBytes) throw new StompProtocolException("frame too large");

        var (command, headers) = ParseHead(span[..headerEnd]);
        int bodyLength;
        string? declared = null;
        foreach (var h in headers) if (h.Key == "content-length") { declared = h.Value; break; }
        if (declared is not null)
        {
            if (!int.TryParse(declared, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out bodyLength))
                throw new StompProtocolException("malformed frame: bad content-length");
            if (headerEnd + bodyLength > maxFrameBytes) throw new StompProtocolException("frame too large");
            if (span.Length < headerEnd + bodyLength + 1) return null;
            if (span[headerEnd + bodyLength] != 0) throw new StompProtocolException("malformed frame: body longer than content-length");
        }
        else
        {
            var nul = span[headerEnd..].IndexOf((byte)0);
            if (nul < 0)
            {
                if (span.Length > maxFrameBytes) throw new StompProtocolException("frame too large");
                return null;
            }
            bodyLength = nul;
            if (headerEnd + bodyLength > maxFrameBytes) throw new StompProtocolException("frame too large");
        }
        var body = span.Slice(headerEnd, bodyLength).ToArray();
        start += headerEnd + bodyLength + 1;
        return new StompFrame(command, headers, body);
    }

    private static (string, List<KeyValuePair<string, string>>) ParseHead(ReadOnlySpan<byte> head)
    {
        string text;
        try { text = StrictUtf8.GetString(head); }
        catch (DecoderFallbackException) { throw new StompProtocolException("malformed frame: headers are not UTF-8"); }
        var lines = text.Split('\n');
        var command = lines[0].TrimEnd('\r');
        if (!ClientCommands.Contains(command)) throw new StompProtocolException("malformed frame: unknown command");
        var raw = command is "CONNECT" or "STOMP";
        var headers = new List<KeyValuePair<string, string>>();
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].EndsWith('\r') ? lines[i][..^1] : lines[i];
            if (line.Length == 0) continue;
            var colon = line.IndexOf(':');
            if (colon <= 0) throw new StompProtocolException("malformed frame: header without a name");
            if (headers.Count >= 64) throw new StompProtocolException("malformed frame: too many headers");
            var name = raw ? line[..colon] : Unescape(line[..colon]);
            var value = raw ? line[(colon + 1)..] : Unescape(line[(colon + 1)..]);
            headers.Add(new(name, value));
        }
        return (command, headers);
    }

    private static string Unescape(string text)
    {
        if (!text.Contains('\\')) return text;
        var result = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\') { result.Append(text[i]); continue; }
            if (++i == text.Length) throw new StompProtocolException("malformed frame: bad header escape");
            result.Append(text[i] switch
            {
                'r' => '\r',
                'n' => '\n',
                'c' => ':',
                '\\' => '\\',
                _ => throw new StompProtocolException("malformed frame: bad header escape"),
            });
        }
        return result.ToString();
    }
}

/// <summary>Writes server frames: headers escaped (except in CONNECTED), a content-length whenever there
/// is a body, and the closing NUL.</summary>
internal static class StompWriter
{
    public static byte[] Write(string command, ReadOnlySpan<byte> body, params (string Name, string Value)[] headers)
    {
        var escape = command != "CONNECTED";
        var head = new StringBuilder(64 + headers.Length * 32);
        head.Append(command).Append('\n');
        foreach (var (name, value) in headers)
        {
            Append(head, name, escape).Append(':');
            Append(head, value, escape).Append('\n');
        }
        if (body.Length > 0 || command is "MESSAGE" or "ERROR")
            head.Append("content-length:").Append(body.Length).Append('\n');
        head.Append('\n');
        var text = head.ToString();
        var headBytes = Encoding.UTF8.GetByteCount(text);
        var frame = new byte[headBytes + body.Length + 1];
        Encoding.UTF8.GetBytes(text, frame);
        body.CopyTo(frame.AsSpan(headBytes));
        return frame;
    }

    public static byte[] Write(string command, params (string Name, string Value)[] headers) => Write(command, [], headers);

    private static StringBuilder Append(StringBuilder to, string text, bool escape)
    {
        if (!escape || text.AsSpan().IndexOfAny("\\\r\n:") < 0) return to.Append(text);
        foreach (var c in text)
            to.Append(c switch { '\\' => "\\\\", '\r' => "\\r", '\n' => "\\n", ':' => "\\c", _ => c.ToString() });
        return to;
    }

    /// <summary>One end-of-line: a heart-beat.</summary>
    public static readonly byte[] HeartBeat = [(byte)'\n'];
}
