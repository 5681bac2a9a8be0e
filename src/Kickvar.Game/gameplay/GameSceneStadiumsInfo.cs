using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>One placed stadium of a scene's stadium chain: the built instance and the record it was built from.</summary>
public sealed class GameSceneStadiumsInfo
{
    /// <summary>The stadium instance; its first child holds the obstacles, its second is the ball's start point.</summary>
    public GameObject? Stadium;
    public string id = "";
    public string PlayerName = "";
    public string PlayerId = "";
    public string userTag = "";
    /// <summary>Owner's avatar id; "-1" is the default avatar.</summary>
    public string avatar = "-1";
    public string StadiumName = "";
    /// <summary>Stand colour number; empty keeps the template's colours.</summary>
    public string StadiumColor = "";
    /// <summary>Ground colour number; empty keeps the template's colours.</summary>
    public string GroundColor = "";
    public int win;
    public int loss;
    /// <summary><see cref="win"/> + <see cref="loss"/>.</summary>
    public int countplay;
    public List<Objectinfo> ObjectsList = new();

    /// <summary>The obstacle holder (first child of the stadium), or null before the stadium is built.</summary>
    public Transform? Holder => Stadium is { } s && s.transform.childCount > 0 ? s.transform.GetChild(0) : null;

    /// <summary>The ball's start point (second child of the stadium).</summary>
    public Transform? StartPoint => Stadium is { } s && s.transform.childCount > 1 ? s.transform.GetChild(1) : null;
}
