namespace Kickvar.Game.Tests.Gameplay;

/// <summary>A season stadium pauses when the window loses the focus, as its pause button would.</summary>
public class WindowFocusTests
{
    [Fact]
    public void LosingTheFocus_PausesThePlay_OnceAndOnlyWhenNothingIsOpen()
    {
        using var f = new SeasonSceneFixture().Start();
        f.Run(0.5f);
        f.World.SetFocused(false);
        f.Host.Step();
        Assert.True(f.Menu.PusPanel!.activeSelf);
        Assert.Equal(0f, f.World.Time.timeScale);
        Assert.Single(f.Menu.OpenPanelStack);

        // Coming back changes nothing by itself; going away again with the pause open opens nothing more.
        f.World.SetFocused(true);
        f.World.SetFocused(false);
        f.Host.Step();
        Assert.Single(f.Menu.OpenPanelStack);
        f.Menu.BackBtn();
        Assert.Equal(1f, f.World.Time.timeScale);
        Assert.Empty(f.Menu.OpenPanelStack);
    }
}
