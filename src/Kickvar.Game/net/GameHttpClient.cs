using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Kickvar.Game;

/// <summary>
/// The one HTTP client of the game: default headers attached by reference, a per-try timeout and a retry limit.
/// A request is tried again (up to <see cref="RetryLimit"/> more times) only when it cannot have reached the server
/// (connection refused, name not resolved) or when it is a GET; a POST, PATCH or DELETE that timed out or broke off
/// is never sent twice, because the server may already have applied it (a victory, a purchase).
/// </summary>
public sealed class GameHttpClient
{
    // One connection pool for every client of the process; clients are replaced, connections are not.
    private static readonly HttpMessageHandler SharedHandler = new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = false,
        UseCookies = false,
    };

    private readonly HttpClient _http;

    public GameHttpClient(int timeoutMilliseconds, int retryLimit, IReadOnlyDictionary<string, string> headers, HttpMessageHandler? handler = null)
    {
        Timeout = timeoutMilliseconds;
        RetryLimit = retryLimit;
        Headers = headers;
        _http = new HttpClient(handler ?? SharedHandler, disposeHandler: false) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Timeout of one try in milliseconds.</summary>
    public int Timeout { get; set; }
    /// <summary>How many more times a request that may be repeated is tried.</summary>
    public int RetryLimit { get; set; }
    /// <summary>The default headers, in the order they are sent; read at each send.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>Sends a request and returns its outcome; never throws for transport failures.</summary>
    public async Task<NetReply> SendAsync(string method, string url, RequestBody body)
    {
        bool idempotent = method == "GET";
        string? lastError = null;
        for (int attempt = 0; attempt <= Math.Max(0, RetryLimit); attempt++)
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), url) { Content = body.ToContent() };
            foreach (var (name, value) in Headers) request.Headers.TryAddWithoutValidation(name, value);
            using var cts = new CancellationTokenSource(Math.Max(1, Timeout));
            try
            {
                using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                return new NetReply((int)response.StatusCode, text);
            }
            catch (OperationCanceledException)
            {
                lastError = $"no answer within {Timeout} ms";
                if (!idempotent) break;
            }
            catch (HttpRequestException e)
            {
                lastError = e.Message;
                if (!idempotent && !NeverReachedServer(e)) break;
            }
        }
        return new NetReply(0, "", lastError);
    }

    /// <summary>Failures that happen before anything of the request was sent.</summary>
    internal static bool NeverReachedServer(HttpRequestException e) =>
        e.HttpRequestError == HttpRequestError.NameResolutionError
        || e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused or SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData };
}
