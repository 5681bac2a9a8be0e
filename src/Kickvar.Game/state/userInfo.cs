using System.Collections;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The player record on the persistent game manager. The server's account object overwrites it whenever one arrives;
/// the operations here only keep the display current between two such refreshes.
/// </summary>
public sealed class userInfo : Behaviour
{
    public string Id = "";
    public string Displayname = "";
    public string Token = "";
    /// <summary>Gold as last set; setting it (the server's value) cancels a running gold count.</summary>
    public int Gold
    {
        get => _gold;
        set { StopCounts(_goldCounts); _gold = value; }
    }

    /// <summary>Balls as last set; setting it (the server's value) cancels a running ball count.</summary>
    public int Ball
    {
        get => _ball;
        set { StopCounts(_ballCounts); _ball = value; }
    }

    private int _gold, _ball;
    private readonly List<Coroutine> _goldCounts = new(), _ballCounts = new();
    public int GoldenShoes;
    /// <summary>The player's public tag in base 36.</summary>
    public string FriendCode = "";
    public int win, loss;
    public int Mwin, Mlose;
    public int level;
    public int FriendsNumber;
    public int stadiumnNumber;
    /// <summary>Avatar value; "-1" is the default avatar.</summary>
    public string Avatar = "-1";
    /// <summary>E-mail of the linked sign-in account; empty when none.</summary>
    public string Email = "";
    public int Medal1, Medal2;
    public int grail;
    public int Medal3, Medal4;
    public int MedalGold, MedalSilver, MedalBronz;
    /// <summary>Prizes of the last finished competitive match.</summary>
    public int PrizeBall, PrizeGold, prizeGrail;
    /// <summary>Outcome of that match: 1 won, 2 lost, 0 shown as a draw.</summary>
    public int Result;
    public bool ShowResultPanel;
    public int leaderBoardRank;
    public int FrendReqNotifNumber;
    public float Score;
    /// <summary>Push token already registered on the server; empty when none.</summary>
    public string PushToken = "";
    public DateTime CompetitiveStart, CompetitiveEnd;
    public bool ComptitiveDeActive;
    /// <summary>The sound heard when gold is spent.</summary>
    public Template? GoldLessSound;
    public Scene? m_Scene;
    public string sceneName = "";

    /// <summary>Raised when what a header shows (gold, balls, level, avatar) may have changed: each step of a count, a fresh record.</summary>
    public event Action? Changed;

    /// <summary>Raised when the golden shoes changed; the season's menu shows or hides its skip button.</summary>
    public event Action? GoldenShoesChanged;

    /// <summary>Tells whoever shows the record that it changed.</summary>
    public void NotifyChanged() => Changed?.Invoke();

    public override void Awake()
    {
        Displayname = World.Preferences.GetString(PrefKeys.DisplayName);
        Token = World.Preferences.GetString(PrefKeys.Token);
    }

    /// <summary>Adds balls (negative to spend) by the counting animation.</summary>
    public void AddBall(int number) => Track(_ballCounts, StartCoroutine(Count(number, step => _ball += step)));

    /// <summary>Adds gold by the counting animation; spending also plays the gold sound once.</summary>
    public void addGold(int number)
    {
        if (number < 0) playGoldSound();
        Track(_goldCounts, StartCoroutine(Count(number, step => _gold += step)));
    }

    private static void Track(List<Coroutine> counts, Coroutine count)
    {
        counts.RemoveAll(c => c.IsDone);
        counts.Add(count);
    }

    private void StopCounts(List<Coroutine> counts)
    {
        foreach (var c in counts) StopCoroutine(c);
        counts.Clear();
    }

    /// <summary>Adds golden shoes at once; whoever shows them (the season's menu) hears <see cref="GoldenShoesChanged"/>.</summary>
    public void AddGoldenShoes(int number)
    {
        GoldenShoes += number;
        m_Scene = World.Scenes.ActiveScene;
        sceneName = m_Scene.name;
        GoldenShoesChanged?.Invoke();
    }

    public void addLevel(int number) => level += number;

    /// <summary>Plays the gold sound; the sound object removes itself after 2 s.</summary>
    public void playGoldSound()
    {
        if (GoldLessSound is null) return;
        Destroy(GoldLessSound.Instantiate(World), 2f);
    }

    /// <summary>
    /// One counting routine: steps of a hundredth of the amount (at least one unit), one step a frame, the
    /// remainder when it is smaller than a step, raising <see cref="Changed"/> after each step.
    /// </summary>
    internal IEnumerator Count(int number, Action<int> add)
    {
        int step = number / 100;
        if (number > 0 && step == 0) step = 1;
        if (number < 0 && step == 0) step = -1;
        int remainder = number;
        while (remainder != 0)
        {
            yield return new WaitForSecondsRealtime(0.001f);
            int part = Math.Abs(remainder) < Math.Abs(step) ? remainder : step;
            add(part);
            remainder -= part;
            NotifyChanged();
        }
    }
}
