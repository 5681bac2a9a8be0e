using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// Where a placement asks for a rewarded video. The desktop has no video network yet, so the reward is granted as if
/// the video had been watched; the ad service replaces this one place.
/// </summary>
public static class RewardedVideo
{
    public static void Show(World world, string placement, Action rewarded)
    {
        world.Log.Write($"Rewarded video \"{placement}\": granted (no video service).");
        rewarded();
    }
}
