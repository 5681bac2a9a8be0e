using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kickvar.Engine;

/// <summary>
/// Where the window stood when the program last ended: its windowed position and size, and whether it was full
/// screen. Kept in <c>window.json</c> of the data folder; a missing or damaged file means the default placement.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>A monitor's desktop area, in screen coordinates.</summary>
    public readonly record struct Area(int X, int Y, int Width, int Height);

    /// <summary>The placement saved in <paramref name="dataDirectory"/>, or null when there is none to trust.</summary>
    public static WindowPlacement? Load(string? dataDirectory)
    {
        if (dataDirectory is null) return null;
        try
        {
            var path = Path.Combine(dataDirectory, FileName);
            if (!File.Exists(path) || new FileInfo(path).Length > 4096) return null;
            var p = JsonSerializer.Deserialize(File.ReadAllText(path), PlacementJson.Default.WindowPlacement);
            return p is { Width: >= MinWidth, Height: >= MinHeight } ? p : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }

    /// <summary>Writes the placement into <paramref name="dataDirectory"/> (temporary file, then rename).</summary>
    public void Save(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this, PlacementJson.Default.WindowPlacement));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// The placement moved and shrunk so that the window can be reached on one of <paramref name="monitors"/>: a
    /// window saved on a monitor that is gone comes back on the first one, one larger than its monitor shrinks to it
    /// (keeping its shape), and one partly off its monitor is pulled back in.
    /// </summary>
    public WindowPlacement FitInto(IReadOnlyList<Area> monitors)
    {
        if (monitors.Count == 0) return this;
        var home = monitors.FirstOrDefault(m => Contains(m, X + Width / 2, Y + Math.Min(Height, 40) / 2), monitors[0]);
        int w = Width, h = Height;
        if (w > home.Width || h > home.Height)
        {
            double scale = Math.Min((double)home.Width / w, (double)home.Height / h);
            w = Math.Max(MinWidth, (int)(w * scale));
            h = Math.Max(MinHeight, (int)(h * scale));
        }
        int x = Math.Clamp(X, home.X, Math.Max(home.X, home.X + home.Width - w));
        int y = Math.Clamp(Y, home.Y, Math.Max(home.Y, home.Y + home.Height - h));
        return this with { X = x, Y = y, Width = w, Height = h };
    }

    private static bool Contains(Area a, int x, int y) => x >= a.X && x < a.X + a.Width && y >= a.Y && y < a.Y + a.Height;
}

[JsonSerializable(typeof(WindowPlacement))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
internal sealed partial class PlacementJson : JsonSerializerContext;
