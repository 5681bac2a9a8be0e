using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kickvar.Engine;
using Kickvar.Rules;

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

    /// <summary>Reads a file; null data and a message when it is refused. Only a regular file is read (a pipe, a
    /// socket or a terminal is refused without waiting on it), and never more than <see cref="MaxBytes"/> of it (a
    /// link to an endless device ends at the bound).</summary>
    public static (StadiumFileData? data, string? error) Read(string path, IReadOnlyList<InventoryItems> catalogue,
        float left, float right, float down, float up)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return (null, Unreadable);
            using var stream = OpenRegular(path);
            if (stream is null) return (null, Unreadable);
            bytes = new byte[MaxBytes + 1];
            int read = 0, n;
            while (read < bytes.Length && (n = stream.Read(bytes, read, bytes.Length - read)) > 0) read += n;
            if (read > MaxBytes) return (null, TooLarge);
            Array.Resize(ref bytes, read);
        }
        catch (IOException) { return (null, Unreadable); }
        catch (UnauthorizedAccessException) { return (null, Unreadable); }
        string text;
        try { text = Strict.GetString(bytes); }
        catch (DecoderFallbackException) { return (null, NotAStadium); }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return Parse(text, catalogue, left, right, down, up);
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Opens a file for reading only if it is a regular one. On Unix the file is opened without blocking
    /// (opening a pipe with no writer would wait for one for good) and refused unless it can seek, as a regular file
    /// (or a device that ends at the size bound) can.</summary>
    private static FileStream? OpenRegular(string path)
    {
        if (OperatingSystem.IsWindows())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        int fd = UnixOpen(path, ReadOnlyNonBlocking);
        if (fd < 0) return null;
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        FileStream stream;
        try { stream = new FileStream(handle, FileAccess.Read, 1); }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { handle.Dispose(); return null; }
        if (!stream.CanSeek) { stream.Dispose(); return null; }
        return stream;
    }

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC (Linux).
    private const int ReadOnlyNonBlocking = 0x800 | 0x80000;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int UnixOpen([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

    /// <summary>The stadium rules (the server's too) for a file's obstacles: null when it keeps them, else the
    /// rule's message.</summary>
    public static string? RuleMessage(StadiumFileData data, IReadOnlyList<InventoryItems> catalogue)
    {
        var placed = data.Obstacles.Select(o =>
        {
            var tag = int.TryParse(o.Id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && id >= 0 && id < catalogue.Count ? catalogue[id].tag : "";
            var cls = tag == Names.Tags.GoalKeeper ? ObstacleClass.Goalkeeper : tag == "Logo" ? ObstacleClass.Logo : ObstacleClass.Solid;
            return new PlacedObstacle(cls, o.Position.X, o.Position.Z);
        }).ToList();
        var verdict = new StadiumRules(MaxObstacles: MaxObstacles).Check(placed);
        return verdict.Playable ? null : BuildSceneMenuManager.StadiumFaultText(verdict.Fault);
    }

    /// <summary>Checks a file's text as <see cref="Read"/> does.</summary>
    public static (StadiumFileData? data, string? error) Parse(string text, IReadOnlyList<InventoryItems> catalogue,
        float left, float right, float down, float up)
    {
        if (Encoding.UTF8.GetByteCount(text) > MaxBytes) return (null, TooLarge);
        JsonObject? root;
        // A key twice, or text that is no text (a lone surrogate), is no stadium file either.
        try { root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject; }
        catch (JsonException) { return (null, NotAStadium); }
        try { return Check(root, catalogue, left, right, down, up); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException) { return (null, NotAStadium); }
    }

    private static (StadiumFileData? data, string? error) Check(JsonObject? root, IReadOnlyList<InventoryItems> catalogue,
        float left, float right, float down, float up)
    {
        if (root is null || (string?)Str(root["format"]) != Format) return (null, NotAStadium);
        if (root["version"] is not JsonValue v || !v.TryGetValue(out int version) || version != Version) return (null, OtherVersion);
        if (!Colour(root["ground"], out var ground) || !Colour(root["stand"], out var stand)) return (null, NotAStadium);
        if (root["kind"] is not JsonValue k || !k.TryGetValue(out int kind) || kind < 0) return (null, NotAStadium);
        var name = Str(root["name"]) ?? "";
        if (name.Length > 64 || HasLoneSurrogate(name)) return (null, NotAStadium);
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

    private static bool HasLoneSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(text[i])) return true;
        }
        return false;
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
