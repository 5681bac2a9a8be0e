using System.Net;
using Kickvar.Engine;
using Kickvar.Engine.UI;
using Kickvar.Game.Tests.Home;

namespace Kickvar.Game.Tests.Extras;

/// <summary>The home scene's gift panel, social-follow rewards, holiday gift and the news picture.</summary>
public sealed class GiftTests
{
    [Theory]
    [InlineData(3, 0, 0, "Ball")]
    [InlineData(0, 40, 0, "Coin")]
    [InlineData(3, 40, 0, "Ball_Coin")]
    [InlineData(3, 40, 1, "Ball_Coin_shoe")]
    [InlineData(0, 0, 1, "Ball_Coin_shoe")]
    public void TheGiftPanel_ShowsTheLayoutOfItsAmounts_AndOkCreditsThemOnce(int ball, int gold, int shoe, string layout)
    {
        using var rig = new HomeRig();
        var menu = rig.Menu;
        var gifts = menu.UI_GiftsPanel!.GetComponent<GiftsPanel>()!;
        int ballsBefore = rig.User.Ball, goldBefore = rig.User.Gold;
        gifts.SetInfo(ball, gold, shoe);
        menu.OpenUI_GiftsPanel();
        var layouts = new[] { gifts.Ball!, gifts.Coin!, gifts.Ball_Coin!, gifts.Ball_Coin_shoe! };
        Assert.Equal([layout], layouts.Where(l => l.activeSelf).Select(l => l.name));

        gifts.Okbtn();
        rig.Host.RunSeconds(3f);
        Assert.False(menu.UI_GiftsPanel.activeSelf);
        Assert.Equal(ballsBefore + ball, rig.User.Ball);
        Assert.Equal(goldBefore + gold, rig.User.Gold);
        Assert.Equal(shoe, rig.User.GoldenShoes);
        // Opened and closed again without a new gift, it adds nothing.
        menu.OpenUI_GiftsPanel();
        menu.Backbtn();
        rig.Host.RunSeconds(1f);
        Assert.Equal(ballsBefore + ball, rig.User.Ball);
    }

    [Theory]
    // Both still on offer, only one, none.
    [InlineData("""{"instagramGold":100,"telegramBall":10}""", 0, 0)]
    [InlineData("""{"instagramGold":100}""", 1, 0)]
    [InlineData("""{"telegramBall":10}""", 0, 1)]
    [InlineData("{}", 1, 1)]
    public void TheSocialStatus_MarksTheRewardsTaken_AndTicksThem(string status, int telegramTaken, int instaTaken)
    {
        using var rig = new HomeRig();
        rig.Server.On("GET api/social-reward/status", 200, status);
        var menu = rig.Menu;
        menu.GetScoialRewardReq();
        Assert.True(rig.Host.RunUntil(() => menu.GiftPanel!.activeSelf, 10f), "the social panel did not open");
        Assert.False(menu.Loading!.activeSelf);
        Assert.Equal(telegramTaken, rig.Prefs.GetInt(PrefKeys.Slot(PrefKeys.Scoial, 1)));
        Assert.Equal(instaTaken, rig.Prefs.GetInt(PrefKeys.Slot(PrefKeys.Scoial, 2)));
        var social = menu.GiftPanel!.GetComponent<Giftpanelsetting>()!;
        Assert.Equal(telegramTaken == 1, social.TelegramTik!.activeSelf);
        Assert.Equal(instaTaken == 1, social.InstaTik!.activeSelf);
        Assert.Equal(telegramTaken == 0, social.TelegramReward!.gameObject.activeSelf);
        if (instaTaken == 0) Assert.Equal("+100", social.InstaReward!.text);
    }

    [Fact]
    public void FollowingTheChannel_OpensIt_ClaimsOnce_AndShowsWhatTheServerPaid()
    {
        using var rig = new HomeRig();
        rig.Server.On("GET api/social-reward/status", 200, """{"instagramGold":100,"telegramBall":10}""")
            .On("GET api/social-reward/claim", 200, """{"ball":12,"gold":0,"shoe":0}""");
        var menu = rig.Menu;
        menu.GetScoialRewardReq();
        Assert.True(rig.Host.RunUntil(() => menu.GiftPanel!.activeSelf, 10f));
        var social = menu.GiftPanel!.GetComponent<Giftpanelsetting>()!;
        social.TelegramBtn();
        Assert.True(rig.Host.RunUntil(() => menu.UI_GiftsPanel!.activeSelf, 10f), "the gift panel did not open");
        var browser = (RecordingBrowser)Platform.Of(rig.World).Browser;
        Assert.Equal([Settings.Of(rig.World).Get("TelegramLink")], browser.Opened);
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.Slot(PrefKeys.Scoial, 1)));
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.Slot(PrefKeys.Scoial, 2)));
        var gifts = menu.UI_GiftsPanel!.GetComponent<GiftsPanel>()!;
        Assert.True(gifts.Ball!.activeSelf);
        Assert.Equal(12, gifts.BallNum);
        Assert.True(social.TelegramTik!.activeSelf);

        // Opened again, the channel opens but nothing is claimed a second time.
        menu.Backbtn();
        social.TelegramBtn();
        rig.Host.RunSeconds(1f);
        Assert.Equal(2, browser.Opened.Count);
        Assert.Single(rig.Calls, c => c.StartsWith("GET api/social-reward/claim", StringComparison.Ordinal));
        Assert.Contains("GET api/social-reward/claim?appId=1", rig.Server.Seen.Select(s => s.Method + " " + s.Path));
    }

    [Theory]
    // Collected at 10:00 by the server's clock: hidden until 16:00.
    [InlineData("2026-03-01T10:00:00Z", "2026-03-01T15:59:59Z", false)]
    [InlineData("2026-03-01T10:00:00Z", "2026-03-01T16:00:00Z", true)]
    [InlineData("2026-03-01T10:00:00Z", "2026-03-02T09:00:00Z", true)]
    // A first visit starts the period: no gift yet.
    [InlineData(null, "2026-03-01T16:00:00Z", false)]
    public void TheHolidayGift_GoesByTheServersClock(string? collected, string serverTime, bool shown)
    {
        using var rig = new HomeRig(r =>
        {
            r.Server.On("GET api/time", 200, "{\"time\":\"" + serverTime + "\"}");
            if (collected is not null) r.Prefs.SetString(PrefKeys.nurozgift, collected);
        });
        var gift = rig.World.Find(norozgift.ObjectName)!.GetComponent<norozgift>()!;
        Assert.True(rig.Host.RunUntil(() => gift.Now.Length > 0, 10f), "the server time never arrived");
        Assert.Equal(shown, gift.Gif!.activeSelf);
        Assert.Equal(collected ?? serverTime, rig.Prefs.GetString(PrefKeys.nurozgift));
    }

    [Fact]
    public void ACollectedHolidayGift_IsPaid_AndCountsFromTheServersTimeAfterThePayment()
    {
        int asked = 0;
        using var rig = new HomeRig(r =>
        {
            r.Server.On("GET api/time", _ => (200, Interlocked.Increment(ref asked) == 1 ? """{"time":"2026-03-01T17:00:00Z"}""" : """{"time":"2026-03-01T17:05:00Z"}"""))
                .On("POST api/account/currency", 200, Kickvar.Game.Tests.Startup.FakeServer.Account());
            r.Prefs.SetString(PrefKeys.nurozgift, "2026-03-01T10:00:00Z");
        });
        var gift = rig.World.Find(norozgift.ObjectName)!.GetComponent<norozgift>()!;
        Assert.True(rig.Host.RunUntil(() => gift.Gif!.activeSelf, 10f), "no gift");
        int balls = rig.User.Ball, gold = rig.User.Gold;
        gift.Collect();
        Assert.True(rig.Host.RunUntil(() => rig.Prefs.GetString(PrefKeys.nurozgift) == "2026-03-01T17:05:00Z", 10f), "the collection time is not the server's after the payment");
        rig.Host.RunSeconds(3f);
        Assert.Equal((balls + norozgift.RewardBall, gold + norozgift.RewardGold), (rig.User.Ball, rig.User.Gold));
        Assert.True(gift.CollectBallsCoins is { activeSelf: false });
        Assert.False(gift.Gif!.activeSelf);
    }

    [Fact]
    public void CollectingTheHolidayGift_ThatTheServerRefuses_PaysNothing_AndHidesIt()
    {
        using var rig = new HomeRig(r =>
        {
            r.Server.On("GET api/time", 200, """{"time":"2026-03-01T17:00:00Z"}""")
                .On("POST api/account/currency", 409, """{"message":"holiday gift not ready"}""");
            r.Prefs.SetString(PrefKeys.nurozgift, "2026-03-01T10:00:00Z");
        });
        var gift = rig.World.Find(norozgift.ObjectName)!.GetComponent<norozgift>()!;
        Assert.True(rig.Host.RunUntil(() => gift.Gif!.activeSelf, 10f), "no gift");
        int balls = rig.User.Ball, gold = rig.User.Gold;
        gift.Collect();
        Assert.True(rig.Host.RunUntil(() => rig.Calls.Contains("POST api/account/currency"), 10f));
        rig.Host.RunSeconds(2f);
        var body = rig.Server.Seen.Single(s => s.Path == "api/account/currency").Body;
        Assert.Contains("\"reason\":\"HolidayGift\"", body);
        Assert.Equal((balls, gold), (rig.User.Ball, rig.User.Gold));
        Assert.False(gift.Gif!.activeSelf);
        Assert.False(rig.Menu.UI_ConnectionError!.activeSelf);
        // A second tap on the hidden gift sends nothing.
        gift.Collect();
        rig.Host.RunSeconds(0.5f);
        Assert.Single(rig.Calls, c => c == "POST api/account/currency");
    }

    [Theory]
    // Signed in, nothing sent yet: registered once, 10 s after the token came.
    [InlineData(true, false, true)]
    // Not signed in, or sent before from this device: nothing is sent.
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void ThePushToken_IsRegisteredOncePerDevice_ForASignedInPlayer(bool signedIn, bool sentBefore, bool sent)
    {
        var push = new PushRecorder(null);
        using var rig = new HomeRig(r =>
        {
            Platform.Of(r.World).Push = push;
            r.Server.On("POST api/account", 200, FakeServerAccount);
            if (signedIn) r.Prefs.SetString(PrefKeys.Token, "t0");
            if (sentBefore) r.Prefs.SetString(PrefKeys.FbToken, "old");
        });
        var glue = rig.Manager.AddComponent<notification>();
        rig.Host.Run(2);
        Assert.Equal(push.DeviceToken, glue.Token);
        Assert.DoesNotContain(rig.World.Log.Lines, l => l.Contains(push.DeviceToken, StringComparison.Ordinal));
        rig.Host.RunSeconds(9f);
        Assert.DoesNotContain("POST api/account", rig.Calls);
        rig.Host.RunSeconds(2f);
        if (sent) Assert.True(rig.Host.RunUntil(() => rig.Prefs.GetString(PrefKeys.FbToken) == push.DeviceToken, 5f), "the token was not registered");
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(sent ? 1 : 0, rig.Calls.Count(c => c == "POST api/account"));
        if (sent) Assert.Contains(push.DeviceToken, rig.Server.Seen.Single(r => r.Path == "api/account" && r.Method == "POST").Body);

        // Restarted on the same device, the token is not sent again.
        Behaviour.Destroy(glue);
        rig.Manager.AddComponent<notification>();
        rig.Host.RunSeconds(12f);
        Assert.Equal(sent ? 1 : 0, rig.Calls.Count(c => c == "POST api/account"));
    }

    private static readonly string FakeServerAccount = Kickvar.Game.Tests.Startup.FakeServer.Account();

    [Fact]
    public void TheNewsPictureCache_KeepsOnlyTheMostRecentlyShownPictures()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kickvar-news-prune", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var start = DateTime.UtcNow.AddDays(-30);
            for (int i = 0; i < 12; i++)
            {
                var file = Path.Combine(folder, $"p{i:00}.img");
                File.WriteAllBytes(file, [1]);
                File.SetLastWriteTimeUtc(file, start.AddDays(i));
            }
            // An old picture shown again counts as new; an abandoned half write goes too.
            File.SetLastWriteTimeUtc(Path.Combine(folder, "p00.img"), DateTime.UtcNow);
            File.WriteAllBytes(Path.Combine(folder, "p99.img.part"), [1]);
            File.SetLastWriteTimeUtc(Path.Combine(folder, "p99.img.part"), start);

            NewsPicture.Prune(folder, 8);

            Assert.Equal(new[] { "p00.img", "p05.img", "p06.img", "p07.img", "p08.img", "p09.img", "p10.img", "p11.img" },
                Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally { Directory.Delete(folder, true); }
    }

    public enum PictureCase { Good, DeclaredTooLarge, StreamedTooLarge, NotAnImage, ServerError, NotAWebAddress }

    [Theory]
    [InlineData(PictureCase.Good)]
    [InlineData(PictureCase.DeclaredTooLarge)]
    [InlineData(PictureCase.StreamedTooLarge)]
    [InlineData(PictureCase.NotAnImage)]
    [InlineData(PictureCase.ServerError)]
    [InlineData(PictureCase.NotAWebAddress)]
    public void TheNewsPicture_ShowsWhenItIsAPictureWithinTheBound_ElseIsDropped(PictureCase kind)
    {
        const int bound = 4000;
        string data = Path.Combine(Path.GetTempPath(), "kickvar-news-tests", Guid.NewGuid().ToString("N"));
        var small = PngEncoder.Encode(8, 4, Noise(8 * 4 * 4), keepAlpha: true);
        var large = PngEncoder.Encode(64, 64, Noise(64 * 64 * 4), keepAlpha: true);
        Assert.True(small.Length < bound && large.Length > bound);
        var stub = new StubPictures(kind switch
        {
            PictureCase.Good => (HttpStatusCode.OK, small, true),
            PictureCase.DeclaredTooLarge => (HttpStatusCode.OK, large, true),
            PictureCase.StreamedTooLarge => (HttpStatusCode.OK, large, false),
            PictureCase.NotAnImage => (HttpStatusCode.OK, "<html>not a picture</html>"u8.ToArray(), true),
            _ => (HttpStatusCode.InternalServerError, Array.Empty<byte>(), true),
        });
        NewsPicture.Transport = stub;
        try
        {
            using var rig = new HomeRig(r =>
            {
                r.World.SetService(Settings.Of(r.World).With("NewsImageMaxBytes", bound.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                Platform.Of(r.World).DataFolder = data;
                var news = r.Manager.AddComponent<News>();
                (news.id, news.Title, news.Body) = ("n1", "T", "B");
                news.ImageUrl = kind == PictureCase.NotAWebAddress ? "file:///etc/hostname" : "https://pictures.invalid/news.png";
                r.Prefs.SetString(PrefKeys.NewsLastId, "n1");
            });
            var menu = rig.Menu;
            menu.OpenNewsPanel();
            var panel = menu.NewsPanel!.GetComponent<NewsPanel>()!;
            var frame = panel.ImageFromServer!.transform.parent!.gameObject;
            if (kind == PictureCase.Good)
            {
                Assert.True(rig.Host.RunUntil(() => frame.activeSelf, 10f), "the picture was not shown");
                Assert.Equal((8, 4), (panel.ImageFromServer.sprite!.texture.width, panel.ImageFromServer.sprite.texture.height));
                // The picture gets the card's full height.
                Assert.Equal(760f, frame.transform.parent!.gameObject.Rect().size.Y, 1);
                Assert.Single(Directory.GetFiles(Path.Combine(data, NewsPicture.CacheFolder)));
                // Shown again from what was fetched, without a second download.
                menu.Backbtn();
                menu.OpenNewsPanel();
                Assert.True(frame.activeSelf);
                Assert.Equal(1, stub.Requests);
                return;
            }
            Assert.True(rig.Host.RunUntil(() => rig.World.Log.Lines.Any(l => l.Contains("News picture", StringComparison.Ordinal)), 10f), "no verdict on the picture");
            rig.Host.Run(5);
            Assert.False(frame.activeSelf);
            Assert.Equal("B", panel.RtlText!.text);
            // Without a picture the card is as short as its text: the button follows the line, no empty band.
            var body = panel.RtlText.rectTransform.canvasRect;
            float button = panel.Okbtn!.Rect().canvasRect.y;
            Assert.InRange(button - (body.y + panel.RtlText.preferredHeight), 40f, 80f);
            Assert.True(frame.transform.parent!.gameObject.Rect().size.Y < 500f);
            Assert.False(Directory.Exists(Path.Combine(data, NewsPicture.CacheFolder)) && Directory.GetFiles(Path.Combine(data, NewsPicture.CacheFolder)).Length > 0);
            if (kind == PictureCase.NotAWebAddress) Assert.Equal(0, stub.Requests);
        }
        finally
        {
            NewsPicture.Transport = null;
            try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
        }
    }

    private static byte[] Noise(int n)
    {
        var b = new byte[n];
        new Random(7).NextBytes(b);
        return b;
    }

    private sealed class StubPictures((HttpStatusCode status, byte[] body, bool withLength) answer) : HttpMessageHandler
    {
        public int Requests;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Requests);
            HttpContent content = answer.withLength ? new ByteArrayContent(answer.body) : new StreamContent(new UnknownLength(answer.body));
            return Task.FromResult(new HttpResponseMessage(answer.status) { Content = content });
        }
    }

    // A body whose length is not told in advance.
    private sealed class UnknownLength(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
    }
}
