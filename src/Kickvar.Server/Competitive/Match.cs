using System.Text.Json.Serialization;

namespace Kickvar.Server.Competitive;

internal enum MatchPhase
{
    /// <summary>Set up; waiting for the players' "ready" (or the ready timeout).</summary>
    Starting,
    /// <summary>The clock runs: runs, victories and defeats count.</summary>
    Running,
    /// <summary>The clock ran out; prizes are being paid.</summary>
    Ending,
    Ended,
}

/// <summary>One player of a match, a person or a computer player. A run is a chain of the match's
/// stadiums in server order, cycled; it lasts until its balls are spent.</summary>
internal sealed class MatchPlayer(PlayerProfile profile, bool bot, bool admin, int team)
{
    public PlayerProfile Profile { get; } = profile;
    [JsonIgnore] public string Id => Profile.Id;
    public bool Bot { get; } = bot;
    public bool Admin { get; } = admin;
    public int Team { get; } = team;
    public int CurScore { get; set; }
    public int MaxScore { get; set; }
    /// <summary>Runs begun in this match.</summary>
    public int Plays { get; set; }
    /// <summary>Balls left in the current run; 0 between runs.</summary>
    public int Balls { get; set; }
    /// <summary>Position in the stadium chain of the current run.</summary>
    public int Chain { get; set; }
    /// <summary>A paid run is being charged; a second "play" meanwhile changes nothing.</summary>
    [JsonIgnore] public bool Charging { get; set; }
    /// <summary>Start of the run, or the last goal or lost ball in it.</summary>
    public DateTimeOffset LastShot { get; set; }
    public bool Ready { get; set; }
    public DateTimeOffset NextBotShot { get; set; }
    public Prize? Prize { get; set; }

    public void BeginRun(int balls, DateTimeOffset now)
    {
        Plays++;
        Balls = balls;
        CurScore = 0;
        Chain = 0;
        LastShot = now;
    }

    /// <summary>A stadium beaten: the next one of the chain comes.</summary>
    public void Score(DateTimeOffset now)
    {
        CurScore++;
        MaxScore = Math.Max(MaxScore, CurScore);
        Chain++;
        LastShot = now;
    }

    public void LoseBall(DateTimeOffset now)
    {
        Balls = Math.Max(0, Balls - 1);
        LastShot = now;
    }
}

/// <summary>A stadium of a match with its wire form, serialised once (the owner block names the computer
/// player for the house stadiums they bring).</summary>
internal sealed record MatchStadium(string Id, System.Text.Json.JsonElement Wire);

/// <summary>A timed match of two teams: the state of one match grain, kept in the grain storage.</summary>
internal sealed class Match
{
    public int League { get; set; }
    public List<MatchPlayer>[] Teams { get; set; } = [[], []];
    /// <summary>Kept apart, once per match (they are large and never change).</summary>
    [JsonIgnore] public List<MatchStadium> Stadiums { get; set; } = [];
    public List<string> Rooms { get; set; } = [];
    public MatchPhase Phase { get; set; } = MatchPhase.Starting;
    public DateTimeOffset ReadyBy { get; set; }
    public DateTimeOffset End { get; set; }
    /// <summary>Its entry gold is being charged: a match found so after its server was lost is refunded.</summary>
    public bool SettingUp { get; set; }

    [JsonIgnore] public IEnumerable<MatchPlayer> Players => Teams[0].Concat(Teams[1]);
    [JsonIgnore] public IEnumerable<MatchPlayer> People => Players.Where(p => !p.Bot);
    public MatchPlayer? Find(string userId) => Players.FirstOrDefault(p => p.Id == userId && !p.Bot);
    public bool IsLive(DateTimeOffset now) => Phase == MatchPhase.Running && now < End;

    /// <summary>The stadium a run stands at after <paramref name="chain"/> victories.</summary>
    public MatchStadium StadiumAt(int chain) => Stadiums[chain % Stadiums.Count];

    public int TeamScore(int team) => Teams[team].Sum(p => p.MaxScore);

    /// <summary>+1 won, 0 draw, -1 lost, for the given team.</summary>
    public int ResultOf(int team) => Math.Sign(TeamScore(team) - TeamScore(1 - team));

    [JsonIgnore] public bool EveryoneReady => People.All(p => p.Ready);

    public void Start(DateTimeOffset now, TimeSpan length)
    {
        Phase = MatchPhase.Running;
        End = now + length;
    }

    public void BeginEnding() => Phase = MatchPhase.Ending;

    public void Finish() => Phase = MatchPhase.Ended;
}
