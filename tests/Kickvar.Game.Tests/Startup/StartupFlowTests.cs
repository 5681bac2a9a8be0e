/*
 * Plays the start-up through a client and an in-process server, so tokens, ids and account data
 * come from real request handling and not from stubs. Without a stored token the client stops at
 * the new-user panel; the Guest button registers, stores a token and leads to the tutorial. With a
 * token and the tutorial flag in the preferences it goes on to the home scene.
 */
using Kickvar.Engine;

namespace Kickvar.Game.Tests.Startup;

/// <summary>Start-up against the real server in-process: new device, guest registration, returning player.</summary>
public sealed class StartupFlowTests : IDisposable
{
    private readonly LocalServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void FreshDevice_ShowsOnlyTheNewUserPanel()
    {
        using var c = new Client(_server.BaseAddress);
        c.Start();
        Assert.True(c.RunUntil(() => c.Panels().Length > 0));
        Assert.Equal(["NewUser"], c.Panels());
        Assert.False(c.Prefs.HasKey(PrefKeys.Token));
    }

    [Fact]
    public void GuestRegistration_StoresTheToken_LoadsTheAccount_AndGoesToTheTutorial()
    {
        using var c = new Client(_server.BaseAddress);
        c.Start();
        c.RunUntil(() => c.Panels().Contains("NewUser"));
        c.Press("UI_NewUserLogin", "Guest");

        Assert.True(c.RunUntil(() => c.Scene == "TutorialScene", 30f));
        var token = c.Prefs.GetString(PrefKeys.Token);
        Assert.NotEmpty(token);
        Assert.Equal(token, c.User.Token);
        // The account call needs the bearer token: its answer arriving proves the header went along.
        Assert.Equal("Bearer " + token, c.Net.header["Authorization"]);
        Assert.Equal(24, c.User.Id.Length);
        // The id from the account is also what is stored under the Username key.
        Assert.Equal(c.User.Id, c.Prefs.GetString(PrefKeys.Username));
        // The game manager survives into the next scene.
        Assert.Same(c.Net.gameObject, c.World.Find(Gamemanager.ObjectName));
        // Nothing secret reaches the log.
        Assert.DoesNotContain(c.Host.LogLines, l => l.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void ReturningPlayerWithTutorialDone_ClosesTheLoadingScreen_AndAsksForNewsAndStadiums()
    {
        string token;
        // This client only registers a guest, to obtain a token that this server knows. It is
        // disposed before the second client starts.
        using (var first = new Client(_server.BaseAddress))
        {
            first.Start();
            first.RunUntil(() => first.Panels().Contains("NewUser"));
            first.Press("UI_NewUserLogin", "Guest");
            first.RunUntil(() => first.Scene == "TutorialScene", 30f);
            token = first.Prefs.GetString(PrefKeys.Token);
        }
        // A new store holding just the token and the tutorial flag, so everything else about the
        // player has to come from the server.
        var prefs = PreferenceStore.InMemory();
        prefs.SetString(PrefKeys.Token, token);
        prefs.SetInt(PrefKeys.Tut, 1);
        using var c = new Client(_server.BaseAddress, prefs);
        c.Start();

        Assert.True(c.RunUntil(() => c.Menu.ClosePanelAnim!.activeSelf, 5f));
        Assert.False(c.Menu.OpenPanelAnim!.activeSelf);
        Assert.Empty(c.Panels());
        Assert.Equal(token, c.User.Token);
        // The friend code was not among the preferences, so a non-empty value shows that the
        // account answer was applied.
        Assert.NotEqual("", c.User.FriendCode);
        // The stadium list's answer goes on to the home scene.
        Assert.True(c.RunUntil(() => c.Scene == "HomeScene", 5f));
    }
}
