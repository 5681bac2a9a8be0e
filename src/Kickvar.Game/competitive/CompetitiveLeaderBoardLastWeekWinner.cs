using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>Last week's three best competitive players (fills itself each time it is shown).</summary>
public sealed class CompetitiveLeaderBoardLastWeekWinner : Behaviour
{
    public leaderboards? leaderboards;
    public Text? Rank1Name, Rank2Name, Rank3Name;
    public Avatar? Rank1Avatar, Rank2Avatar, Rank3Avatar;
    public GameObject? user1, user2, user3, NoResult;

    public override void OnEnable() => Fill();

    public void Fill()
    {
        leaderboards ??= Gamemanager.Get<leaderboards>(World);
        var week = leaderboards?.Lastweek ?? new();
        var names = new[] { Rank1Name, Rank2Name, Rank3Name };
        var avatars = new[] { Rank1Avatar, Rank2Avatar, Rank3Avatar };
        var rows = new[] { user1, user2, user3 };
        NoResult?.SetActive(week.Count == 0);
        for (int i = 0; i < 3; i++)
        {
            // Fewer than three winners leave the missing ranks hidden.
            bool has = i < week.Count;
            rows[i]?.SetActive(has);
            if (!has) continue;
            if (names[i] is { } n) n.text = week[i].username;
            if (avatars[i] is { } a) { if (week[i].avatar == "-1") a.SetDefultAvatar(); else a.setactiveAvatar(week[i].avatar); }
        }
    }
}
