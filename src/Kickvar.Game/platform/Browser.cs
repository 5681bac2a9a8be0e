using System.Diagnostics;
using Debug = Kickvar.Engine.Debug;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>Opens a link outside the game.</summary>
public interface IBrowser
{
    void Open(string url);
}

/// <summary>The desktop's default browser. The link is passed as one argument, never through a shell.</summary>
public sealed class SystemBrowser : IBrowser
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Debug.Log("Browser: only web links are opened.");
            return;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var p = Process.Start(start);
            Debug.Log("Browser opened: " + uri.GetLeftPart(UriPartial.Path));
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Debug.Log($"Browser: {opener} is not available ({e.Message}); open this page yourself: {uri.AbsoluteUri}");
        }
    }
}

/// <summary>Remembers the links it was asked to open (tests, and hosts without a desktop).</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> _opened = new();
    public IReadOnlyList<string> Opened => _opened;
    public void Open(string url) => _opened.Add(url);
}
