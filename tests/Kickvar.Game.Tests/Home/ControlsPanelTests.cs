using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game.Tests.Home;

/// <summary>The settings' controls card: reached from settings by keyboard, and the next key pressed becomes the kick.</summary>
public class ControlsPanelTests
{
    private static void Press(HomeRig rig, Key key, string? name = null)
    {
        rig.World.Input.InjectKey(key);
        if (name is not null) rig.World.Input.InjectKeyName(name);
        rig.Host.Step();
    }

    [Fact]
    public void TheKeyboardReachesTheControlsCard_AndTheNextKeyBecomesTheKick_KeptInThePreferences()
    {
        using var rig = new HomeRig(r => r.Manager.AddComponent<ControlBindings>());
        var m = rig.Menu;
        m.UiSettingOpen();
        rig.Host.Step();
        var events = UIEventSystem.For(rig.World);
        // Tab through the settings card to its controls button and press it with Enter.
        for (int i = 0; i < 12 && events.selected?.name != "Controls"; i++) Press(rig, Key.Tab);
        Assert.Equal("Controls", events.selected?.name);
        Press(rig, Key.Enter, "Enter");
        var controls = m.OpenPanelStack[^1];
        Assert.Equal("UI_Controls", controls.name);
        Assert.True(controls.activeInHierarchy);
        Assert.False(m.UiSetting!.activeSelf);

        var panel = controls.GetComponent<ControlsPanel>()!;
        panel.ChangeKickKey();
        Assert.True(panel.WaitingForKey!.activeSelf);
        Press(rig, Key.Tab, "Tab");          // keeps its own meaning: still waiting
        Assert.True(panel.WaitingForKey.activeSelf);
        Press(rig, Key.R, "K");
        Assert.False(panel.WaitingForKey.activeSelf);
        Assert.Equal("K", panel.KickKeyText!.text);
        Assert.Equal("K", rig.World.Input.ActionKey);
        Assert.Equal("K", rig.Prefs.GetString(PrefKeys.KickKey));

        panel.ResetKickKey();
        Assert.Equal("Space", rig.World.Input.ActionKey);
        Press(rig, Key.Back);
        Assert.Same(m.UiSetting, m.OpenPanelStack[^1]);
    }
}
