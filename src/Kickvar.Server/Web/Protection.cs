using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;

using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>Answer headers, per-address rate limits and the bounds of form bodies.</summary>
internal static class Protection
{
    public const string RegisterPolicy = "register", SignInPolicy = "sign-in", GiftCodePolicy = "gift-code";

    public static void AddProtection(this IServiceCollection services, ServerSettings settings)
    {
        services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = 16;
            form.KeyLengthLimit = 64;
            form.ValueLengthLimit = 4096;
            form.MultipartBodyLengthLimit = settings.MaxBodyBytes;
            form.BufferBodyLengthLimit = settings.MaxBodyBytes;
        });
        services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.OnRejected = async (context, ct) =>
                await context.HttpContext.Response.WriteAsJsonAsync(new ErrorDto("too many requests, try again later"), ct);
            limits.AddPolicy(RegisterPolicy, context => PerAddress(context, settings, settings.RegistrationsPerMinute));
            limits.AddPolicy(SignInPolicy, context => PerAddress(context, settings, settings.SignInsPerMinute));
            limits.AddPolicy(GiftCodePolicy, context => PerAddress(context, settings, settings.GiftCodeTriesPerMinute));
        });
    }

    private static RateLimitPartition<string> PerAddress(HttpContext context, ServerSettings settings, int perMinute)
    {
        if (!settings.RateLimitEnabled || perMinute <= 0) return RateLimitPartition.GetNoLimiter("off");
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        return RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });
    }

    /// <summary>Nothing the server answers is cached or sniffed; pages it serves are not framed elsewhere.</summary>
    public static Task Headers(HttpContext context, RequestDelegate next)
    {
        context.Response.OnStarting(static state =>
        {
            var headers = ((HttpContext)state).Response.Headers;
            headers.CacheControl = "no-store";
            headers.XContentTypeOptions = "nosniff";
            headers.XFrameOptions = "DENY";
            headers.ContentSecurityPolicy = "frame-ancestors 'none'";
            return Task.CompletedTask;
        }, context);
        return next(context);
    }
}

/// <summary>Registrations per network of the caller (an IPv4 /24 or an IPv6 /56) per hour, on top of the per-address
/// limit: one machine with many addresses of its network cannot mint accounts by the thousand.</summary>
internal sealed class RegistrationLimits(ServerSettings settings) : IDisposable
{
    private readonly PartitionedRateLimiter<string> networks = PartitionedRateLimiter.Create<string, string>(network =>
        RateLimitPartition.GetFixedWindowLimiter(network, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, settings.RegistrationsPerNetworkPerHour),
            Window = TimeSpan.FromHours(1),
            QueueLimit = 0,
        }));

    /// <summary>False when the caller's network has registered its hourly share.</summary>
    public bool TryTake(HttpContext context)
    {
        if (!settings.RateLimitEnabled || settings.RegistrationsPerNetworkPerHour <= 0) return true;
        if (context.Connection.RemoteIpAddress is not { } address) return true;
        using var lease = networks.AttemptAcquire(NetworkOf(address));
        return lease.IsAcquired;
    }

    /// <summary>"v4:a.b.c" for an IPv4 /24, "v6:" and the first 56 bits for IPv6.</summary>
    public static string NetworkOf(System.Net.IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var bytes = address.GetAddressBytes();
        return bytes.Length == 4 ? $"v4:{bytes[0]}.{bytes[1]}.{bytes[2]}" : "v6:" + Convert.ToHexString(bytes, 0, 7);
    }

    public void Dispose() => networks.Dispose();
}

/// <summary>Turns refused requests into short JSON answers: refusals of the handlers, malformed or
/// oversized bodies (from whichever reader met them) and storage that cannot take a write.</summary>
internal static class ApiErrors
{
    public static async Task Handle(HttpContext context, RequestDelegate next)
    {
        int status;
        string reason;
        try
        {
            await next(context);
            return;
        }
        catch (ApiException refused)
        {
            (status, reason) = (refused.Status, refused.Message);
        }
        catch (BadHttpRequestException bad)
        {
            // The framework's own refusals: a body over the bound (413), a broken request (400).
            (status, reason) = (bad.StatusCode, bad.StatusCode == StatusCodes.Status413PayloadTooLarge ? "body too large" : "bad request");
        }
        catch (Exception malformed) when (malformed is InvalidDataException or JsonException or System.Text.DecoderFallbackException)
        {
            (status, reason) = (StatusCodes.Status400BadRequest, "malformed body");
        }
        catch (Exception storage) when (StoreProvider.IsUnavailable(storage))
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Kickvar.Server.Storage")
                .LogError("storage refused a write: {Reason}", storage.Message);
            context.Response.Headers.RetryAfter = StoreProvider.RetryAfterSeconds(storage).ToString(System.Globalization.CultureInfo.InvariantCulture);
            (status, reason) = (StatusCodes.Status503ServiceUnavailable, "storage unavailable, try again later");
        }
        if (context.Response.HasStarted) return;
        var retryAfter = context.Response.Headers.RetryAfter.ToString();
        context.Response.Clear();
        if (retryAfter.Length > 0) context.Response.Headers.RetryAfter = retryAfter;
        context.Response.StatusCode = status;
        await context.Response.WriteAsJsonAsync(new ErrorDto(reason));
    }
}

/// <summary>A data folder or database the server cannot use; the message names the path.</summary>
internal sealed class DataFolderException(string path, string reason) : Exception($"cannot use {path}: {reason}")
{
    public static void Guard(string path, Action work)
    {
        try
        {
            work();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException or System.Net.Sockets.SocketException)
        {
            throw new DataFolderException(path, e.Message);
        }
    }
}

/// <summary>Bounds the password hash checks that run at once, so a flood of logins cannot take every
/// processor away from the game calls. A check that cannot start within a moment is refused.</summary>
internal sealed class HashChecks(ServerSettings settings)
{
    private readonly SemaphoreSlim slots = new(Math.Max(1, settings.HashChecksAtOnce));

    public async Task<T> RunAsync<T>(Func<T> check)
    {
        if (!await slots.WaitAsync(TimeSpan.FromSeconds(5)))
            throw new ApiException(StatusCodes.Status429TooManyRequests, "too many logins at once, try again later");
        try
        {
            return await Task.Run(check);
        }
        finally
        {
            slots.Release();
        }
    }
}
