using Kickvar.Engine;

namespace Kickvar.Game.Tests.Home;

/// <summary>The profile panel's link button: the consent page of an attempt of its own, and its link shown to copy
/// when no browser opens it.</summary>
public sealed class LinkButtonTests
{
    private static (HomeRig Rig, RecordingBrowser Browser) Rig()
    {
        var browser = new RecordingBrowser();
        var rig = new HomeRig(before: r =>
        {
            var platform = r.World.GetService<Platform>()!;
            platform.Browser = browser;
            platform.SignIn = new ConsentPageSignIn(() => r.Server.BaseAddress, browser) { Patience = TimeSpan.FromSeconds(5) };
        });
        return (rig, browser);
    }

    [Fact]
    public void TheLinkButton_OpensTheConsentPageWithItsReturnAddressStateAndChallenge_AndAGuestSeesNoLinkedMark()
    {
        var (rig, browser) = Rig();
        using var _ = rig;
        rig.Menu.OpenProfilePanel();
        rig.Host.Step();
        var script = rig.Menu.ProfilePanel!.GetComponent<SigninScript>()!;
        Assert.True(script.GoogleLogin!.activeInHierarchy);
        Assert.False(script.Done!.activeInHierarchy);
        rig.Menu.OpenLoginURl();
        var page = Assert.Single(browser.Opened);
        Assert.StartsWith(rig.Server.BaseAddress + "api/gauth-consent?redirect_uri=http%3A%2F%2F127.0.0.1%3A", page);
        Assert.Matches("&state=[A-Za-z0-9_-]{32}&code_challenge=[A-Za-z0-9_-]{43}&code_challenge_method=S256$", page);
    }

    [Fact]
    public void WithoutABrowser_TheLinkIsShownToCopy_AndBackReturnsToTheProfile()
    {
        var (rig, browser) = Rig();
        using var _ = rig;
        browser.CanOpen = false;
        rig.Menu.OpenProfilePanel();
        rig.Host.Step();
        rig.Menu.OpenLoginURl();
        rig.Host.Run(2);
        var panel = rig.Menu.ProfilePanel!.GetComponent<SignInLinkPanel>()!;
        Assert.True(panel.Panel!.activeSelf);
        Assert.False(rig.Menu.ProfilePanel!.activeSelf);
        Assert.Equal(Assert.Single(browser.Opened), panel.LinkText!.text);
        panel.CopyLink();
        Assert.Equal(browser.Opened[0], Clipboard.Of(rig.World).GetText());
        Assert.True(panel.Copied!.activeSelf);
        rig.Menu.Backbtn();
        Assert.False(panel.Panel.activeSelf);
        Assert.True(rig.Menu.ProfilePanel!.activeSelf);
    }
}
