using System.Globalization;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>The score bar of a run: the clock and both team scores; when the clock runs out the run stops and the
/// loading indicator waits for the server's end of the match.</summary>
public sealed class UI_CompetitiveMode_IngameScore : Behaviour
{
    public SocketHandler? socket;
    public DateTime EndTime;
    public Text? Sec, Min, TextTeamScore, TextEnemyScore;
    public CompetitveMode_match? match;
    public bool End;
    public CompetitiveMenuHandler? CMH;

    public override void OnEnable()
    {
        socket = World.Find(SocketHandler.ObjectName)?.GetComponent<SocketHandler>();
        End = false;
        if (socket is not null) EndTime = socket.EndTime;
    }

    public override void Update()
    {
        if (match is not null)
        {
            if (TextTeamScore is not null) TextTeamScore.text = match.OwnteamScore.ToString(CultureInfo.InvariantCulture);
            if (TextEnemyScore is not null) TextEnemyScore.text = match.EnemyTriesScore.ToString(CultureInfo.InvariantCulture);
        }
        var left = CompetitveMode_match.Remaining(EndTime, UtcClock.UtcNow(World), World.Preferences.GetFloat(PrefKeys.Teloranc));
        bool over = CompetitveMode_match.TimeOut(left);
        if (Min is not null) Min.text = over ? "00" : left.Minutes.ToString("0", CultureInfo.InvariantCulture);
        if (Sec is not null) Sec.text = over ? "00" : left.Seconds.ToString("0", CultureInfo.InvariantCulture);
        if (!over || End || EndTime == default) return;
        End = true;
        if (!CompetitiveMenuHandler.Shown(CMH?.UI_CompetitiveModePlayerResult)) CMH?.ShowLoading(true);
        CMH?.Ball?.SetActive(false);
    }
}

/// <summary>The results panel: each member of the player's team with best score, team score and prizes, and the sums.</summary>
public sealed class UI_CompetitiveMode_Results : Behaviour
{
    public sealed class ResultItems
    {
        public Avatar? ButtonAvatar;
        public Text? TextPlayername, TextPlayerScore, TextTeamScore, RewardNumberBall, RewardNumberGold;
        public GameObject? Row;
    }

    public SocketHandler? socket;
    public List<ResultItems> Items = new() { new(), new(), new() };
    public List<Teammate> team = new();
    public int RewardBall, RewardGold;
    public Text? TextNumberBall, TextNumberCoin;
    public GameObject? RtlTextTeamWon;
    public CompetitveMode_match? competitveMode_Match;
    public GameObject? RtlTextWin, RtlTextLose, RtlTextDraw;

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    public override void OnEnable()
    {
        socket = World.Find(SocketHandler.ObjectName)?.GetComponent<SocketHandler>();
        team = socket?.team ?? new();
        RewardBall = RewardGold = 0;
        int own = competitveMode_Match?.OwnteamScore ?? 0, enemy = competitveMode_Match?.EnemyTriesScore ?? 0;
        for (int i = 0; i < Items.Count; i++)
        {
            var row = Items[i];
            var m = team.ElementAtOrDefault(i);
            row.Row?.SetActive(m is not null);
            if (m is null) continue;
            if (row.TextPlayername is not null) row.TextPlayername.text = m.DisplayName;
            if (row.TextPlayerScore is not null) row.TextPlayerScore.text = N(m.MaxScore);
            if (row.TextTeamScore is not null) row.TextTeamScore.text = N(own);
            if (row.RewardNumberBall is not null) row.RewardNumberBall.text = N(m.RewardBall);
            if (row.RewardNumberGold is not null) row.RewardNumberGold.text = N(m.RewardGold);
            if (row.ButtonAvatar is { } a)
            {
                if (m.Bot && m.DisplayName == "Corvena") a.setCorvenaAvatar();
                else if (m.avatar == "-1") a.SetDefultAvatar(); else a.setactiveAvatar(m.avatar);
            }
            RewardBall += m.RewardBall;
            RewardGold += m.RewardGold;
        }
        if (TextNumberBall is not null) TextNumberBall.text = N(RewardBall);
        if (TextNumberCoin is not null) TextNumberCoin.text = N(RewardGold);
        int r = CompetitveMode_match.Result(own, enemy);
        RtlTextWin?.SetActive(r > 0);
        RtlTextLose?.SetActive(r < 0);
        RtlTextDraw?.SetActive(r == 0);
    }
}
