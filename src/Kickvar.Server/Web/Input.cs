using Kickvar.Rules;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kickvar.Server;

/// <summary>A refused request: answered with its status and a short JSON reason, nothing stored
/// (the unit of work that throws it is rolled back).</summary>
internal sealed class ApiException(int status, string reason) : Exception(reason)
{
    public int Status { get; } = status;

    public static ApiException Bad(string reason) => new(StatusCodes.Status400BadRequest, reason);
    public static ApiException NotFound(string reason) => new(StatusCodes.Status404NotFound, reason);
    public static ApiException Forbidden(string reason) => new(StatusCodes.Status403Forbidden, reason);
}

/// <summary>Reading and checking outside input. Every check throws <see cref="ApiException"/> with a 400.</summary>
internal static partial class Input
{
    private const int MaxBodyBytes = 256 * 1024;

    [GeneratedRegex("^[0-9a-fA-F]{24}$")]
    private static partial Regex IdPattern();

    [GeneratedRegex("^[A-Za-z0-9_\\-]{1,16}$")]
    private static partial Regex AvatarPart();

    // A member named twice is refused: readers of the same body would otherwise disagree on its value.
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false, MaxDepth = 32 };

    /// <summary>Reads the body as one JSON object (any content type; the client sends JSON as text).
    /// The server's body bound stops an oversized body while it is read; text that is not valid
    /// Unicode (broken UTF-8, lone surrogate escapes), in a key or a value, and a member named twice
    /// at any depth are refused here.</summary>
    public static async Task<JsonElement> ReadObjectAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes) throw new ApiException(StatusCodes.Status413PayloadTooLarge, "body too large");
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer);
        if (buffer.Length > MaxBodyBytes) throw new ApiException(StatusCodes.Status413PayloadTooLarge, "body too large");
        if (buffer.Length == 0) throw ApiException.Bad("body required");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), Strict);
        }
        catch (JsonException)
        {
            throw ApiException.Bad("body is not valid JSON");
        }
        catch (InvalidOperationException)
        {
            // Comparing keys for repeats decodes them: a key that is not valid Unicode fails there.
            throw ApiException.Bad("body holds text that is not valid Unicode");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw ApiException.Bad("body must be a JSON object");
            try
            {
                CheckText(doc.RootElement);
            }
            catch (InvalidOperationException)
            {
                throw ApiException.Bad("body holds text that is not valid Unicode");
            }
            return doc.RootElement.Clone();
        }
    }

    /// <summary>Decodes every key and string once, so a later read of any of them cannot fail.</summary>
    private static void CheckText(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    _ = member.Name;
                    CheckText(member.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) CheckText(item);
                break;
            case JsonValueKind.String:
                _ = element.GetString();
                break;
        }
    }

    /// <summary>Reads a url-encoded form (the consent page). Broken or oversized forms are refused by
    /// the form reader's bounds and answered 400 by the error handler.</summary>
    public static async Task<IFormCollection> ReadFormAsync(HttpRequest request)
    {
        if (!request.HasFormContentType) throw ApiException.Bad("form expected");
        return await request.ReadFormAsync();
    }

    /// <summary>Refuses members the endpoint does not know.</summary>
    public static void OnlyMembers(JsonElement body, params string[] allowed)
    {
        foreach (var member in body.EnumerateObject())
            if (!allowed.Contains(member.Name, StringComparer.Ordinal))
                throw ApiException.Bad($"unknown member '{Short(member.Name)}'");
    }

    public static bool Has(JsonElement body, string name) => body.TryGetProperty(name, out _);

    public static JsonElement Member(JsonElement body, string name)
        => body.TryGetProperty(name, out var value) ? value : throw ApiException.Bad($"'{name}' is required");

    public static int Int(JsonElement body, string name, int min, int max)
    {
        var value = Member(body, name);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var number))
            throw ApiException.Bad($"'{name}' must be an integer");
        if (number < min || number > max) throw ApiException.Bad($"'{name}' out of range");
        return (int)number;
    }

    public static bool Bool(JsonElement body, string name)
    {
        var value = Member(body, name);
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw ApiException.Bad($"'{name}' must be a boolean"),
        };
    }

    public static string String(JsonElement body, string name, int maxLength)
    {
        var value = Member(body, name);
        if (value.ValueKind != JsonValueKind.String) throw ApiException.Bad($"'{name}' must be a string");
        var text = value.GetString()!;
        if (text.Length == 0 || text.Length > maxLength) throw ApiException.Bad($"'{name}' has a bad length");
        return text;
    }

    /// <summary>A 24-hex-digit id, returned in lower case.</summary>
    public static string Id(string? text, string what = "id")
    {
        if (text is null || !IdPattern().IsMatch(text)) throw ApiException.Bad($"bad {what}");
        return text.ToLowerInvariant();
    }

    /// <summary>A player or stadium name: trimmed, 3–24 characters of the builder's set, with at least one
    /// letter or digit (a name of vowel signs alone is refused).</summary>
    public static string Name(string text)
    {
        // The shared name rule: what the game's name fields keep while the player types is what is stored.
        var cleaned = NameRule.Canonical(text);
        var fault = NameRule.Check(cleaned);
        if (fault != NameFault.None) throw ApiException.Bad("bad name: " + NameReason(fault));
        return cleaned;
    }

    public static string NameReason(NameFault fault) => fault switch
    {
        NameFault.TooShort => "too short",
        NameFault.TooLong => "too long",
        NameFault.NoLetter => "no letter or digit",
        _ => "characters outside the allowed set",
    };

    /// <summary>The optional "reason" member of a body: null when absent, else one of the reasons the endpoint
    /// knows (exactly as written); anything else is refused, never taken for "no reason".</summary>
    public static string? Reason(JsonElement body, params string[] known)
    {
        if (!Has(body, "reason")) return null;
        var value = Member(body, "reason");
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { } reason || !known.Contains(reason, StringComparer.Ordinal))
            throw ApiException.Bad("unknown reason");
        return reason;
    }

    /// <summary>A query boolean as the client formats it ("True"/"False", any case).</summary>
    public static bool QueryBool(string? text, string name)
        => bool.TryParse(text, out var value) ? value : throw ApiException.Bad($"'{name}' must be True or False");

    public static int QueryInt(string? text, string name, int min, int max)
    {
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value)
            || value < min || value > max)
            throw ApiException.Bad($"bad {name}");
        return value;
    }

    /// <summary>Checks an avatar value: "-1", an index, or dotted parts whose second part is the index
    /// (or "-1") and whose fourth part is a frame code. A medal frame (10, 11, 12) needs a medal of
    /// that kind; <paramref name="frameEarned"/> answers that.</summary>
    public static string Avatar(string text, int maxIndex, Func<int, bool> frameEarned)
    {
        if (text == "-1") return text;
        var parts = text.Split('.');
        if (parts.Length == 1)
        {
            CheckIndex(parts[0], maxIndex);
            return text;
        }
        if (parts.Length < 4 || parts.Length > 8 || text.Length > 64) throw ApiException.Bad("bad avatar");
        foreach (var part in parts)
            if (!AvatarPart().IsMatch(part)) throw ApiException.Bad("bad avatar");
        if (parts[1] != "-1") CheckIndex(parts[1], maxIndex);
        if (parts[3] is "10" or "11" or "12" && !frameEarned(int.Parse(parts[3])))
            throw ApiException.Bad("avatar frame not earned");
        return text;
    }

    private static void CheckIndex(string text, int maxIndex)
    {
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index)
            || index > maxIndex || text.Length > 4)
            throw ApiException.Bad("bad avatar");
    }

    private static string Short(string text) => text.Length <= 24 ? text : text[..24];
}
