using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>The connection-error panel of every scene: its OK button restarts the game from the loading scene.</summary>
public sealed class ConnectionError : Behaviour
{
    public override void Start() => Platform.Of(World).Analytics.Initialize();

    public void OkBtn()
    {
        foreach (var name in new[] { Names.Objects.AdAdmin, Gamemanager.ObjectName, Names.Objects.BannerManager, Names.Objects.Socket })
            Destroy(World.FindIncludingInactive(name));
        World.Scenes.LoadScene(Names.Scenes.Loading);
    }
}
