using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;
using Kickvar.Game.Tests.Startup;
using SkiaSharp;

namespace Kickvar.Game.Tests.OtherStadiums;

/// <summary>
/// The other-stadium scene on a headless host, with the persistent game manager holding the stadium to play and a
/// scripted server behind the request client; the home and season scenes are empty stand-ins.
/// </summary>
internal sealed class OtherStadiumFixture : IDisposable
{
    public const string StadiumId = "5eed000000000000000000aa";
    public HeadlessHost Host { get; } = new(frameDelta: 1f / 60f);
    public FakeServer Server { get; } = new();
    public World World => Host.World;
    public userInfo User { get; }
    public OtherPlayerStadium Holder { get; }

    public PlayOnPlayersHandler Handler => World.Find("GameManager")!.GetComponent<PlayOnPlayersHandler>()!;
    public PlayOnPlayersMapMenuHandler Menu => World.Find(PlayOnPlayersMapMenuHandler.CanvasName)!.GetComponent<PlayOnPlayersMapMenuHandler>()!;
    public PlayOnPlayersMapGamePlay Ball => World.Find("Ball")!.GetComponent<PlayOnPlayersMapGamePlay>()!;
    public PreferenceStore Prefs => World.Preferences;

    public OtherStadiumFixture(string gold = "40", int tryLimit = 3, int balls = 10)
    {
        World.MakeCurrent();
        World.SetService(Settings.LoadDefault().With("ServerAddress", Server.BaseAddress));
        Server.On("POST api/stadiums/" + StadiumId + "/victory", 200, FakeServer.Account(ball: balls));
        Server.On("POST api/stadiums/" + StadiumId + "/defeat", 200, FakeServer.Account(ball: balls));
        Server.On("POST api/account/currency", 200, FakeServer.Account(ball: balls - tryLimit));
        Server.On("GET api/stadiums", 200, "[]");
        var gm = Gamemanager.Create(World);
        GameObject.DontDestroyOnLoad(gm);
        var net = gm.AddComponent<NetHandler>();
        net.enabled = false;
        net.ServerAddress = Server.BaseAddress;
        User = gm.AddComponent<userInfo>();
        User.Ball = balls;
        gm.AddComponent<StadiumsInfo>();
        gm.AddComponent<Season>();
        Holder = gm.AddComponent<OtherPlayerStadium>();
        Holder.Stadiums(StadiumId, "قلعه", "0", "3381555", "16744448", "2");
        Holder.userinfo("سازنده", "-1", "0123456789abcdef01234567", "Z9");
        Holder.Diff("1", "3");
        Holder.SetRewardAndTry(gold, tryLimit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PlayOnPlayersMap.Register(World);
        World.Scenes.Register("HomeScene", _ => { });
        World.Scenes.Register(GameScene.Name, _ => { });
    }

    public OtherStadiumFixture Start()
    {
        Host.Start(PlayOnPlayersMap.Name);
        Host.Step();
        return this;
    }

    public void Run(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Runs until <paramref name="done"/> holds (requests are answered on other threads).</summary>
    public void RunUntil(Func<bool> done, float seconds = 10f) => Assert.True(Host.RunUntil(done, seconds), "timed out");

    public void Kick()
    {
        Run(1.1f);
        Menu.Tap();
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
    }
}

public sealed class OtherStadiumSceneTests
{
    [Theory]
    [InlineData("40", true)]
    [InlineData("0", false)]
    public void Goal_KeepsTheBallWhereItScored_PaysOnlyAPayingStadium_AndGoesHomeAfterTheServerConfirms(string gold, bool pays)
    {
        using var f = new OtherStadiumFixture(gold).Start();
        f.Prefs.SetInt("CurrentLevel", 4);
        f.Prefs.SetInt("GameCounter", 7);
        Assert.Equal(!pays, f.Menu.UI_LevelAlreadyDone!.activeSelf);
        if (!pays) f.Menu.BackBtn();
        f.Kick();
        var start = f.Handler.Stadium.StartPoint!.position;
        var scored = start + new Vector3(0f, 0f, 36f);
        f.World.Find("Ball")!.GetComponent<Rigidbody>()!.position = scored;
        f.Ball.GoalAct();
        Assert.Equal(pays, f.Menu.EndofSeason!.activeSelf);
        Assert.Equal(!pays, f.Menu.GoalPanel!.activeSelf);

        f.RunUntil(() => f.Server.Calls.Contains("POST api/stadiums/" + OtherStadiumFixture.StadiumId + "/victory"));
        f.Run(5.2f);
        // Not put back on the start point, and the season's counters are not this scene's business.
        Assert.True(Vector3.Distance(f.World.Find("Ball")!.transform.position, start) > 20f);
        Assert.Equal((4, 7), (f.Prefs.GetInt("CurrentLevel"), f.Prefs.GetInt("GameCounter")));
        Assert.Equal(PlayOnPlayersMap.Name, f.World.Scenes.ActiveScene.name);
        // The reward is counted up on the header.
        if (pays) f.RunUntil(() => f.User.Gold == 40, 3f);
        Assert.Equal(pays ? 40 : 0, f.User.Gold);

        f.RunUntil(() => f.World.Scenes.ActiveScene.name == "HomeScene");
        Assert.Contains("GET api/stadiums", f.Server.Calls);
    }

    [Fact]
    public void LosingTheLastTry_OffersARefill_AndPayingBallsRestoresTheRefillsTries()
    {
        using var f = new OtherStadiumFixture(tryLimit: 3, balls: 10);
        f.Prefs.SetInt(PrefKeys.tryotherMap, 1);
        f.Start();
        Assert.Equal(1, f.Handler.TryNumber);
        f.Kick();
        f.Ball.DelayCheckDef();
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.tryotherMap));
        Assert.False(f.Menu.UI_GainTry!.activeSelf);
        f.Run(0.6f);
        Assert.True(f.Menu.UI_GainTry.activeSelf);
        Assert.Equal("3", f.Menu.TextTryNumber!.text);

        f.Menu.GainTryBtns(1);
        // Nothing is granted before the server has taken the balls.
        Assert.Equal(0, f.Handler.TryNumber);
        f.RunUntil(() => f.Handler.TryNumber == 3);
        Assert.Equal((3, "3", false), (f.Prefs.GetInt(PrefKeys.tryotherMap), f.Menu.TryNumberText!.text, f.Menu.UI_GainTry.activeSelf));
        var paid = f.Server.Seen.Single(r => r.Path == "api/account/currency");
        Assert.Equal("""{"ball":-3,"gold":0}""", paid.Body);
        f.RunUntil(() => f.User.Ball == 7, 3f);
    }

    [Fact]
    public void RefillWithTooFewBalls_IsRefused_AndBackWithNoTryLeftLeavesTheScene()
    {
        using var f = new OtherStadiumFixture(tryLimit: 5, balls: 2);
        f.Prefs.SetInt(PrefKeys.tryotherMap, 0);
        f.Start();
        f.Run(0.6f);
        Assert.True(f.Menu.UI_GainTry!.activeSelf);
        f.Menu.GainTryBtns(1);
        Assert.True(f.Menu.UI_NotEnoughBalls!.activeSelf);
        Assert.DoesNotContain(f.Server.Calls, c => c.Contains("currency"));
        f.Menu.BackBtn();
        Assert.True(f.Menu.UI_GainTry.activeSelf);
        f.Menu.BackBtn();
        Assert.True(f.Menu.ClosePanelAnim!.activeSelf);
        f.RunUntil(() => f.World.Scenes.ActiveScene.name == "HomeScene");
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.tryotherMap));
    }

    [Fact]
    public void TriesCarryOverToTheNextStadium_AndANewPlayerStartsWithTheRefillsTries()
    {
        using (var first = new OtherStadiumFixture(tryLimit: 4).Start())
        {
            Assert.Equal(4, first.Handler.TryNumber);
            first.Kick();
            first.Ball.DelayCheckDef();
            Assert.Equal(3, first.Prefs.GetInt(PrefKeys.tryotherMap));
        }
        using var next = new OtherStadiumFixture(tryLimit: 8);
        next.Prefs.SetInt(PrefKeys.tryotherMap, 3);
        next.Start();
        Assert.Equal((3, 8, "3"), (next.Handler.TryNumber, next.Handler.TempryNumber, next.Menu.TryNumberText!.text));
    }

    [Fact]
    public void Header_NamesTheCreatorWithCodeAndDifficulty()
    {
        using var f = new OtherStadiumFixture().Start();
        Assert.Equal(("سازنده", "قلعه", "Z9", "25٪"), (f.Menu.PlayerName!.text, f.Menu.StadiumName!.text, f.Menu.CreatorTag!.text, f.Menu.DifficalityText!.text));
        Assert.True(f.Menu.ShowsCreatorCode);
        // The code ("Z9") is what a player types to find the creator: its digits, like the names', stay as typed.
        Assert.All(new[] { f.Menu.PlayerName, f.Menu.StadiumName, f.Menu.CreatorTag }, t => Assert.Equal(Kickvar.Engine.UI.DigitShape.Latin, t.digitShape));
        Assert.Equal(OtherStadiumFixture.StadiumId, f.Handler.Stadium.id);
    }
}

public sealed class ShareTests
{
    private const string Link = "https://kickvar.example/download";

    public static TheoryData<string, string, string, string> Texts => new()
    {
        {
            "own", "K7", "قلعه",
            "😎 این ورزشگاه رو خودم طراحی کردم. بزن رو لینک زیر و بازی رو نصب کن ببینم میتونی ردش کنی یا نه! \n\n🔎 بازی رو که نصب کردی برو تو قسمت جستجوی ورزشگاه و کد زیر رو وارد کن تا بتونی روی این ورزشگاه رو بازی کنی.\n\n\n🔰 کد سازنده ورزشگاه:\nK7\n\n🏟 نام ورزشگاه :\nقلعه\n\n📲 لینک دانلود بازی:\n" + Link
        },
        {
            "other", "Z9", "قلعه",
            "😎 این ورزشگاه خیلی باحاله. بزن رو لینک زیر و بازی رو نصب کن ببینم میتونی ردش کنی یا نه! \n\n🔎 بازی رو که نصب کردی برو تو قسمت جستجوی ورزشگاه و کد زیر رو وارد کن تا بتونی روی این ورزشگاه بازی کنی.\n\n\n🔰 کد سازنده ورزشگاه:\nZ9\n\n🏟 نام ورزشگاه :\nقلعه\n\n📲 لینک دانلود بازی:\n" + Link
        },
        {
            "other", "", "قلعه",
            "😎 این ورزشگاه خیلی باحاله. بزن رو لینک زیر و بازی رو نصب کن و روی کلی ورزشگاه مثل این بازی کن. \n\n📲 لینک دانلود بازی:\n" + Link
        },
        { "own", "K7", "", ShareTexts.OwnOpening + "K7" + ShareTexts.NameCaption + ShareTexts.LinkCaption + Link },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void ShareText_IsExact(string kind, string code, string name, string expected) =>
        Assert.Equal(expected, kind == "own" ? ShareTexts.Own(code, name, Link) : ShareTexts.Other(code, name, Link));

    [Fact]
    public void SharingAStadiumBeingPlayed_SavesAPictureThatDecodes_AndCopiesTheText()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kickvar-share-" + Guid.NewGuid().ToString("N"));
        var pictures = Path.Combine(folder, "Pictures");
        Directory.CreateDirectory(pictures);
        try
        {
            using var f = new OtherStadiumFixture();
            f.World.SetService(new Platform { Share = new DesktopShareSheet(pictures, Path.Combine(folder, "data")) });
            f.Start();
            f.World.Find("ShareButton")!.GetComponent<ScreenShotAndShare>()!.ShareOtherMap();
            f.Run(0.2f);
            var file = Assert.Single(Directory.GetFiles(Path.Combine(pictures, "Kickvar"), "*.png"));
            using (var bitmap = SKBitmap.Decode(file))
                Assert.Equal((Screen.CanvasWidth, Screen.CanvasHeight), (bitmap.Width, bitmap.Height));
            Assert.Equal(ShareTexts.Other("Z9", "قلعه", Settings.Of(f.World).StorePageLink), Clipboard.Of(f.World).GetText());
            Assert.True(f.Menu.UI_Shared!.activeSelf);
            Assert.Equal(file, f.Menu.SharedPath!.text);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void WithoutAPicturesFolder_ThePictureGoesToTheDataFolder()
    {
        var data = Path.Combine(Path.GetTempPath(), "kickvar-share-" + Guid.NewGuid().ToString("N"));
        try
        {
            var sheet = new DesktopShareSheet(Path.Combine(data, "no-such-folder"), data);
            using var host = new HeadlessHost();
            var outcome = sheet.Share(host.World, [1, 2, 3], ScreenShotAndShare.Subject, "متن");
            Assert.Equal(data, Path.GetDirectoryName(outcome.PicturePath));
            Assert.True(outcome.TextCopied);
            Assert.Equal("متن", Clipboard.Of(host.World).GetText());
        }
        finally { Directory.Delete(data, true); }
    }

    [Theory]
    [InlineData("Ab-1 ؟!", "Ab-1 ")]
    [InlineData("۱۲۳", "123")]          // Persian digits are the Latin digits a name holds
    [InlineData("نیم\u200Cفاصله", "نیم فاصله")]
    [InlineData("پچژکگی", "پچژکگی")]
    [InlineData("a_b.c@d", "abcd")]
    public void InputFilter_KeepsLettersDigitsHyphenPersianLettersAndSpace(string typed, string kept) =>
        Assert.Equal(kept, InputTextController.Filter(typed));
}

public sealed class SeasonShareTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void SharingInTheSeason_CarriesTheCreatorsCode_OnlyWhenTheHeaderShowsIt(bool house, bool withCode)
    {
        using var f = new Kickvar.Game.Tests.Gameplay.SeasonSceneFixture();
        f.Season.StadiumList[0].userTag = "Q1";
        if (house) f.Season.StadiumList[0].PlayerId = Settings.Of(f.World).HouseAccountId;
        var sheet = new RecordingShareSheet();
        f.World.SetService(new Platform { Share = sheet });
        f.Start();
        var button = f.World.Find("UICanvas-GameScene")!.GetComponentsInChildren<ScreenShotAndShare>(true).Single();
        button.ShareOtherMap();
        f.Run(0.1f);
        var link = Settings.Of(f.World).StorePageLink;
        var (_, subject, text) = Assert.Single(sheet.Shared);
        Assert.Equal("Kickvar 2", subject);
        Assert.Equal(withCode ? ShareTexts.Other("Q1", "ورزشگاه 1", link) : ShareTexts.WithoutCode + link, text);
        Assert.True(button.UI_Shared!.activeSelf);
    }
}

public sealed class RateTests
{
    [Theory]
    [InlineData(3, false)]
    [InlineData(5, true)]
    public void ARating_IsAskedOnce_FourOrFiveStarsOpenTheStore_AndTheSeasonEndGoesOn(int stars, bool store)
    {
        using var f = new Kickvar.Game.Tests.Gameplay.SeasonSceneFixture(level: 50);
        var browser = new RecordingBrowser();
        f.World.SetService(new Platform { Browser = browser });
        f.World.Scenes.Register("SeasonRewardScene", _ => { });
        f.Start();
        Assert.True(GamePlay.ShouldAskRate(f.Prefs.HasKey("Rate"), 50));
        f.Menu.OpenUI_RateUs();
        f.Menu.UI_RateUs!.GetComponent<RateSystem>()!.RateBtn(stars);
        Assert.False(GamePlay.ShouldAskRate(f.Prefs.HasKey("Rate"), 50));
        Assert.Equal(store ? [Settings.Of(f.World).StoreRatingLink] : Array.Empty<string>(), browser.Opened.ToArray());
        Assert.Equal(!store, f.Menu.UI_RateDone!.activeSelf);
        f.Run(2f);
        Assert.Equal(store ? "SeasonRewardScene" : GameScene.Name, f.World.Scenes.ActiveScene.name);
    }
}

public sealed class SetPosTests
{
    [Theory]
    [InlineData(10f, -120f)]
    [InlineData(2f, 70f)]
    public void Label_StandsBesideTheSelectedMap_LeftOfItPastXEight(float x, float shift)
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(5f, 20f, -20f);
        cam.transform.rotation = Mathf.Euler(40f, 0f, 0f);
        var selected = new GameObject("SelectedMap");
        selected.transform.position = new Vector3(x, 0f, 5f);
        var canvas = Kickvar.Engine.UI.UIObject.CreateCanvas("Canvas", 0);
        var label = Kickvar.Engine.UI.UIObject.Create("Label", canvas.transform);
        label.AddComponent<SetPos>();
        host.Step();
        var screen = cam.GetComponent<Camera>()!.WorldToScreenPoint(selected.transform.position);
        var at = ((Kickvar.Engine.UI.RectTransform)label.transform).anchoredPosition;
        Assert.Equal(screen.X + shift - 360f, at.X, 2);
        Assert.Equal(640f - screen.Y, at.Y, 2);

        // Without a selected object the label stays where it is.
        GameObject.Destroy(selected);
        host.Step();
        host.Step();
        Assert.Equal(at, ((Kickvar.Engine.UI.RectTransform)label.transform).anchoredPosition);
    }
}

public sealed class HomeShareTests
{
    [Fact]
    public void SharingTheOwnStadiumFromItsCard_SendsTheOwnText_WithThatSlotsName()
    {
        var sheet = new RecordingShareSheet();
        using var rig = new Kickvar.Game.Tests.Home.HomeRig(r =>
        {
            r.World.SetService(new Platform { Share = sheet });
            r.User.FriendCode = "K7";
            r.SI.StadiumList[2].StadiumName = "قلعه";
        });
        rig.HH.index = 2;
        rig.Prefs.SetInt(PrefKeys.ActiveStadium, 0);
        rig.Menu.OpenStadiumProfilePanel();
        var button = rig.Menu.StadiumProfile!.GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == "ShareButton");
        button.onClick.Invoke();
        rig.Host.RunSeconds(0.1f);
        var (_, _, text) = Assert.Single(sheet.Shared);
        Assert.Equal(ShareTexts.Own("K7", "قلعه", Settings.Of(rig.World).StorePageLink), text);
        Assert.Equal(2, rig.Prefs.GetInt(PrefKeys.ActiveStadium));
        Assert.True(rig.World.FindIncludingInactive("UI_Shared")!.activeSelf);
    }
}
