using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>Where stadium files go: set as a world service to choose another folder than the user's documents.</summary>
public sealed record StadiumFileFolder(string Path);

/// <summary>A stadium file asked for on the command line, to be read into the first unregistered slot's builder.</summary>
public sealed class StadiumImportRequest
{
    public StadiumImportRequest(string path) => Path = path;
    public string Path { get; }
    /// <summary>Set once the builder has read (or refused) it.</summary>
    public bool Done { get; set; }
}

/// <summary>What a stadium file holds: the server's stadium shape (name, colours, kind, five-element rows).</summary>
public sealed class StadiumFileData
{
    public string Name = "";
    public string Ground = "";
    public string Stand = "";
    public int Kind;
    public List<Objectinfo> Obstacles = new();
}

/// <summary>
/// A stadium as a file, to trade outside the game: one JSON object in the server's stadium shape with a format name
/// and version. Reading checks everything the builder would (known kinds, places inside the markers, turns, colours,
/// the number of obstacles, the file's size) and answers one Persian message for a file it refuses.
/// </summary>
public static class StadiumFile
{
    public const string Format = "kickvar-stadium";
    public const int Version = 1;
    /// <summary>Largest file read, in bytes.</summary>
    public const long MaxBytes = 64 * 1024;
    /// <summary>Most obstacles a file may hold (the server's bound for a layout).</summary>
    public const int MaxObstacles = 200;
    /// <summary>The pitch the goalkeeper must stand on.</summary>
    public const float PitchHalfWidth = 10f, PitchHalfLength = 20f;

    public static string NotAStadium => Texts.Get("build.NotAStadium");
    public static string OtherVersion => Texts.Get("build.OtherVersion");
    public static string UnknownKind => Texts.Get("build.UnknownKind");
    public static string BadPlace => Texts.Get("build.BadPlace");
    public static string TooMany => Texts.Get("build.TooMany");
    public static string TooLarge => Texts.Get("build.TooLarge");
    public static string Unreadable => Texts.Get("build.Unreadable");

    /// <summary>The folder stadium files are written to and listed from: documents/Kickvar, else the data folder.</summary>
    public static string Folder(World world)
    {
        if (world.GetService<StadiumFileFolder>() is { } chosen) return chosen.Path;
        var docs = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        if (docs.Length > 0) return Path.Combine(docs, "Kickvar");
        // A folder of its own in the data folder: the data folder's other files (preferences, window) are no stadiums.
        var prefs = world.Preferences.FilePath;
        return prefs is not null ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefs))!, "stadiums") : Path.Combine(Path.GetTempPath(), "Kickvar");
    }

    /// <summary>The file's text for a stadium: one member a line, one obstacle row a line.</summary>
    public static string Write(string name, string ground, string stand, int kind, JsonArray rows)
    {
        var plain = new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        string J(JsonNode? n) => n is null ? "null" : n.ToJsonString(plain);
        var text = new StringBuilder("{\n");
        text.Append("  \"format\": ").Append(J(JsonValue.Create(Format))).Append(",\n");
        text.Append("  \"version\": ").Append(Version.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        text.Append("  \"name\": ").Append(J(JsonValue.Create(name))).Append(",\n");
        text.Append("  \"ground\": ").Append(long.Parse(ground, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)).Append(",\n");
        text.Append("  \"stand\": ").Append(long.Parse(stand, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)).Append(",\n");
        text.Append("  \"kind\": ").Append(kind.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        text.Append("  \"obstacles\": [");
        for (int i = 0; i < rows.Count; i++) text.Append(i == 0 ? "\n    " : ",\n    ").Append(J(rows[i]));
        text.Append(rows.Count > 0 ? "\n  ]\n}\n" : "]\n}\n");
        return text.ToString();
    }

    /// <summary>Writes the stadium into a new file of <paramref name="folder"/>; answers its path.</summary>
    public static string Save(string folder, string name, string ground, string stand, int kind, JsonArray rows, DateTime nowUtc)
    {
        Directory.CreateDirectory(folder);
        var stem = "stadium-" + nowUtc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".json");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, stem + "-" + i.ToString(CultureInfo.InvariantCulture) + ".json");
        File.WriteAllText(path, Write(name, ground, stand, kind, rows), new UTF8Encoding(false));
        return path;
    }

    /// <summary>The stadium files of a folder, newest first.</summary>
    public static List<string> List(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.json").OrderByDescending(File.GetLastWriteTimeUtc).ToList()
            : new List<string>();

    /// <summary>Reads a file; null data and a message when it is refused.</summary>
    public static (StadiumFileData? data, string? error) Read(string path, IReadOnlyList<InventoryItems> catalogue,
        float left, float right, float down, float up)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, Unreadable);
            if (info.Length > MaxBytes) return (null, TooLarge);
            return Parse(File.ReadAllText(path), catalogue, left, right, down, up);
        }
        catch (IOException) { return (null, Unreadable); }
        catch (UnauthorizedAccessException) { return (null, Unreadable); }
    }

    /// <summary>Checks a file's text as <see cref="Read"/> does.</summary>
    public static (StadiumFileData? data, string? error) Parse(string text, IReadOnlyList<InventoryItems> catalogue,
        float left, float right, float down, float up)
    {
        if (Encoding.UTF8.GetByteCount(text) > MaxBytes) return (null, TooLarge);
        JsonObject? root;
        try { root = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return (null, NotAStadium); }
        if (root is null || (string?)Str(root["format"]) != Format) return (null, NotAStadium);
        if (root["version"] is not JsonValue v || !v.TryGetValue(out int version) || version != Version) return (null, OtherVersion);
        if (!Colour(root["ground"], out var ground) || !Colour(root["stand"], out var stand)) return (null, NotAStadium);
        if (root["kind"] is not JsonValue k || !k.TryGetValue(out int kind) || kind < 0) return (null, NotAStadium);
        var name = Str(root["name"]) ?? "";
        if (name.Length > 64) return (null, NotAStadium);
        if (root["obstacles"] is not JsonArray rows) return (null, NotAStadium);
        if (rows.Count > MaxObstacles) return (null, TooMany);
        var data = new StadiumFileData { Name = name, Ground = ground, Stand = stand, Kind = kind };
        foreach (var row in rows)
        {
            if (row is not JsonArray a || a.Count != 5) return (null, NotAStadium);
            if (a[0] is not JsonValue idv || !idv.TryGetValue(out int id) || id < 0 || id >= catalogue.Count || catalogue[id].Object is null)
                return (null, UnknownKind);
            if (!Number(a[1], out var x) || !Number(a[2], out var z)) return (null, BadPlace);
            bool keeper = catalogue[id].tag == Names.Tags.GoalKeeper;
            bool inside = keeper
                ? MathF.Abs(x) < PitchHalfWidth && MathF.Abs(z) < PitchHalfLength
                : left < x && x < right && down < z && z < up;
            if (!inside) return (null, BadPlace);
            int? turns = null;
            if (a[3] is not null)
            {
                if (a[3] is not JsonValue tv || !tv.TryGetValue(out int t) || t is < 0 or > 7) return (null, BadPlace);
                turns = t;
            }
            if (!Colour(a[4], out var colour)) return (null, NotAStadium);
            data.Obstacles.Add(new Objectinfo
            {
                Id = id.ToString(CultureInfo.InvariantCulture),
                Position = new System.Numerics.Vector3(x, 0f, z),
                Rotation = turns ?? 0,
                Rotat = turns is null ? 0 : 1,
                color = colour,
            });
        }
        return (data, null);
    }

    private static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static bool Number(JsonNode? n, out float value)
    {
        value = 0f;
        if (n is not JsonValue v || !v.TryGetValue(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e6) return false;
        value = (float)d;
        return true;
    }

    private static bool Colour(JsonNode? n, out string text)
    {
        text = "";
        if (n is not JsonValue v || !v.TryGetValue(out long c) || c < 0 || c > 0xFFFFFF) return false;
        text = c.ToString(CultureInfo.InvariantCulture);
        return true;
    }
}
