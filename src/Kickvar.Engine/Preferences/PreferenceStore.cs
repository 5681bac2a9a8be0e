/*
 * Keeps typed values in a dictionary and mirrors the whole of it as one JSON object on disk. Open
 * fills the dictionary through Load; after that reads come from memory alone, and setters and
 * deletes only change the dictionary and raise the dirty flag. SaveIfDirty turns that flag into a
 * full rewrite by Save, so many changes cost one write.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kickvar.Engine;

/// <summary>
/// The key-value preference store: strings, ints and floats as distinct kinds (reading a key as another kind
/// gives the default). Kept in one JSON file, written atomically (temporary file, then rename) with owner-only
/// permissions; changes are saved together at the end of the frame and on quit. A damaged file is moved
/// aside and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { String, Int, Float }

    /// <summary>
    /// The boxed value's type must match its kind, since the getters unbox by a plain cast; Set and
    /// Load are where pairs are made. Ordinal keys make "Vol" and "vol" two entries.
    /// </summary>
    private readonly Dictionary<string, (Kind kind, object value)> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means memory only: Load and Save then return before touching the disk.
    /// </summary>
    private readonly string? _path;
    private readonly Log? _log;
    private bool _dirty;

    private PreferenceStore(string? path, Log? log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>A store that lives only in memory (tests, tools).</summary>
    public static PreferenceStore InMemory() => new(null, null);

    /// <summary>Opens (or starts) the store kept in <paramref name="path"/>.</summary>
    public static PreferenceStore Open(string path, Log? log = null)
    {
        var store = new PreferenceStore(path, log);
        store.Load();
        return store;
    }

    public string? FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.String ? (string)v.value : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.Int ? (int)v.value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.Float ? (float)v.value : defaultValue;

    /// <summary>
    /// Null is stored as an empty string, so HasKey is true afterwards.
    /// </summary>
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");
    public void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>
    /// A live view, not a copy: later changes show through it, and adding a key while enumerating
    /// it throws.
    /// </summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    private void Set(string key, Kind kind, object value)
    {
        // Equals compares the boxed values, not references. Int 1 followed by float 1 differs in
        // kind, so it replaces the entry and marks the store dirty.
        if (_values.TryGetValue(key, out var old) && old.kind == kind && Equals(old.value, value)) return;
        _values[key] = (kind, value);
        _dirty = true;
    }

    internal void SaveIfDirty()
    {
        if (_dirty) Save();
    }

    /// <summary>Writes the store now.</summary>
    public void Save()
    {
        _dirty = false;
        if (_path is null) return;
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in _values)
        {
            // The tag preserves the kind, which a bare JSON number would lose: int 3 becomes
            // {"i":3}, float 3 becomes {"f":3}. Load must know the same tags.
            root[key] = kind switch
            {
                Kind.String => new JsonObject { ["s"] = (string)value },
                Kind.Int => new JsonObject { ["i"] = (int)value },
                _ => new JsonObject { ["f"] = (float)value },
            };
        }
        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        var dir = Path.GetDirectoryName(Path.GetFullPath(_path))!;
        Directory.CreateDirectory(dir);
        var tmp = _path + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                root.WriteTo(w);
                w.Flush();
                // Forces the bytes to disk before the rename, so the new name can't point at
                // unwritten content.
                fs.Flush(true);
            }
            // The create mode affects only a newly made file; a leftover temporary file would keep
            // its old permissions.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write($"Preferences couldn't be saved: {e.Message}");
            // The change stays pending, so the next SaveIfDirty tries again.
            _dirty = true;
        }
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            foreach (var (key, entry) in node)
            {
                if (entry is not JsonObject e || e.Count != 1) throw new JsonException($"bad entry '{key}'");
                var (tag, val) = e.First();
                // A null or wrongly typed value throws here, and the catch below treats it as
                // damage.
                _values[key] = tag switch
                {
                    "s" => (Kind.String, val!.GetValue<string>()),
                    "i" => (Kind.Int, val!.GetValue<int>()),
                    "f" => (Kind.Float, val!.GetValue<float>()),
                    _ => throw new JsonException($"bad kind '{tag}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException or NullReferenceException)
        {
            // Drops entries read before the bad one, so a load is all or nothing.
            _values.Clear();
            var aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(_path, aside, overwrite: true); } catch (IOException) { }
            _log?.Write($"Preferences file was damaged ({e.Message}); kept aside as {Path.GetFileName(aside)}, starting empty.");
        }
    }
}
