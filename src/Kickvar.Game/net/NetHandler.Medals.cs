using Kickvar.Engine;

namespace Kickvar.Game;

// Not built yet: the medal calls and the friend-request count arrive with the social calls, which replace this file.
// Until then each says so in the log once and keeps nothing; the callers already call them by type.
public sealed partial class NetHandler
{
    /// <summary>The player's medal counts (not built yet).</summary>
    public void GetMedal() => NotYet(nameof(GetMedal));

    /// <summary>Claims a goal's medal (not built yet).</summary>
    public void AddMedal(int type) => NotYet(nameof(AddMedal));

    /// <summary>The count of pending friend requests for the home badges (not built yet).</summary>
    public void friendReqNotif() => NotYet(nameof(friendReqNotif));

    private void NotYet(string call) => SceneMenus.Report(World, "not-built/NetHandler." + call, $"NetHandler.{call} is not built yet; nothing is sent.");
}
