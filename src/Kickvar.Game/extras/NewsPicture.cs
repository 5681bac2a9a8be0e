using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// Fetches the news item's picture: web addresses only, on public addresses (or the game server's own), following
/// at most three redirects to web addresses, within one deadline for the whole download (setting
/// "NewsImageSeconds"), at most a bounded number of bytes (setting "NewsImageMaxBytes"), decoded by the engine's
/// image decoder, and kept in the data folder's "news-pictures"
/// so the next start shows it without a download. Anything too large, not a picture or unreachable gives no picture.
/// </summary>
public static class NewsPicture
{
    public const int DefaultMaxBytes = 2 * 1024 * 1024;
    public const string CacheFolder = "news-pictures";
    /// <summary>Pictures the cache keeps: the ones shown last; older ones are deleted when a new one is stored.</summary>
    public const int KeptPictures = 8;

    /// <summary>Transport for the download (tests point it elsewhere); null is the shared one.</summary>
    internal static HttpMessageHandler? Transport;

    /// <summary>Redirects followed at most; each one is checked like the first address.</summary>
    public const int MaxRedirects = 3;
    /// <summary>Seconds a whole download may take (every redirect and the last byte included), by default.</summary>
    public const int DefaultSeconds = 15;

    // Redirects are followed here, one checked hop at a time; every connection goes only to a public address,
    // or to the game server's own address (the embedded server's picture is on loopback).
    private static readonly SocketsHttpHandler SharedHandler = new()
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(DefaultSeconds),
        ConnectCallback = ConnectToAllowedAddress,
    };

    /// <summary>The host and port of the game server, which a download may reach even on a private address.</summary>
    private static readonly HttpRequestOptionsKey<string> OwnServer = new("kickvar.own-server");

    /// <summary>The byte bound of a picture, from the settings.</summary>
    public static int MaxBytes(World world) =>
        int.TryParse(Settings.Of(world).Get("NewsImageMaxBytes"), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : DefaultMaxBytes;

    /// <summary>The deadline of one download, from the settings ("NewsImageSeconds").</summary>
    public static int Seconds(World world) =>
        int.TryParse(Settings.Of(world).Get("NewsImageSeconds"), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : DefaultSeconds;

    /// <summary>"host:port" of the game server this game talks to (the embedded one or the configured one), or null.</summary>
    public static string? OwnServerOf(World world)
    {
        var address = Gamemanager.Get<NetHandler>(world)?.ServerAddress is { Length: > 0 } a ? a : Settings.Of(world).ServerAddress;
        return Uri.TryCreate(address, UriKind.Absolute, out var uri) ? HostPort(uri.Host, uri.Port) : null;
    }

    private static string HostPort(string host, int port) => host.Trim('[', ']').ToLowerInvariant() + ":" + port.ToString(CultureInfo.InvariantCulture);

    /// <summary>An address a picture may come from: not loopback, private, link-local, shared or unspecified.</summary>
    public static bool IsPublic(System.Net.IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (System.Net.IPAddress.IsLoopback(address)) return false;
        if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
        {
            var b = address.GetAddressBytes();
            return !(b[0] == 0 || b[0] == 10 || b[0] == 127 || b[0] >= 224
                     || (b[0] == 100 && b[1] >= 64 && b[1] < 128)
                     || (b[0] == 169 && b[1] == 254)
                     || (b[0] == 172 && b[1] >= 16 && b[1] < 32)
                     || (b[0] == 192 && b[1] == 168)
                     || (b[0] == 192 && b[1] == 0 && b[2] == 0)
                     || (b[0] == 198 && (b[1] == 18 || b[1] == 19)));
        }
        if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            var b = address.GetAddressBytes();
            bool unspecified = address.Equals(System.Net.IPAddress.IPv6None) || address.Equals(System.Net.IPAddress.IPv6Any);
            return !(unspecified || address.IsIPv6LinkLocal || address.IsIPv6SiteLocal || address.IsIPv6Multicast
                     || (b[0] & 0xFE) == 0xFC);
        }
        return false;
    }

    // Resolves the host and connects only to an allowed address of it, so a name that points at this machine or its
    // network (or changes its answer between a check and the connection) reaches nothing.
    private static async ValueTask<Stream> ConnectToAllowedAddress(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        var endpoint = context.DnsEndPoint;
        bool own = context.InitialRequestMessage.Options.TryGetValue(OwnServer, out var ownServer)
                   && ownServer == HostPort(endpoint.Host, endpoint.Port);
        var addresses = System.Net.IPAddress.TryParse(endpoint.Host.Trim('[', ']'), out var literal)
            ? new[] { literal }
            : await System.Net.Dns.GetHostAddressesAsync(endpoint.Host, ct).ConfigureAwait(false);
        foreach (var address in addresses)
        {
            if (!own && !IsPublic(address)) continue;
            var socket = new System.Net.Sockets.Socket(address.AddressFamily, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(new System.Net.IPEndPoint(address, endpoint.Port), ct).ConfigureAwait(false);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch (System.Net.Sockets.SocketException) { socket.Dispose(); }
        }
        throw new HttpRequestException("no allowed address for " + endpoint.Host);
    }

    /// <summary>An absolute http or https address, or null.</summary>
    public static Uri? WebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) ? uri : null;

    /// <summary>Fetches the picture at <paramref name="url"/>; <paramref name="done"/> runs on the main thread with it, or null.</summary>
    public static void Load(World world, string url, Action<Texture2D?> done)
    {
        var uri = WebAddress(url);
        if (uri is null)
        {
            world.Log.Write("News picture: only web addresses are fetched.");
            done(null);
            return;
        }
        int max = MaxBytes(world);
        var deadline = TimeSpan.FromSeconds(Seconds(world));
        var ownServer = OwnServerOf(world);
        string? cache = Platform.Of(world).DataFolder is { Length: > 0 } data ? Path.Combine(data, CacheFolder, CacheName(uri)) : null;
        var transport = Transport;
        var task = Task.Run(async () =>
        {
            Texture2D? picture = null;
            string? problem = null;
            try
            {
                var bytes = ReadCache(cache, max);
                bool fromCache = bytes is not null;
                if (bytes is null)
                {
                    (bytes, problem) = await TryDownload(uri, max, deadline, ownServer, transport).ConfigureAwait(false);
                    if (problem is not null) throw new HttpRequestException(problem);
                }
                if (bytes is null) problem = "larger than " + max.ToString(CultureInfo.InvariantCulture) + " bytes";
                else
                {
                    picture = ImageDecoder.TryDecode(bytes);
                    if (picture is null) problem = "not a picture";
                    else if (!fromCache) WriteCache(cache, bytes, world.Log);
                }
            }
            // Whatever goes wrong (a refused address, a redirect elsewhere, the deadline, a broken answer) drops the
            // picture, quietly: the news is shown without it.
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                problem = e is OperationCanceledException ? "not fetched within " + deadline.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s" : e.Message;
            }
            world.Post(() =>
            {
                if (problem is not null) world.Log.Write("News picture dropped: " + problem);
                done(picture);
            });
        });
        world.TrackPending(task);
    }

    /// <summary>One download under one deadline: the picture's bytes, or null with the reason it was dropped
    /// (larger than the bound: null without a reason). Never throws.</summary>
    internal static async Task<(byte[]? Bytes, string? Problem)> TryDownload(Uri uri, int max, TimeSpan deadline, string? ownServer,
        HttpMessageHandler? transport = null)
    {
        try
        {
            using var overall = new CancellationTokenSource(deadline);
            return (await Download(uri, max, transport, ownServer, overall.Token).ConfigureAwait(false), null);
        }
        catch (OperationCanceledException) { return (null, "not fetched within " + deadline.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s"); }
        catch (Exception e) when (e is not OutOfMemoryException) { return (null, e.Message); }
    }

    private static async Task<byte[]?> Download(Uri uri, int max, HttpMessageHandler? transport, string? ownServer, CancellationToken ct)
    {
        using var http = new HttpClient(transport ?? SharedHandler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (ownServer is not null) request.Options.Set(OwnServer, ownServer);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if ((int)response.StatusCode is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                // Another web address only (never a file or anything else), checked again when it is connected to.
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (hop >= MaxRedirects) throw new HttpRequestException("too many redirects");
                uri = WebAddress(next.OriginalString) ?? throw new HttpRequestException("redirect to something other than a web address");
                continue;
            }
            response.EnsureSuccessStatusCode();
            if (response.Content.Headers.ContentLength is long length && length > max) return null;
            await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            // Read one byte past the bound: a body without a length that runs over it is refused all the same.
            var buffer = new byte[Math.Min(max + 1, 64 * 1024)];
            using var kept = new MemoryStream();
            int read;
            while ((read = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
            {
                if (kept.Length + read > max) return null;
                kept.Write(buffer, 0, read);
            }
            return kept.ToArray();
        }
    }

    private static string CacheName(Uri uri) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(uri.AbsoluteUri))).ToLowerInvariant() + ".img";

    private static byte[]? ReadCache(string? file, int max)
    {
        if (file is null) return null;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length == 0 || info.Length > max) return null;
            var bytes = File.ReadAllBytes(file);
            // Shown again: it counts as new for the pruning.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // Written beside and moved in place, so a cut-off write never leaves half a picture under the name.
    private static void WriteCache(string? file, byte[] bytes, Log log)
    {
        if (file is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temp = file + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
            Prune(Path.GetDirectoryName(file)!, KeptPictures, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Write("News picture not cached: " + e.Message); }
    }

    /// <summary>Deletes all but the <paramref name="keep"/> most recently stored or shown pictures of the cache folder
    /// (and any write left half done).</summary>
    internal static void Prune(string folder, int keep, Log? log = null)
    {
        var old = new DirectoryInfo(folder).GetFiles("*.img")
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).Skip(keep)
            .Concat(new DirectoryInfo(folder).GetFiles("*.part").Where(f => f.LastWriteTimeUtc < DateTime.UtcNow.AddHours(-1)));
        foreach (var f in old)
        {
            try { f.Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log?.Write("Old news picture not deleted: " + e.Message); }
        }
    }
}
