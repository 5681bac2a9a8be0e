using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Kickvar.Server;

/// <summary>The proxies (load balancers) whose X-Forwarded-For and X-Forwarded-Proto headers are believed: single
/// addresses or networks ("10.0.0.0/8") of the <c>TrustedProxies</c> setting. None by default, so a caller's own
/// header is never taken for its address.</summary>
internal sealed class TrustedProxies
{
    private readonly List<System.Net.IPNetwork> networks = [];

    public TrustedProxies(ServerSettings settings)
    {
        foreach (var entry in settings.TrustedProxies ?? [])
        {
            var text = entry.Trim();
            if (text.Length == 0) continue;
            if (System.Net.IPNetwork.TryParse(text, out var network)) networks.Add(network);
            else if (IPAddress.TryParse(text, out var single)) networks.Add(new System.Net.IPNetwork(single, single.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            else throw new InvalidOperationException($"TrustedProxies: '{text}' is neither an address nor a network");
        }
    }

    public bool Any => networks.Count > 0;

    public bool IsTrusted(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        foreach (var network in networks)
            if (network.Contains(address)) return true;
        return false;
    }

    /// <summary>The forwarded-headers options: only the configured proxies, one hop each.</summary>
    public void Configure(ForwardedHeadersOptions options)
    {
        options.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var network in networks) options.KnownIPNetworks.Add(network);
        // Every trusted hop is peeled off; the first address not of a trusted proxy is the caller.
        options.ForwardLimit = null;
    }
}
