using System.Globalization;
using Kickvar.Engine;

namespace Kickvar.EndToEnd.Tests.Extras;

/// <summary>
/// A player at home against the real server: redeems a seeded gift code (typed with stray spaces and in lower case)
/// once, is refused the second time, reads the news and follows its link, and collects the holiday gift, which the
/// server pays once per six hours of its own clock even when this device believes the time has come again.
/// </summary>
public sealed class GiftPlaythroughTests
{
    [Fact]
    public async Task RedeemAGiftCodeOnce_ReadTheNews_AndCollectTheHolidayGiftOnce()
    {
        await using var rig = await GameRig.StartAsync(new Dictionary<string, string?>
        {
            ["News:Id"] = "gift-news",
            ["News:Title"] = "هدیه‌های تازه",
            ["News:Body"] = "کد هدیه را وارد کن.",
            ["News:Link"] = "https://kickvar.example/news/1",
        });
        var (host, world) = (rig.Host, rig.World);
        foreach (var key in new[] { PrefKeys.Tut, PrefKeys.TutHome, PrefKeys.TutHomeTapToBuild }) world.Preferences.SetInt(key, 1);
        rig.SignInAsGuest();
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == HomeScene.Name, 120f), "never reached home: " + world.Scenes.ActiveScene.name);
        host.RunSeconds(2f);
        var menu = world.Find("UICanvas-HomeScene")!.GetComponent<HomeSecneMenuManager>()!;
        var user = world.FindIncludingInactive(Gamemanager.ObjectName)!.GetComponent<userInfo>()!;
        string token = world.Preferences.GetString(PrefKeys.Token);

        // The news is shown on arrival; its link button opens the link in the browser and closes the panel.
        Assert.True(host.RunUntil(() => menu.NewsPanel!.activeSelf, 10f), "the news was not shown");
        var news = menu.NewsPanel!.GetComponent<NewsPanel>()!;
        Assert.Equal("هدیه‌های تازه", news.RtlTextTitle!.text);
        Assert.True(news.LinkBtn!.activeSelf);
        Assert.False(news.Okbtn!.activeSelf);
        news.LinkBtnClick();
        Assert.Equal(["https://kickvar.example/news/1"], ((RecordingBrowser)Platform.Of(world).Browser).Opened);
        Assert.False(menu.NewsPanel.activeSelf);
        menu.CloseAllPanels();

        // A gift code, as a player might type it.
        int gold0 = Gold(await rig.AccountAsync(token)), ball0 = Ball(await rig.AccountAsync(token));
        menu.GetScoialRewardReq();
        Assert.True(host.RunUntil(() => menu.GiftPanel!.activeSelf, 10f), "the gifts panel did not open");
        menu.GiftCode!.text = "  welcome ";
        menu.GiftCodBtn();
        Assert.Equal("", menu.GiftCode.text);
        Assert.True(host.RunUntil(() => menu.UI_GiftsPanel!.activeSelf, 10f), "the gift was not shown");
        var gifts = menu.UI_GiftsPanel!.GetComponent<GiftsPanel>()!;
        Assert.True(gifts.Ball_Coin_shoe!.activeSelf);
        Assert.Equal((20, 200, 1), (gifts.BallNum, gifts.coinNum, gifts.ShoeNum));
        int localGold = user.Gold;
        gifts.Okbtn();
        host.RunSeconds(3f);
        Assert.Equal(localGold + 200, user.Gold);
        Assert.Equal((ball0 + 20, gold0 + 200), (Ball(await rig.AccountAsync(token)), Gold(await rig.AccountAsync(token))));

        // The same code again: the wrong-code notice, and nothing more is paid.
        menu.GiftCode.text = "WELCOME";
        menu.GiftCodBtn();
        Assert.True(host.RunUntil(() => menu.UI_GiftsWrongCode!.activeSelf, 10f), "a second use was not refused");
        Assert.False(menu.Loading!.activeSelf);
        Assert.False(menu.UI_ConnectionError!.activeSelf);
        Assert.Equal(gold0 + 200, Gold(await rig.AccountAsync(token)));
        menu.CloseAllPanels();

        // The holiday gift: a first visit starts the period, so there is none yet.
        var gift = world.Find(norozgift.ObjectName)!.GetComponent<norozgift>()!;
        Assert.True(host.RunUntil(() => gift.Now.Length > 0, 10f), "the server time never arrived");
        Assert.False(gift.Gif!.activeSelf);

        // Seven hours ago by this device's record: the gift shows and the server pays it.
        gift = Revisit(rig, SevenHoursBefore(gift.Now));
        Assert.True(gift.Gif!.activeSelf, "the gift did not show after the period");
        gift.Collect();
        Assert.True(host.RunUntil(() => Ball(rig.AccountAsync(token).GetAwaiter().GetResult()) == ball0 + 25, 10f), "the gift was not paid");
        Assert.Equal(gold0 + 220, Gold(await rig.AccountAsync(token)));
        // The collection is recorded at the server's time after the payment.
        string visit = gift.Now;
        Assert.True(host.RunUntil(() => world.Preferences.GetString(PrefKeys.nurozgift) != visit, 10f), "the collection time was not recorded");

        // The device's record moved back again, as a device whose clock runs ahead would have it: the gift shows,
        // but the server refuses inside its own six hours and pays nothing.
        gift = Revisit(rig, SevenHoursBefore(gift.Now));
        Assert.True(gift.Gif!.activeSelf);
        gift.Collect();
        host.RunSeconds(2f);
        Assert.False(gift.Gif.activeSelf);
        Assert.Equal((ball0 + 25, gold0 + 220), (Ball(await rig.AccountAsync(token)), Gold(await rig.AccountAsync(token))));
        Assert.False(world.Find("UICanvas-HomeScene")!.GetComponent<HomeSecneMenuManager>()!.UI_ConnectionError!.activeSelf);
    }

    private static norozgift Revisit(GameRig rig, string collected)
    {
        var (host, world) = (rig.Host, rig.World);
        world.Preferences.SetString(PrefKeys.nurozgift, collected);
        world.Scenes.LoadScene(HomeScene.Name);
        host.Run(3);
        var gift = world.Find(norozgift.ObjectName)!.GetComponent<norozgift>()!;
        Assert.True(host.RunUntil(() => gift.Now.Length > 0, 10f), "the server time never arrived");
        world.Find("UICanvas-HomeScene")!.GetComponent<HomeSecneMenuManager>()!.CloseAllPanels();
        return gift;
    }

    private static string SevenHoursBefore(string serverTime) =>
        DateTimeOffset.Parse(serverTime, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal).AddHours(-7).UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private static int Ball(System.Text.Json.Nodes.JsonNode account) => account["ball"]!.GetValue<int>();
    private static int Gold(System.Text.Json.Nodes.JsonNode account) => account["gold"]!.GetValue<int>();
}
