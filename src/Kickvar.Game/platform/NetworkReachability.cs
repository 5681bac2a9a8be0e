using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Kickvar.Game;

/// <summary>Whether any network is reachable.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>
/// The operating system's view (any interface up), asked at most once a second; a local server counts as always
/// reachable. <see cref="Override"/> is the switch tests and the command line use to simulate a drop.
/// </summary>
public sealed class NetworkReachability : INetworkReachability
{
    private readonly Stopwatch _since = new();
    private bool _last = true;

    /// <summary>Forces the answer (null: ask the system).</summary>
    public bool? Override { get; set; }

    /// <summary>The game talks to a server on this machine, which needs no network.</summary>
    public bool ServerIsLocal { get; set; }

    public bool IsReachable
    {
        get
        {
            if (Override is { } forced) return forced;
            if (ServerIsLocal) return true;
            if (!_since.IsRunning || _since.Elapsed > TimeSpan.FromSeconds(1))
            {
                _last = NetworkInterface.GetIsNetworkAvailable();
                _since.Restart();
            }
            return _last;
        }
    }
}
