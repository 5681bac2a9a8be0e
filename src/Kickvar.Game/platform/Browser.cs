using System.Diagnostics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>Opens a link outside the game.</summary>
public interface IBrowser
{
    /// <summary>Opens <paramref name="url"/>; false (after <see cref="NotOpened"/>) when no browser could be started.</summary>
    bool Open(string url);

    /// <summary>Raised with the link when it could not be opened, so the scene on screen can show it to the player.</summary>
    event Action<string>? NotOpened;
}

/// <summary>The desktop's default browser. The link is passed as one argument, never through a shell.</summary>
public sealed class SystemBrowser(Log log) : IBrowser
{
    /// <summary>How long the opener is given to report that it found no browser.</summary>
    public TimeSpan OpenerVerdict { get; set; } = TimeSpan.FromSeconds(1.5);

    public event Action<string>? NotOpened;

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log.Write("Browser: only web links are opened.");
            return false;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var p = Process.Start(start);
            // The opener hands the link on and exits at once; one that exits with an error found no browser.
            if (p is not null && p.WaitForExit(OpenerVerdict) && p.ExitCode != 0)
            {
                log.Write($"Browser: {opener} found no browser (exit {p.ExitCode}).");
                NotOpened?.Invoke(uri.AbsoluteUri);
                return false;
            }
            log.Write("Browser opened: " + uri.GetLeftPart(UriPartial.Path));
            return true;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            log.Write($"Browser: {opener} is not available ({e.Message}).");
            NotOpened?.Invoke(uri.AbsoluteUri);
            return false;
        }
    }
}

/// <summary>Remembers the links it was asked to open (tests, and hosts without a desktop).</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> _opened = new();
    public IReadOnlyList<string> Opened => _opened;
    /// <summary>False to behave as a desktop without a browser.</summary>
    public bool CanOpen { get; set; } = true;

    public event Action<string>? NotOpened;

    public bool Open(string url)
    {
        _opened.Add(url);
        if (!CanOpen) NotOpened?.Invoke(url);
        return CanOpen;
    }
}
