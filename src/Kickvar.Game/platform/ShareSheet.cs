using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>Where a shared picture went and whether the text reached the clipboard.</summary>
public sealed record ShareOutcome(string? PicturePath, bool TextCopied);

/// <summary>Hands a picture, a subject and a text to whatever the device shares with.</summary>
public interface IShareSheet
{
    ShareOutcome Share(World world, byte[] png, string subject, string text);
}

/// <summary>
/// The desktop's way of sharing: the picture is saved as a PNG in the user's pictures folder (its "Kickvar"
/// subfolder; the game's data folder when the user has no pictures folder) and the text is put on the clipboard,
/// ready to paste into whatever the player shares with. A picture that cannot be written is reported, not fatal.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    private readonly string? _picturesFolder;
    private readonly string _dataFolder;
    private readonly Func<DateTime> _now;

    /// <param name="picturesFolder">The user's pictures folder; null or missing falls back to <paramref name="dataFolder"/>.</param>
    public DesktopShareSheet(string? picturesFolder, string dataFolder, Func<DateTime>? now = null)
    {
        _picturesFolder = picturesFolder;
        _dataFolder = dataFolder;
        _now = now ?? (() => DateTime.Now);
    }

    /// <summary>The user's pictures folder as the desktop names it, or null when there is none.</summary>
    public static string? UserPictures()
    {
        var p = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(p) || !Directory.Exists(p) ? null : p;
    }

    /// <summary>The folder shared pictures go into.</summary>
    public string Folder => _picturesFolder is { Length: > 0 } p && Directory.Exists(p) ? Path.Combine(p, "Kickvar") : _dataFolder;

    public ShareOutcome Share(World world, byte[] png, string subject, string text)
    {
        string? path = null;
        try
        {
            Directory.CreateDirectory(Folder);
            // One file per share, so an earlier picture is never overwritten.
            var name = "kickvar-" + _now().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            path = Path.Combine(Folder, name + ".png");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{name}-{n}.png");
            File.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Write("Share: the picture could not be saved (" + e.GetType().Name + ").");
            path = null;
        }
        bool copied = true;
        try { Clipboard.Of(world).SetText(text); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            world.Log.Write("Share: the text could not be put on the clipboard (" + e.GetType().Name + ").");
            copied = false;
        }
        return new ShareOutcome(path, copied);
    }
}

/// <summary>Remembers what it was asked to share (tests, and hosts that installed no share sheet).</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public List<(byte[] Png, string Subject, string Text)> Shared { get; } = new();
    public ShareOutcome Share(World world, byte[] png, string subject, string text)
    {
        Shared.Add((png, subject, text));
        Clipboard.Of(world).SetText(text);
        return new ShareOutcome(null, true);
    }
}
