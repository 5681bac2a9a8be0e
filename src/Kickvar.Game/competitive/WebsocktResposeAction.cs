using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// Once per frame, after the regular updates, turns the flags the receive path raised into the competitive scene's
/// panels: each flag found set is cleared first, then acted on. Then the connection's liveness becomes the loading
/// indicator (one failed probe) or the connection-error panel (two or more).
/// </summary>
public sealed class WebsocktResposeAction : Behaviour
{
    public SocketHandler? socket;
    private bool _loadingForConnection;

    public override void Start() => socket ??= GetComponent<SocketHandler>();

    private static bool Take(ref bool flag)
    {
        if (!flag) return false;
        flag = false;
        return true;
    }

    public override void LateUpdate()
    {
        var s = socket;
        if (s is null || s.DeactiveActive) return;
        var menu = World.Find(CompetitiveMenuHandler.CanvasName)?.GetComponent<CompetitiveMenuHandler>();
        if (menu is null) return;
        var prefs = World.Preferences;
        var chain = World.Find(Names.Objects.GameManager)?.GetComponent<CompetitiveHandler>();

        if (Take(ref s.FriendFlag))
        {
            if (GetComponent<CompetitiveFriendList>() is { } holder) holder.friendLists = s.friendLists;
            menu.ShowLoading(false);
            menu.OpenUI_CompetitiveMode_PickTeammate();
        }
        if (Take(ref s.InvitedFlag) && prefs.HasKey(PrefKeys.CompetitiveSatdium) && prefs.HasKey(PrefKeys.EnteranceTutrials)
            && !CompetitiveMenuHandler.Shown(menu.UI_CompetitiveMode_Matchmaking))
            menu.OpenUI_TeamRequestRecive(s.InviteUserName, s.InviteUserAvatar);
        if (Take(ref s.FetchFlag))
        {
            menu.ChangeScores();
            if (menu.Entrance is { } e)
            {
                e.ClearList();
                e.SetReward();
                foreach (var t in s.team) e.AddTeammateMember(t.userid, t.DisplayName, t.avatar, t.admin, t.absent, t.Disconnected);
            }
            if (s.SecLogin) menu.DisablePanels(); else menu.ShowLoading(false);
        }
        if (Take(ref s.staringFlag))
        {
            if (menu.Entrance?.Entrance_leaguelist is { } swipe) swipe.activeType = s.ActiveLeagueIndex;
            int gold = menu.User?.Gold ?? 0;
            if (gold < s.entryGold.ElementAtOrDefault(s.ActiveLeagueIndex))
            {
                menu.ShowLoading(false);
                menu.OpenUI_NotEnoughCoins();
            }
            else
            {
                s.Otherteam = new();
                if (s.MatchId.Length > 0) { s.UnMatch(); s.MatchId = ""; }
                s.team = new();
                s.comptitiveStadiums = new();
                s.PlayCount = 0;
                s.RunBall = s.RunChain = 0;
                s.SecLogin = false;
                s.MatchStarted = false;
                s.GroupId = "";
                menu.DisablePanels();
                menu.Match?.ResetMatch();
                menu.MatchDetails?.ResetMatch();
                menu.ShowLoading(false);
                s.Ready();
                menu.OpenUI_CompetitiveMode_Matchmaking();
            }
        }
        if (Take(ref s.startedFlag))
        {
            menu.ChangeScores();
            menu.OpenUI_CompetitiveMode_Intro();
            menu.ShowLoading(false);
            menu.Net?.GetUserInfo();
        }
        if (Take(ref s.VicToryFlag))
        {
            menu.ChangeScores();
            foreach (var m in new[] { menu.Match, menu.MatchDetails })
            {
                if (m is null) continue;
                m.AddScore(s.ActiveScoreUserId);
                m.setMysteam();
                m.setOtherteam();
                m.EndTime = s.EndTime;
            }
        }
        if (Take(ref s.EndedFlag))
        {
            // The teams as the server ended them, so the result reads the final scores.
            foreach (var m in new[] { menu.Match, menu.MatchDetails })
            {
                m?.setMysteam();
                m?.setOtherteam();
            }
            menu.OpenUI_CompetitiveModePlayerResult();
            menu.Net?.CompetitiveResult();
            Invoke(() => menu.Net?.GetUserInfo(), 0.2f);
        }
        if (Take(ref s.HaveTime) && menu.Match is { } match) match.EndTime = s.EndTime;
        if (Take(ref s.playingFlag))
        {
            menu.ShowLoading(false);
            chain?.SetTryCount(s.retriesBall);
            // A run that goes on stands where the server has it.
            chain?.GoOnAt(s.RunStadiumIndex);
            menu.PlayGame();
        }
        if (Take(ref s.DefeatFlag)) chain?.SetTryCount(s.retriesBall);
        if (Take(ref s.unknownerror)) { menu.OpenUI_GeneralError(); menu.ShowLoading(false); s.fetch(); }
        if (Take(ref s.notfounderror)) { menu.OpenUI_TeamNotFoundError(); menu.ShowLoading(false); s.fetch(); }
        if (Take(ref s.notreadyError)) { menu.OpenUI_TeammateError(); menu.ShowLoading(false); s.fetch(); }
        if (Take(ref s.fullerror)) { menu.OpenUI_TeamFullError(); menu.ShowLoading(false); }
        if (Take(ref s.CanceledFlag)) { menu.OpenUI_CompetitiveMode_Entrance(); menu.ShowLoading(false); s.fetch(); }
        if (Take(ref s.DeactiveError)) menu.OpenUI_CompetitiveModeNotActive();
        if (Take(ref s.MatchGoneFlag))
        {
            menu.ShowLoading(false);
            if (menu.Match is { } gone) gone.ReloadScene();
        }

        if (!s.ConnectionLive)
        {
            if (s.connectionLostNumber == 1) { menu.ShowLoading(true); _loadingForConnection = true; }
            else if (s.connectionLostNumber == 0) menu.ShowLoading(false);
            else if (s.connectionLostNumber >= 2 && !CompetitiveMenuHandler.Shown(menu.UI_ConnectionError)) menu.OpenUI_ConnectionError();
        }
        if (_loadingForConnection && s.connectionLostNumber == 0)
        {
            menu.ShowLoading(false);
            _loadingForConnection = false;
        }
    }
}
