namespace Kickvar.Game;

/// <summary>One stadium: an own slot, a season entry or another player's stadium. Defaults are empty and zero.</summary>
public sealed class StadiumsList
{
    /// <summary>Stadium id (24 hexadecimal digits).</summary>
    public string Id = "";
    /// <summary>Owner's display name (others' stadiums).</summary>
    public string PlayerName = "";
    /// <summary>Owner's user id.</summary>
    public string PlayerId = "";
    /// <summary>Owner's friend code in base 36.</summary>
    public string userTag = "";
    /// <summary>Owner's avatar id, "-1" for the default.</summary>
    public string avatar = "";
    /// <summary>Slot index (own stadiums) or index in the season.</summary>
    public int position;
    /// <summary>Stadium model index (the server's "kind"); −1 when no model is chosen yet.</summary>
    public int StadiumPrefs;
    /// <summary>Stadium name; empty while the stadium has no name.</summary>
    public string StadiumName = "";
    /// <summary>Ground colour number.</summary>
    public string Ground = "";
    /// <summary>Stand colour number.</summary>
    public string Stand = "";
    /// <summary>Stadium level 1–3.</summary>
    public int Level;
    /// <summary>End of the running upgrade (UTC).</summary>
    public DateTime UpgradeTime;
    /// <summary>Duration of an upgrade in seconds.</summary>
    public int upsec;
    /// <summary><see cref="UpgradeTime"/> lies in the future.</summary>
    public bool isUpgrading;
    /// <summary>An upgrade was bought and the home scene has not switched to the new level's model yet.</summary>
    public bool effect;
    /// <summary>Review state: 0 waiting, 1 approved, 2–4 rejected.</summary>
    public int review;
    public int loss;
    public int win;
    public int like;
    /// <summary><see cref="win"/> + <see cref="loss"/>.</summary>
    public int countplay;
    /// <summary>Share of failed plays in percent, 0 when nobody has played.</summary>
    public float difficulty;
    /// <summary>Last time the slot's balls were collected (UTC).</summary>
    public DateTime bounty;
    /// <summary>Seconds per generated ball.</summary>
    public long ballGen;
    /// <summary>Most balls the slot can hold.</summary>
    public int ballGenLmt;
    /// <summary>Balls ready to collect.</summary>
    public int ball;
    /// <summary>Approved for play by others.</summary>
    public bool approve;
    /// <summary>Time from which the stadium needs maintenance (UTC).</summary>
    public DateTime maintain;
    /// <summary>Maintenance is due now.</summary>
    public bool MainTain;
    /// <summary>The obstacles.</summary>
    public List<Objectinfo> ObjectList = new();

    /// <summary>Sets wins and losses and derives <see cref="countplay"/> and <see cref="difficulty"/>.</summary>
    public void SetPlays(int wins, int losses)
    {
        win = wins;
        loss = losses;
        countplay = wins + losses;
        difficulty = countplay == 0 ? 0f : (float)loss / countplay * 100f;
    }

    /// <summary>Balls produced since <paramref name="from"/> at one per <paramref name="secondsPerBall"/>, capped.</summary>
    public static int BallsReady(DateTime from, DateTime nowUtc, long secondsPerBall, int limit)
    {
        // The server always sends a positive production time; a zero or negative one produces nothing
        // rather than dividing by zero.
        if (secondsPerBall <= 0) return 0;
        var elapsed = (nowUtc - from).TotalSeconds;
        var balls = Math.Truncate(elapsed / secondsPerBall);
        if (balls > limit) return limit;
        // A device clock behind the server's would give a negative count: nothing is ready yet.
        return balls < 0 ? 0 : (int)balls;
    }

    /// <summary>An ISO-8601 date-time text as UTC; a text without an offset is taken as UTC already.</summary>
    public static DateTime ParseUtc(string text) =>
        DateTimeOffset.Parse(text, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeUniversal).UtcDateTime;
}
