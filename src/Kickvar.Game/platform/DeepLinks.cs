using System.Net;
using System.Net.Sockets;
using System.Text;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// Links that open the game: one given on the command line at start, and those arriving on a loopback redirect
/// listener, which the sign-in and recovery pages send the player back to. <see cref="Activated"/> is raised on the
/// listener's thread; subscribers move to the main thread themselves.
/// </summary>
public sealed class DeepLinks : IDisposable
{
    private LoopbackRedirectListener? _listener;

    /// <summary>The link the program was started with; null when none.</summary>
    public string? StartupLink { get; set; }

    public event Action<string>? Activated;

    /// <summary>Delivers a link as if the system had opened the game with it.</summary>
    public void Raise(string link) => Activated?.Invoke(link);

    /// <summary>The address pages return to; starts the listener on first use.</summary>
    public Uri RedirectAddress()
    {
        _listener ??= LoopbackRedirectListener.Start("kickvar-link", link => Raise(link), keepListening: true);
        return _listener.Address;
    }

    public void Dispose() => _listener?.Dispose();
}

/// <summary>
/// An HTTP listener on 127.0.0.1 at a free port, answering the page the browser is sent back to and handing over
/// the whole link (path and raw query, nothing decoded).
/// </summary>
public sealed class LoopbackRedirectListener : IDisposable
{
    private readonly HttpListener _http;
    private readonly Action<string> _received;
    private readonly bool _keepListening;

    private LoopbackRedirectListener(HttpListener http, Uri address, Action<string> received, bool keepListening)
    {
        _http = http;
        Address = address;
        _received = received;
        _keepListening = keepListening;
    }

    /// <summary>The listening address, e.g. http://127.0.0.1:PORT/kickvar-link/.</summary>
    public Uri Address { get; }

    public static LoopbackRedirectListener Start(string path, Action<string> received, bool keepListening)
    {
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var prefix = $"http://127.0.0.1:{port}/{path}/";
            var http = new HttpListener();
            http.Prefixes.Add(prefix);
            try { http.Start(); }
            catch (HttpListenerException) when (attempt < 5) { continue; }
            var listener = new LoopbackRedirectListener(http, new Uri(prefix), received, keepListening);
            _ = listener.Loop();
            return listener;
        }
    }

    private async Task Loop()
    {
        while (_http.IsListening)
        {
            HttpListenerContext context;
            try { context = await _http.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var link = "http://127.0.0.1:" + ((IPEndPoint)context.Request.LocalEndPoint).Port + context.Request.RawUrl;
            bool isLink = context.Request.HttpMethod == "GET" && link.Contains('?');
            var page = Encoding.UTF8.GetBytes(isLink
                ? "<!DOCTYPE html><html lang=\"fa\" dir=\"rtl\"><head><meta charset=\"utf-8\"><title>Kickvar</title></head><body><h1>انجام شد</h1><p>به بازی برگردید.</p></body></html>"
                : "<!DOCTYPE html><html><head><meta charset=\"utf-8\"></head><body></body></html>");
            context.Response.ContentType = "text/html; charset=utf-8";
            context.Response.ContentLength64 = page.Length;
            try
            {
                await context.Response.OutputStream.WriteAsync(page).ConfigureAwait(false);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException) { }
            if (!isLink) continue;
            _received(link);
            if (!_keepListening) { Dispose(); return; }
        }
    }

    public void Dispose()
    {
        try { _http.Close(); }
        catch (ObjectDisposedException) { }
    }
}
