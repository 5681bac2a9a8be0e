using Kickvar.Engine;
using Kickvar.Engine.UI;
using Kickvar.Game.Tests.Home;
using Kickvar.Game.Tests.Startup;

namespace Kickvar.Game.Tests.Extras;

/// <summary>The start-up's news call and the home scene showing a new item once.</summary>
public sealed class NewsTests
{
    [Fact]
    public void AReturningPlayer_MeetsTheServersNewsAtHome_OnceOnly()
    {
        using var server = new LocalServer();
        string token;
        using (var first = new Client(server.BaseAddress))
        {
            first.Start();
            first.RunUntil(() => first.Panels().Contains("NewUser"), 30f);
            first.Press("UI_NewUserLogin", "Guest");
            first.RunUntil(() => first.Scene == "TutorialScene", 30f);
            token = first.Prefs.GetString(PrefKeys.Token);
        }
        var prefs = PreferenceStore.InMemory();
        prefs.SetString(PrefKeys.Token, token);
        foreach (var key in new[] { PrefKeys.Tut, PrefKeys.TutHome, PrefKeys.TutHomeTapToBuild }) prefs.SetInt(key, 1);
        using var c = new Client(server.BaseAddress, prefs);
        c.Start();

        Assert.True(c.RunUntil(() => c.Scene == HomeScene.Name, 30f), "never reached home");
        c.Host.Run(3);
        var news = c.Manager.GetComponent<News>()!;
        Assert.Equal("welcome-1", news.id);
        var menu = c.World.Find("UICanvas-HomeScene")!.GetComponent<HomeSecneMenuManager>()!;
        Assert.True(menu.NewsPanel!.activeSelf, "the news panel is not shown");
        var panel = menu.NewsPanel.GetComponent<NewsPanel>()!;
        Assert.Equal(news.Title, panel.RtlTextTitle!.text);
        Assert.NotEmpty(panel.RtlTextTitle.text);
        Assert.Equal(news.Body, panel.RtlText!.text);
        Assert.Equal("welcome-1", c.Prefs.GetString(PrefKeys.NewsLastId));

        // The same item is not shown again at the next visit.
        menu.CloseAllPanels();
        c.World.Scenes.LoadScene(HomeScene.Name);
        c.Host.Run(3);
        var again = c.World.Find("UICanvas-HomeScene")!.GetComponent<HomeSecneMenuManager>()!;
        Assert.NotSame(menu, again);
        Assert.False(again.NewsPanel!.activeSelf);
    }

    /// <summary>
    /// A player who reaches home through the tutorial (never through the loading scene, which asks for the news)
    /// meets the news on that first visit; with no news at all the panel says so instead of standing empty.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    public void TheFirstVisitHome_AsksForTheNews_AndShowsIt(int status, bool shown)
    {
        using var rig = new HomeRig(r => r.Server.On("GET api/news/current", status,
            status == 200 ? """{"id":"first","title":"خبر","body":"متن خبر"}""" : """{"message":"no news"}"""));
        rig.Settle();
        rig.Host.Run(3);
        var menu = rig.Menu;
        Assert.Contains(rig.Calls, c => c == "GET api/news/current");
        Assert.Equal(shown, menu.NewsPanel!.activeSelf);
        if (!shown) menu.OpenNewsPanel();
        var panel = menu.NewsPanel.GetComponent<NewsPanel>()!;
        Assert.Equal(shown ? "خبر" : Texts.Get("home.NewsPanel.title"), panel.RtlTextTitle!.text);
        Assert.Equal(shown ? "متن خبر" : Texts.Get("home.NewsPanel.none"), panel.RtlText!.text);
    }

    [Theory]
    [InlineData(200, """{"id":"n2","title":"T","body":"B"}""", "n2", "", "")]
    [InlineData(200, """{"id":"n3","title":"T","body":"B","image":"http://img.invalid/a.png","link":"https://example.invalid/"}""", "n3", "http://img.invalid/a.png", "https://example.invalid/")]
    // A failure or a reply missing a required member keeps what was held.
    [InlineData(404, """{"message":"no news"}""", "old", "", "")]
    [InlineData(200, """{"id":"n4","body":"B"}""", "old", "", "")]
    public void TheNewsAnswer_FillsTheItem_OrLeavesItAlone(int status, string body, string id, string image, string link)
    {
        using var rig = new HomeRig();
        rig.Server.On("GET api/news/current", status, body);
        var news = rig.Manager.AddComponent<News>();
        news.id = "old";
        rig.Net.GetNews();
        rig.Settle();
        Assert.Equal(id, news.id);
        Assert.Equal(image, news.ImageUrl);
        Assert.Equal(link, news.Link);
    }
}
