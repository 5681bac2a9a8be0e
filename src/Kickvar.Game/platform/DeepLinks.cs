using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// One sign-in attempt of this program: a fresh <c>state</c> (the answer must carry it back) and a PKCE verifier
/// whose S256 challenge the consent page binds the code to, so only this attempt can exchange the code.
/// </summary>
public sealed class SignInAttempt
{
    private SignInAttempt(string state, string verifier)
    {
        State = state;
        Verifier = verifier;
    }

    public string State { get; }
    public string Verifier { get; }
    public string Challenge => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(Verifier)));

    /// <summary>The loopback address the page returns to (set once the listener runs).</summary>
    public Uri? Redirect { get; internal set; }

    public static SignInAttempt New(Uri? redirect = null)
        => new(Base64Url(RandomNumberGenerator.GetBytes(24)), Base64Url(RandomNumberGenerator.GetBytes(48))) { Redirect = redirect };

    /// <summary>The consent page for this attempt on the given server.</summary>
    public string ConsentPage(string serverAddress) =>
        serverAddress + "api/gauth-consent?redirect_uri=" + Uri.EscapeDataString(Redirect!.AbsoluteUri)
        + "&state=" + State + "&code_challenge=" + Challenge + "&code_challenge_method=S256";

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>The parts of a link that brings the player back from the consent page: "?code=…&amp;state=…".</summary>
public static class SignInLink
{
    public static (string? Code, string? State) Parse(string link)
    {
        int q = link.IndexOf('?');
        if (q < 0) return (null, null);
        string? code = null, state = null;
        foreach (var pair in link[(q + 1)..].Split('&'))
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0) continue;
            var value = WebUtility.UrlDecode(pair[(eq + 1)..]);
            switch (pair[..eq])
            {
                case "code": code ??= value; break;
                case "state": state ??= value; break;
            }
        }
        return (code, state);
    }
}

/// <summary>
/// Links that open the game: one given on the command line at start, and those arriving on the loopback listener
/// of a recovery attempt. A link counts only when it carries the state of an attempt this program started and has
/// not finished (see <see cref="Claim"/>). <see cref="Activated"/> is raised on the listener's thread; subscribers
/// move to the main thread themselves.
/// </summary>
public sealed class DeepLinks : IDisposable
{
    private readonly ConcurrentDictionary<string, SignInAttempt> _pending = new();
    private readonly ConcurrentBag<LoopbackRedirectListener> _listeners = new();

    /// <summary>How long a recovery attempt waits for the browser to come back.</summary>
    public TimeSpan Patience { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>The link the program was started with; null when none.</summary>
    public string? StartupLink { get; set; }

    public event Action<string>? Activated;

    /// <summary>Delivers a link as if the system had opened the game with it.</summary>
    public void Raise(string link) => Activated?.Invoke(link);

    /// <summary>Starts a recovery attempt: its own listener, which takes one answer carrying its state and then
    /// closes (or closes after <see cref="Patience"/>). The consent page of the attempt is
    /// <see cref="SignInAttempt.ConsentPage"/>.</summary>
    public SignInAttempt Begin()
    {
        var attempt = SignInAttempt.New();
        _pending[attempt.State] = attempt;
        var listener = LoopbackRedirectListener.Start("kickvar-link", attempt, Raise, Patience, () => _pending.TryRemove(attempt.State, out _));
        _listeners.Add(listener);
        attempt.Redirect = listener.Address;
        return attempt;
    }

    /// <summary>The unfinished attempt a link's state names, taken out (an attempt is answered once); null for a
    /// link this program did not ask for.</summary>
    public SignInAttempt? Claim(string? state) => state is not null && _pending.TryRemove(state, out var attempt) ? attempt : null;

    public void Dispose()
    {
        foreach (var listener in _listeners) listener.Dispose();
        _pending.Clear();
    }
}

/// <summary>
/// An HTTP listener on 127.0.0.1 at a free port for one sign-in attempt. It answers only its own path: a request
/// there carrying the attempt's state is handed over (the whole link, nothing decoded) and the listener closes;
/// anything else is answered and ignored. It also closes after its patience runs out (then, and only then
/// without an answer, it calls its closed action).
/// </summary>
public sealed class LoopbackRedirectListener : IDisposable
{
    private readonly HttpListener _http;
    private readonly SignInAttempt _attempt;
    private readonly Action<string> _received;
    private readonly Action? _closed;
    private readonly string _path;
    private readonly CancellationTokenSource _patience = new();
    private int _disposed;
    private volatile bool _answered;

    private LoopbackRedirectListener(HttpListener http, Uri address, string path, SignInAttempt attempt, Action<string> received, Action? closed)
    {
        _http = http;
        Address = address;
        _path = path;
        _attempt = attempt;
        _received = received;
        _closed = closed;
    }

    /// <summary>The listening address, e.g. http://127.0.0.1:PORT/kickvar-link/.</summary>
    public Uri Address { get; }

    public static LoopbackRedirectListener Start(string path, SignInAttempt attempt, Action<string> received, TimeSpan patience, Action? closed = null)
    {
        for (int attempts = 0; ; attempts++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var prefix = $"http://127.0.0.1:{port}/{path}/";
            var http = new HttpListener();
            http.Prefixes.Add(prefix);
            try { http.Start(); }
            catch (HttpListenerException) when (attempts < 5) { continue; }
            var listener = new LoopbackRedirectListener(http, new Uri(prefix), "/" + path + "/", attempt, received, closed);
            _ = listener.Loop();
            _ = Task.Delay(patience, listener._patience.Token).ContinueWith(t => { if (!t.IsCanceled) listener.Dispose(); }, TaskScheduler.Default);
            return listener;
        }
    }

    private const string DonePage = "<!DOCTYPE html><html lang=\"fa\" dir=\"rtl\"><head><meta charset=\"utf-8\"><title>Kickvar</title></head><body><h1>انجام شد</h1><p>به بازی برگردید.</p></body></html>";

    private async Task Loop()
    {
        while (_http.IsListening)
        {
            HttpListenerContext context;
            try { context = await _http.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var request = context.Request;
            var link = "http://127.0.0.1:" + ((IPEndPoint)request.LocalEndPoint).Port + request.RawUrl;
            var (code, state) = SignInLink.Parse(link);
            bool ownPath = request.Url?.AbsolutePath == _path;
            bool answer = ownPath && request.HttpMethod == "GET" && code is { Length: > 0 } && state == _attempt.State;
            await Respond(context, answer ? 200 : ownPath ? 400 : 404, answer ? DonePage : "").ConfigureAwait(false);
            if (!answer) continue;
            _answered = true;
            _received(link);
            Dispose();
            return;
        }
    }

    private static async Task Respond(HttpListenerContext context, int status, string body)
    {
        var page = Encoding.UTF8.GetBytes(body.Length > 0 ? body : "<!DOCTYPE html><html><head><meta charset=\"utf-8\"></head><body></body></html>");
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.ContentLength64 = page.Length;
        try
        {
            await context.Response.OutputStream.WriteAsync(page).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    /// <summary>True once the listener no longer answers.</summary>
    public bool Closed => Volatile.Read(ref _disposed) != 0;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _patience.Cancel();
        try { _http.Close(); }
        catch (ObjectDisposedException) { }
        if (!_answered) _closed?.Invoke();
    }
}
