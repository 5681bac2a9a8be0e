using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kickvar.Game;

/// <summary>What a request carries: nothing (GET), the empty text, a JSON object, or a JSON merge patch.</summary>
public sealed class RequestBody
{
    private RequestBody(string? text, string contentType)
    {
        Text = text;
        ContentType = contentType;
    }

    /// <summary>The body text; null for a request without a body.</summary>
    public string? Text { get; }
    public string ContentType { get; }

    /// <summary>No body at all (GET).</summary>
    public static readonly RequestBody None = new(null, "");
    /// <summary>A request without data: "" as UTF-8 text/plain.</summary>
    public static readonly RequestBody Empty = new("", "text/plain");

    // Bodies are JSON only, never embedded in a page, so texts (Persian names, codes with "+") go out as written.
    private static readonly JsonSerializerOptions Writer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static RequestBody Json(JsonNode json) => new(json.ToJsonString(Writer), "application/json");
    public static RequestBody Json(string jsonText) => new(jsonText, "application/json");
    public static RequestBody MergePatch(JsonNode json) => new(json.ToJsonString(Writer), "application/merge-patch+json");
    public static RequestBody MergePatch(string jsonText) => new(jsonText, "application/merge-patch+json");

    internal HttpContent? ToContent()
    {
        if (Text is null) return null;
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(Text));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(ContentType) { CharSet = "utf-8" };
        return content;
    }
}
