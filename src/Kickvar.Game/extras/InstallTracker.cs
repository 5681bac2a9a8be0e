using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>The install tracker's adapter on the "AdAdmin" object, told after each rewarded video's reward.</summary>
public sealed class InstallTracker : Behaviour
{
    /// <summary>A normal event: the platform's tracker is told; the desktop's keeps count and sends nothing.</summary>
    public void SendNormalEvent() => Platform.Of(World).InstallTracker.NormalEvent();
}
