using System.Globalization;
using Kickvar.Engine;

namespace Kickvar.Game;

// The scripted player in the competitive mode: picks his first stadium, passes the tutorials, accepts invitations,
// starts the bronze league as captain once his team is complete, plays runs until the match ends, reads the result.
public sealed partial class AutoPlay
{
    /// <summary>At home, enter the competitive mode (when open) instead of the season.</summary>
    public bool PlayCompetitive;
    /// <summary>As captain, start the bronze league once the room holds this many players (0: never start).</summary>
    public int StartWithPlayers = 1;
    /// <summary>Accept the invitations that arrive.</summary>
    public bool AcceptInvites = true;
    /// <summary>Runs started and matches seen to their result.</summary>
    public int CompetitiveRuns, CompetitiveMatches;
    /// <summary>One line per finished match: the player's rewards and the team scores.</summary>
    public readonly List<string> MatchLines = new();

    /// <summary>As captain, invite the first online friend while the room is short of <see cref="StartWithPlayers"/>.</summary>
    public bool InviteFriends;

    private float _startSentAt = -100f, _invitedAt = -100f;
    private bool _resultCounted;
    private float _resultShownAt, _entranceSeenAt = -1f;

    private void Competitive(float now)
    {
        var menu = World.Find(CompetitiveMenuHandler.CanvasName)?.GetComponent<CompetitiveMenuHandler>();
        var socket = menu?.socket;
        if (menu is null || socket is null || now < _nextTap) return;
        if (Shown(menu.UI_ConnectionError)) { if (PressObviousButton()) Tapped(now); return; }

        // The player's result and the end of the match come first: the loading indicator may still be up behind them.
        if (Shown(menu.UI_CompetitiveModePlayerResult))
        {
            if (!_resultCounted)
            {
                _resultCounted = true;
                CompetitiveMatches++;
                var m = menu.Match;
                var line = string.Format(CultureInfo.InvariantCulture, "Match {0} over: {1} to {2}, {3} balls, {4} gold, {5} cups.",
                    CompetitiveMatches, m?.OwnteamScore ?? 0, m?.EnemyTriesScore ?? 0, socket.PlayerRewardBall, socket.playerRewardGold, socket.playerRewardGrail);
                MatchLines.Add(line);
                World.Log.Write(line);
                _resultShownAt = now;
            }
            // Long enough to read the rewards, then on to the match panel in its finish mode.
            if (now - _resultShownAt < 6f) return;
            menu.EndPanelOk();
            Tapped(now);
            return;
        }
        if (Shown(menu.UI_General_Loading) || Shown(menu.UI_CompetitiveMode_Intro) || Shown(menu.UI_CompetitiveMode_Matchmaking)) return;

        if (Tutorial(menu.Entrance?.UI_Tutorials, i => menu.Entrance!.Tutorials(i), menu.Entrance?.Button01, menu.Entrance?.Button02, menu.Entrance?.Button03, menu.Entrance?.Button04)
            || (menu.Match is { } mt && Tutorial(mt.UI_Tutorials, mt.Tutorials, mt.Button01, mt.Button02, mt.Button03)))
        {
            Tapped(now);
            return;
        }
        if (Shown(menu.UI_TeamRequestRecive))
        {
            if (AcceptInvites) menu.JoinRoom(); else menu.BackBtn();
            Tapped(now);
            return;
        }
        if (Shown(menu.UI_CompetitiveMode_PickStadium))
        {
            var row = menu.UI_CompetitiveMode_PickStadium!.GetComponentsInChildren<StadiumElementHandler>().FirstOrDefault();
            if (row is not null) row.SelectStadium();
            _nextTap = now + 1f;
            return;
        }
        foreach (var p in new[] { menu.UI_TeamRequestSent, menu.UI_TeamFullError, menu.UI_TeammateError, menu.UI_TeamNotFoundError, menu.UI_GeneralError,
                     menu.UI_NotEnoughCoins, menu.UI_StatsCorvenaBot, menu.UI_CompetitiveModeMatchDetails, menu.UI_CompetitiveMode_Results, menu.UI_Pause })
            if (Shown(p)) { menu.BackBtn(); Tapped(now); return; }
        if (Shown(menu.UI_CompetitiveMode_PickTeammate))
        {
            var invite = menu.UI_CompetitiveMode_PickTeammate!.GetComponentsInChildren<Kickvar.Engine.UI.Button>().FirstOrDefault(b => b.gameObject.name == "Invite");
            if (invite is not null) invite.Press(); else menu.BackBtn();
            Tapped(now);
            return;
        }
        if (Shown(menu.UI_CompetitiveModeRoundResult)) { menu.EndGame(); Tapped(now); return; }

        if (!Shown(menu.UI_CompetitiveMode_Entrance)) _entranceSeenAt = -1f;
        if (Shown(menu.UI_CompetitiveMode_Match) && menu.Match is { } match)
        {
            _resultCounted = false;
            // A new run while time remains; a finished match stays on its result.
            if (match.ImagePlay is { activeSelf: true } && !CompetitveMode_match.TimeOut(match.Left))
            {
                CompetitiveRuns++;
                match.PlayGame();
                _nextTap = now + 1f;
            }
            return;
        }
        if (Shown(menu.UI_CompetitiveMode_Entrance))
        {
            // The entrance is read for a moment before the captain starts.
            if (_entranceSeenAt < 0f) _entranceSeenAt = now;
            if (now - _entranceSeenAt < 3f) return;
            if (StartWithPlayers > 0 && socket.captitanFlag && socket.team.Count >= StartWithPlayers && socket.roomId.Length > 0
                && now - _startSentAt > 10f)
            {
                _startSentAt = now;
                menu.Entrance?.startMatch(0);
            }
            else if (InviteFriends && socket.captitanFlag && socket.team.Count < StartWithPlayers && now - _invitedAt > 12f)
            {
                _invitedAt = now;
                menu.Entrance?.FriendplaceBtn(1);
            }
            return;
        }

        // In a run: kick once the ball has come down, as in the season.
        var ball = menu.gamePlay;
        if (ball is null || !ball.gameObject.activeInHierarchy || !ball.Tap || ball.Goal || ball.Repos || ball.endShooting) return;
        var body = ball.GetComponent<Rigidbody>();
        if (body is null) return;
        bool landed = body.position.Y < GameSceneContent.BallRadius + 0.12f && MathF.Abs(body.velocity.Y) < 0.6f;
        if (!landed && !(ball.lastShoot && body.velocity.Y <= 0f)) return;
        menu.Tap();
        Tapped(now);
    }

    // Presses the shown step of a tutorial overlay; false when the overlay is not up.
    private static bool Tutorial(GameObject? overlay, Action<int> step, params GameObject?[] buttons)
    {
        if (!Shown(overlay)) return false;
        for (int i = 0; i < buttons.Length; i++)
            if (Shown(buttons[i])) { step(i + 1); return true; }
        return false;
    }
}
