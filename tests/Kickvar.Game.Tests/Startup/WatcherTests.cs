using Kickvar.Engine;

namespace Kickvar.Game.Tests.Startup;

/// <summary>The connectivity watcher's 5-s allowance and the 30-s watchdog of loading indicators.</summary>
public sealed class WatcherTests : IDisposable
{
    private readonly FakeServer _server = new();

    public WatcherTests() => _server.On("POST api/launch", 200, FakeServer.Launch());

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData(2f, false)]
    [InlineData(4.9f, false)]
    [InlineData(6f, true)]
    public void ANetworkDrop_ShowsTheNoInternetPanelOnlyAfterFiveSeconds(float seconds, bool shown)
    {
        using var c = new Client(_server.BaseAddress);
        c.Start();
        c.Host.Run(5);
        c.Menu.UI_NewUserLogin!.SetActive(false);
        c.Reachability.Override = false;
        c.Host.RunSeconds(seconds);
        Assert.Equal(shown, c.Menu.UI_NoInternet!.activeSelf);
        c.Reachability.Override = true;
        c.Host.Run(2);
        Assert.True(c.Manager.GetComponent<CheckInternetConnection>()!.InternetConnection);
    }

    [Fact]
    public void TheAllowanceStartsOverAfterEachReachableFrame()
    {
        using var c = new Client(_server.BaseAddress);
        c.Start();
        c.Host.Run(5);
        for (int i = 0; i < 3; i++)
        {
            c.Reachability.Override = false;
            c.Host.RunSeconds(4f);
            c.Reachability.Override = true;
            c.Host.Step();
        }
        Assert.False(c.Menu.UI_NoInternet!.activeSelf);
    }

    [Fact]
    public void NoNetworkAtStart_ShowsTheNoInternetPanel_AndSendsNothing()
    {
        using var c = new Client(_server.BaseAddress);
        c.Reachability.Override = false;
        c.Start();
        c.Host.Run(5);
        Assert.Equal(["NoInternet"], c.Panels());
        Assert.False(c.Net.enabled);
        Assert.Empty(_server.Seen);

        // Its button starts over with a fresh game manager, which now finds the network.
        var first = c.Manager;
        c.Reachability.Override = true;
        c.Press("UI_NoInternet", "Retry");
        c.Host.Run(5);
        Assert.NotSame(first, c.Manager);
        Assert.True(first.IsDestroyed);
        Assert.Single(c.World.FindObjectsOfType<NetHandler>(includeInactive: true));
        Assert.Equal(["POST api/launch"], _server.Calls);
    }

    [Theory]
    [InlineData(29f, false)]
    [InlineData(30.1f, true)]
    public void ALoadingIndicatorLeftUp30Seconds_OpensTheConnectionErrorPanel(float seconds, bool shown)
    {
        using var c = new Client(_server.BaseAddress);
        c.World.Scenes.Register("HomeScene", _ => HomeMenuFixture.Build());
        c.Host.Start("HomeScene");
        var menu = c.World.Find("UICanvas-HomeScene")!.GetComponent<HomeSecneMenuManager>()!;
        menu.Loading!.AddComponent<LoadingPanel>();
        menu.Loading.SetActive(false);
        c.Host.Step();
        menu.Loading.SetActive(true);
        c.Host.RunSeconds(seconds);
        menu.Loading.SetActive(false);
        Assert.Equal(shown, menu.UI_ConnectionError!.activeSelf);
        // Once the indicator is down the watchdog is quiet: a closed error panel stays closed.
        menu.UI_ConnectionError.SetActive(false);
        c.Host.RunSeconds(5f);
        Assert.False(menu.UI_ConnectionError.activeSelf);
    }
}
