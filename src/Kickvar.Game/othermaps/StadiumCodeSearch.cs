using System.Globalization;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// The code search of the home screen: the player types another player's code and sees that player's stadiums,
/// each approved one with a play button. An empty text or the player's own code sends nothing.
/// </summary>
public sealed class StadiumCodeSearch : Behaviour
{
    public InputField? CodeInput;
    /// <summary>The found player's name, or why nothing was found.</summary>
    public Text? ResultTitle;
    /// <summary>One row per stadium: its texts and its play button.</summary>
    public List<StadiumSearchRow> Rows = new();
    /// <summary>The player's stadiums last found.</summary>
    public List<StadiumsList> Found = new();

    private GameObject? Manager => GameObject.Find(Gamemanager.ObjectName);

    /// <summary>Sends the search for the typed code.</summary>
    public void Search()
    {
        var code = (CodeInput?.text ?? "").Trim().ToUpperInvariant();
        var own = Manager?.GetComponent<userInfo>()?.FriendCode ?? "";
        if (code.Length == 0 || code == own.ToUpperInvariant()) return;
        Manager?.GetComponent<NetHandler>()?.FindPlayerStadiums(code, this);
    }

    /// <summary>Lists the found player's stadiums; the play button only on approved stadiums of another player.</summary>
    public void ShowPlayer(string name, List<StadiumsList> stadiums)
    {
        Found = stadiums;
        var me = Manager?.GetComponent<userInfo>()?.Id ?? "";
        if (ResultTitle is not null) ResultTitle.text = stadiums.Count == 0 ? name + " هنوز ورزشگاهی ندارد." : "ورزشگاه‌های " + name;
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            var s = i < stadiums.Count ? stadiums[i] : null;
            row.gameObject.SetActive(s is not null);
            if (s is null) continue;
            row.Id = s.Id;
            if (row.Name is not null) row.Name.text = s.StadiumName;
            if (row.Info is not null)
                row.Info.text = "سطح " + s.Level.ToString(CultureInfo.InvariantCulture) + " · سختی " + s.difficulty.ToString("0.##", CultureInfo.InvariantCulture) + "٪";
            row.playBtn?.SetActive(s.approve && s.PlayerId != me);
        }
    }

    public void ShowNotFound()
    {
        Found = new();
        if (ResultTitle is not null) ResultTitle.text = "بازیکنی با این کد پیدا نشد.";
        foreach (var r in Rows) r.gameObject.SetActive(false);
    }

    /// <summary>Plays the stadium of a row.</summary>
    public void Play(StadiumSearchRow row) => Manager?.GetComponent<OtherPlayerStadium>()?.OpenStadium(row.Id);
}

/// <summary>One stadium found by the code search.</summary>
public sealed class StadiumSearchRow : Behaviour
{
    public Text? Name, Info;
    public GameObject? playBtn;
    public string Id = "";
}
