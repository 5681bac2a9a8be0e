using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// Fetches the news item's picture: web addresses only, at most a bounded number of bytes (setting
/// "NewsImageMaxBytes"), decoded by the engine's image decoder, and kept in the data folder's "news-pictures"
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

    private static readonly SocketsHttpHandler SharedHandler = new()
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    };

    /// <summary>The byte bound of a picture, from the settings.</summary>
    public static int MaxBytes(World world) =>
        int.TryParse(Settings.Of(world).Get("NewsImageMaxBytes"), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : DefaultMaxBytes;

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
                bytes ??= await Download(uri, max, transport).ConfigureAwait(false);
                if (bytes is null) problem = "larger than " + max.ToString(CultureInfo.InvariantCulture) + " bytes";
                else
                {
                    picture = ImageDecoder.TryDecode(bytes);
                    if (picture is null) problem = "not a picture";
                    else if (!fromCache) WriteCache(cache, bytes, world.Log);
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
            {
                problem = e.Message;
            }
            world.Post(() =>
            {
                if (problem is not null) world.Log.Write("News picture dropped: " + problem);
                done(picture);
            });
        });
        world.TrackPending(task);
    }

    private static async Task<byte[]?> Download(Uri uri, int max, HttpMessageHandler? transport)
    {
        using var http = new HttpClient(transport ?? SharedHandler, disposeHandler: false) { Timeout = TimeSpan.FromSeconds(15) };
        using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength is long length && length > max) return null;
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        // Read one byte past the bound: a body without a length that runs over it is refused all the same.
        var buffer = new byte[Math.Min(max + 1, 64 * 1024)];
        using var kept = new MemoryStream();
        int read;
        while ((read = await stream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + read > max) return null;
            kept.Write(buffer, 0, read);
        }
        return kept.ToArray();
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
