using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>The stadiums of the player whose profile (or code search) is open, on the game manager.</summary>
public sealed class StadiumProfileList : Behaviour
{
    public List<StadiumsList> StadiumList = new();

    /// <summary>Appends one stadium; plays, difficulty (share of failed plays in percent) and review are derived.</summary>
    public void ADDStadiums(string id, string name, string level, string loss, string win, string like, string review, string userId)
    {
        var s = new StadiumsList
        {
            Id = id,
            StadiumName = name,
            Level = JsonRead.ParseInt(level),
            loss = JsonRead.ParseInt(loss),
            win = JsonRead.ParseInt(win),
            like = JsonRead.ParseInt(like),
            review = JsonRead.ParseInt(review),
            PlayerId = userId,
        };
        s.countplay = s.win + s.loss;
        s.difficulty = s.countplay == 0 ? 0f : (float)s.loss / s.countplay * 100f;
        s.approve = s.review == 1;
        StadiumList.Add(s);
    }
}
