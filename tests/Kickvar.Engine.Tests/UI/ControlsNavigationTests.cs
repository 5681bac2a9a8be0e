using System.Numerics;
using Kickvar.Engine.UI;

namespace Kickvar.Engine.Tests.UI;

/// <summary>The keyboard and pad selection: what Tab, the arrows, Enter and the action key reach.</summary>
public class ControlsNavigationTests
{
    private sealed class Screen : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> Pressed = new();
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly Transform Root;

        public Screen()
        {
            var canvas = UIObject.CreateCanvas("Canvas");
            Root = canvas.transform;
            // The full-screen tap area under everything, as the shooting scenes have it.
            Add("Tap", Vector2.Zero, new Vector2(720, 1280)).primaryAction = true;
            Add("Left", new Vector2(-200, 300), new Vector2(150, 80));
            Add("Middle", new Vector2(0, 300), new Vector2(150, 80));
            Add("Right", new Vector2(200, 300), new Vector2(150, 80));
            Add("Below", new Vector2(0, 0), new Vector2(150, 80));
            Host.Step();
        }

        public Button Add(string name, Vector2 at, Vector2 size, Transform? parent = null)
        {
            var b = UIObject.CreateButton(name, parent ?? Root, at, size, name);
            b.onClick.AddListener(() => Pressed.Add(name));
            Buttons[name] = b;
            return b;
        }

        public string? Key(Key key, string? name = null)
        {
            Host.World.Input.InjectKey(key);
            if (name is not null) Host.World.Input.InjectKeyName(name);
            Host.Step();
            return UIEventSystem.For(Host.World).selected?.name;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Tab_GoesThroughTheButtonsInReadingOrder_RightToLeft_AndWraps_ButNeverSelectsTheTapArea()
    {
        using var s = new Screen();
        var seen = new List<string?>();
        for (int i = 0; i < 5; i++) seen.Add(s.Key(Key.Tab));
        Assert.Equal(["Right", "Middle", "Left", "Below", "Right"], seen);
        Assert.Equal("Below", s.Key(Key.BackTab));
        Assert.Empty(s.Pressed);
    }

    [Theory]
    [InlineData(Key.Down, "Below")]
    [InlineData(Key.Left, "Left")]
    [InlineData(Key.Right, "Right")]
    [InlineData(Key.Up, "Middle")]      // nothing above: stays
    public void Arrows_GoToTheNearestButtonInTheirDirection(Key arrow, string expected)
    {
        using var s = new Screen();
        s.Key(Key.Tab);
        s.Key(Key.Tab);     // Middle
        Assert.Equal(expected, s.Key(arrow));
    }

    [Fact]
    public void Enter_PressesTheSelection_TheActionKeyPressesTheTapArea_AndARebindingMovesIt()
    {
        using var s = new Screen();
        s.Key(Key.Enter, "Enter");             // nothing selected yet: Enter is the main action
        s.Key(Key.Tab);
        s.Key(Key.Enter, "Enter");
        s.Key(Key.Space, "Space");             // the kick, whatever is selected
        s.Host.World.Input.ActionKey = "K";
        s.Key(Key.Space, "Space");             // no longer the action key: nothing
        s.Key(Key.R, "K");
        s.Host.World.Input.InjectKeyName("PadA");
        s.Host.Step();
        Assert.Equal(["Tap", "Right", "Tap", "Tap", "Tap"], s.Pressed);
    }

    [Fact]
    public void ACardOverThePanel_KeepsTheSelectionInsideIt_AndCoversTheTapArea()
    {
        using var s = new Screen();
        var card = UIObject.CreateImage("Card", s.Root, Vector2.Zero, new Vector2(720, 1280), new Color(0, 0, 0, 0.6f));
        s.Add("Ok", new Vector2(0, 100), new Vector2(200, 80), card.transform);
        s.Host.Step();
        Assert.Equal("Ok", s.Key(Key.Tab));
        Assert.Equal("Ok", s.Key(Key.Tab));
        s.Key(Key.Space, "Space");              // the tap area is covered at its centre: the action key presses the card's button
        Assert.Equal(["Ok"], s.Pressed);

        card.gameObject.SetActive(false);
        s.Host.Step();
        Assert.Equal("Right", s.Key(Key.Tab));   // the hidden card's button is gone from the cycle
    }

    [Fact]
    public void ThePointer_HidesTheSelection_UntilTheNextNavigationKey()
    {
        using var s = new Screen();
        s.Key(Key.Tab);
        var events = UIEventSystem.For(s.Host.World);
        Assert.True(events.showSelection);
        s.Host.Tap(10, 10);
        s.Host.Step();
        Assert.False(events.showSelection);
        Assert.Equal("Right", s.Key(Key.Tab));   // shows again where it was
        Assert.True(events.showSelection);
    }
}
