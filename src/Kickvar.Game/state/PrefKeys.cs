namespace Kickvar.Game;

/// <summary>
/// Every key of the preference store. Keys are case-sensitive texts; the per-slot keys are a prefix followed by the
/// stadium slot index in decimal (use <see cref="Slot"/>), the per-avatar and per-app keys a prefix and an index.
/// </summary>
public static class PrefKeys
{
    /// <summary>Bearer token of the player's account.</summary>
    public const string Token = "Token";
    /// <summary>The player's user id (account "id").</summary>
    public const string Username = "Username";
    public const string Displayname = "Displayname";
    /// <summary>Read once by <c>userInfo</c> at start; nothing writes it.</summary>
    public const string DisplayName = "DisplayName";
    /// <summary>Base-36 friend code.</summary>
    public const string Tag = "Tag";
    public const string balls = "balls";
    public const string gold = "gold";
    /// <summary>The interface's language: "fa" (the default) or "en".</summary>
    public const string Language = "Language";
    /// <summary>The keyboard key that kicks (a key name such as "Space" or "K"), chosen in the controls panel.</summary>
    public const string KickKey = "KickKey";
    /// <summary>Seconds between the server's clock and the local clock, measured at launch.</summary>
    public const string Teloranc = "Teloranc";
    /// <summary>Flag: the one-time "Market:" analytics event was sent.</summary>
    public const string Market = "Market";
    /// <summary>Push token sent to the server.</summary>
    public const string FbToken = "FbToken";
    public const string sign_in_status = "sign_in_status";
    public const string Register_process_not_complate = "Register_process_not_complate";
    public const string profile_image = "profile_image";
    /// <summary>Flag: first tutorial done.</summary>
    public const string Tut = "Tut";
    public const string Tutorial = "Tutorial";
    public const string TutorialComplite = "TutorialComplite";
    public const string FirstStart = "FirstStart";
    public const string TutHome = "TutHome";
    public const string TutHomeTapToBuild = "TutHomeTapToBuild";
    /// <summary>Flag: the home's welcome was confirmed once; later visits before the first season skip it.</summary>
    public const string TutHomeWelcome = "TutHomeWelcome";
    public const string BuildTut = "BuildTut";
    public const string firstEdite = "firstEdite";
    public const string TutGame = "TutGame";
    public const string EnteranceTutrials = "EnteranceTutrials";
    public const string MatchTutrials = "MatchTutrials";
    public const string ChangeLeageMenu = "ChangeLeageMenu";
    public const string CompetitiveSatdium = "CompetitiveSatdium";
    public const string CurrentLevel = "CurrentLevel";
    public const string GameCounter = "GameCounter";
    public const string SkipLoss = "SkipLoss";
    public const string skipuseball = "skipuseball";
    public const string LostBall = "LostBall";
    public const string RewardTime = "RewardTime";
    public const string Rate = "Rate";
    public const string LastLeaderBoard = "LastLeaderBoard";
    public const string NewsLastId = "NewsLastId";
    public const string ActiveStadium = "ActiveStadium";
    public const string playOnOtherCounter = "playOnOtherCounter";
    public const string tryotherMap = "tryotherMap";
    public const string sound = "sound";
    public const string Graphic = "Graphic";
    public const string First = "First";
    public const string nurozgift = "nurozgift";
    public const string ActiveMedalReward = "ActiveMedalReward";
    public const string objects = "objects";
    public const string UserId = "UserId";
    public const string UserDisplayName = "UserDisplayName";

    // ---- prefixes: + slot, avatar or app index in decimal ----
    public const string St = "St";
    public const string StLevel = "StLevel";
    public const string StType = "StType";
    public const string StEffect = "StEffect";
    public const string IsActive = "IsActive";
    public const string UpgradePrefs = "UpgradePrefs";
    public const string Upgrade = "Upgrade";
    public const string StadiumName = "StadiumName";
    public const string MPObjectsList = "MPObjectsList";
    public const string BA = "BA";
    public const string Avatar = "Avatar";
    public const string Scoial = "Scoial";
    public const string Time = "Time";

    /// <summary>The keys removed when a stadium is deleted from a slot.</summary>
    public static readonly string[] DeletedWithSlot = [St, Upgrade, StEffect, StType, UpgradePrefs, Time, IsActive, MPObjectsList, StadiumName];

    /// <summary>The tutorial flags a returning player gets when switching to a recovered account.</summary>
    public static readonly string[] RecoveredAccountFlags = [Tut, TutHome, BuildTut, firstEdite, TutHomeTapToBuild];

    /// <summary>A per-slot (or per-index) key: the prefix and the index in decimal.</summary>
    public static string Slot(string prefix, int index) => prefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
