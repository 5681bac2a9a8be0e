using System.Globalization;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>What a shown rewarded video reports back: opened, rewarded (watched to the end), closed, or an error.</summary>
public sealed class RewardedVideoEvents
{
    public Action? Opened;
    public Action? Rewarded;
    public Action? Closed;
    public Action<string>? Error;
}

/// <summary>The rewarded-video network: initialise with the application key, request a video for a zone, show it.</summary>
public interface IRewardedVideoNetwork
{
    void Initialize(string appKey, Action success, Action<string> failure);
    /// <summary>Asks for a video; answers a response id, or an error message when nothing can be shown.</summary>
    void Request(string zoneId, Action<string> response, Action<string> error);
    /// <summary>Shows the video of a response id over <paramref name="world"/>'s scene; the events report what the player did with it.</summary>
    void Show(World world, string responseId, RewardedVideoEvents events);
}

/// <summary>
/// The desktop's own video network: a fill is answered at once and "shown" as an in-game panel that plays a short
/// animated sequence with a countdown and a close button (<see cref="RewardedVideoPanel"/>). For tests it can be
/// told to answer a number of requests with no fill first, so the retries can be watched.
/// </summary>
public sealed class LocalVideoNetwork : IRewardedVideoNetwork
{
    private int _nextId;
    private readonly HashSet<string> _responses = new(StringComparer.Ordinal);

    /// <summary>How long a video plays before its reward is earned.</summary>
    public float Seconds { get; set; } = 5f;
    /// <summary>Requests still to be answered with no fill (negative: every request).</summary>
    public int FailingRequests { get; set; }
    public bool Initialized { get; private set; }
    /// <summary>Zones asked for, in order.</summary>
    public List<string> Requests { get; } = new();

    /// <summary>The network as the settings configure it: "AdVideoSeconds" and "AdVideoFailures".</summary>
    public static LocalVideoNetwork FromSettings(Settings settings)
    {
        var n = new LocalVideoNetwork();
        if (float.TryParse(settings.Get("AdVideoSeconds"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0f && s <= 120f)
            n.Seconds = s;
        if (int.TryParse(settings.Get("AdVideoFailures"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var f))
            n.FailingRequests = f;
        return n;
    }

    public void Initialize(string appKey, Action success, Action<string> failure)
    {
        if (string.IsNullOrEmpty(appKey)) { failure("no application key"); return; }
        Initialized = true;
        success();
    }

    public void Request(string zoneId, Action<string> response, Action<string> error)
    {
        Requests.Add(zoneId);
        if (FailingRequests != 0)
        {
            if (FailingRequests > 0) FailingRequests--;
            error("no fill");
            return;
        }
        string id = "local-" + (++_nextId).ToString(CultureInfo.InvariantCulture);
        _responses.Add(id);
        response(id);
    }

    public void Show(World world, string responseId, RewardedVideoEvents events)
    {
        // A response is shown once; an unknown or spent one is an error, as a real network answers it.
        if (!_responses.Remove(responseId)) { events.Error?.Invoke("unknown response " + responseId); return; }
        RewardedVideoPanel.Open(world, Seconds, events);
    }
}
