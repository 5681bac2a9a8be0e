using System.Collections.Concurrent;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Kickvar.Server;

/// <summary>What keeps the server up when someone opens connections faster than players do: Kestrel's caps on
/// open and upgraded connections, short timeouts for requests that never finish their headers and for idle
/// keep-alive connections, and a cap per caller address. A connection past a cap is closed at once; every
/// connection already open goes on.</summary>
internal static class Connections
{
    /// <summary>Descriptors kept free under the process limit for the database, logs and the runtime.</summary>
    public const int DescriptorReserve = 512;

    public static void Apply(KestrelServerOptions kestrel, ServerSettings settings, ConnectionsPerAddress perAddress, ILogger? log)
    {
        var limits = kestrel.Limits;
        var (connections, upgraded) = Caps(settings, OpenFileLimit(), log);
        limits.MaxConcurrentConnections = connections;
        limits.MaxConcurrentUpgradedConnections = upgraded;
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(Math.Max(1, settings.RequestHeadersTimeoutSeconds));
        limits.KeepAliveTimeout = TimeSpan.FromSeconds(Math.Max(1, settings.KeepAliveTimeoutSeconds));
        if (settings.MinRequestBytesPerSecond > 0)
            limits.MinRequestBodyDataRate = new MinDataRate(settings.MinRequestBytesPerSecond, TimeSpan.FromSeconds(5));
        if (settings.MinResponseBytesPerSecond > 0)
            limits.MinResponseDataRate = new MinDataRate(settings.MinResponseBytesPerSecond, TimeSpan.FromSeconds(5));
        kestrel.ConfigureEndpointDefaults(listen => listen.Use(perAddress.Middleware));
    }

    /// <summary>The configured caps, lowered so that they stay below the process's descriptor limit (each open
    /// connection holds one): a full server then refuses connections instead of running out of descriptors.</summary>
    public static (long? Connections, long? Upgraded) Caps(ServerSettings settings, long descriptors, ILogger? log)
    {
        long? connections = settings.MaxConnections > 0 ? settings.MaxConnections : null;
        long? upgraded = settings.MaxUpgradedConnections > 0 ? settings.MaxUpgradedConnections : null;
        if (descriptors > 0)
        {
            var room = Math.Max(64, descriptors - DescriptorReserve);
            if ((connections ?? long.MaxValue) > room)
            {
                log?.LogWarning("the open-file limit ({Limit}) allows at most {Room} connections; MaxConnections lowered to that", descriptors, room);
                connections = room;
            }
            if ((upgraded ?? long.MaxValue) > connections) upgraded = connections;
        }
        return (connections, upgraded);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    private const int RLIMIT_NOFILE = 7;   // Linux

    [DllImport("libc", SetLastError = true, EntryPoint = "getrlimit")]
    private static extern int GetRLimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true, EntryPoint = "setrlimit")]
    private static extern int SetRLimit(int resource, ref RLimit limit);

    /// <summary>Raises the soft open-file limit to the hard one (Linux; elsewhere nothing). A standalone server
    /// holds a descriptor per player connection, and the usual soft limit is far below what it can serve.</summary>
    public static void RaiseOpenFileLimit()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (GetRLimit(RLIMIT_NOFILE, out var limit) != 0 || limit.Current >= limit.Maximum) return;
            limit.Current = limit.Maximum;
            SetRLimit(RLIMIT_NOFILE, ref limit);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>The soft open-file limit of the process; 0 when unknown or unlimited.</summary>
    public static long OpenFileLimit()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            if (GetRLimit(RLIMIT_NOFILE, out var limit) != 0 || limit.Current > long.MaxValue) return 0;
            return (long)limit.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }
}

/// <summary>Bounds the connections open at once from one caller address. Loopback callers (a proxy on this
/// machine, the operator's tools) and the configured trusted proxies are not counted unless the settings say so.</summary>
internal sealed class ConnectionsPerAddress(ServerSettings settings, TrustedProxies proxies)
{
    private readonly ConcurrentDictionary<IPAddress, int> open = new();
    private int refused;

    /// <summary>Connections refused so far for their address's cap.</summary>
    public int Refused => Volatile.Read(ref refused);

    public ConnectionDelegate Middleware(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address is null || !Counted(address))
        {
            await next(connection);
            return;
        }
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var count = open.AddOrUpdate(address, 1, (_, n) => n + 1);
        try
        {
            if (count > settings.MaxConnectionsPerAddress)
            {
                // Closed without a word: the caller opens more than any player does.
                Interlocked.Increment(ref refused);
                return;
            }
            await next(connection);
        }
        finally
        {
            if (open.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0) open.TryRemove(new KeyValuePair<IPAddress, int>(address, 0));
        }
    };

    private bool Counted(IPAddress address)
        => settings.MaxConnectionsPerAddress > 0
           && (settings.LimitLoopbackConnections || !IPAddress.IsLoopback(address))
           && !proxies.IsTrusted(address);
}
