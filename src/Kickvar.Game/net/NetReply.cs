using System.Text.Json.Nodes;

namespace Kickvar.Game;

/// <summary>The outcome of one request as its completion handler sees it.</summary>
public sealed class NetReply
{
    private JsonNode? _json;
    private bool _parsed;

    public NetReply(int status, string text, string? error = null)
    {
        Status = status;
        Text = text;
        Error = error;
    }

    /// <summary>HTTP status; 0 when the request did not complete (no connection, timeout after the last try).</summary>
    public int Status { get; }
    /// <summary>The whole response body.</summary>
    public string Text { get; }
    /// <summary>What went wrong in transport, for the log; null when a status arrived.</summary>
    public string? Error { get; }

    /// <summary>Success is status 200 or 201.</summary>
    public bool IsSuccess => Status is 200 or 201;

    /// <summary>The body parsed as JSON (member order kept); throws <see cref="FormatException"/> when it is not JSON.</summary>
    public JsonNode? Json
    {
        get
        {
            if (!_parsed)
            {
                try { _json = JsonNode.Parse(Text); }
                catch (System.Text.Json.JsonException) { throw new FormatException("the answer is not JSON"); }
                _parsed = true;
            }
            return _json;
        }
    }
}
