using System.Numerics;
using Kickvar.Engine.UI;

namespace Kickvar.Engine.Tests.UI;

public class EventTests
{
    private static (HeadlessHost host, Canvas canvas) Setup(int order = 0)
    {
        var host = new HeadlessHost();
        var canvas = UIObject.CreateCanvas("Canvas", order);
        host.Step();
        return (host, canvas);
    }

    [Fact]
    public void Topmost_element_wins_and_hidden_or_non_target_elements_are_never_hit()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var back = UIObject.CreateImage("Back", canvas.transform, Vector2.Zero, new Vector2(400, 400), Color.white);
        var front = UIObject.CreateImage("Front", canvas.transform, Vector2.Zero, new Vector2(100, 100), Color.red);
        var label = UIObject.CreateText("Label", front.transform, "x"); // not a raycast target
        var es = UIEventSystem.For(host.World);
        var centre = new Vector2(360, 640);

        Assert.Same(front, es.Raycast(centre));
        Assert.Same(back, es.Raycast(new Vector2(360 + 120, 640)));
        Assert.Null(es.Raycast(new Vector2(10, 10)));

        front.gameObject.SetActive(false);
        Assert.Same(back, es.Raycast(centre));
        front.gameObject.SetActive(true);
        front.raycastTarget = false;
        Assert.Same(back, es.Raycast(centre));

        back.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Assert.Null(es.Raycast(centre));
        Assert.False(host.World.Input.IsOverInterface!(centre));
        Assert.NotNull(label);
    }

    [Fact]
    public void Higher_sorting_order_canvas_is_hit_first_and_hidden_canvas_is_not()
    {
        var (host, low) = Setup(0);
        using var _ = host;
        var high = UIObject.CreateCanvas("High", 5);
        host.Step();
        var a = UIObject.CreateImage("A", low.transform, Vector2.Zero, new Vector2(100, 100), Color.white);
        var b = UIObject.CreateImage("B", high.transform, Vector2.Zero, new Vector2(100, 100), Color.white);
        var es = UIEventSystem.For(host.World);
        Assert.Same(b, es.Raycast(new Vector2(360, 640)));
        high.gameObject.SetActive(false);
        Assert.Same(a, es.Raycast(new Vector2(360, 640)));
    }

    [Fact]
    public void Tap_clicks_a_button_before_game_updates_and_marks_the_pointer_as_consumed()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var button = UIObject.CreateButton("Ok", canvas.transform, Vector2.Zero, new Vector2(200, 100), "OK");
        int clicks = 0;
        bool consumedSeenByGame = false;
        button.onClick.AddListener(() => clicks++);
        var probe = new GameObject("Probe").AddComponent<ProbeBehaviour>();
        probe.OnUpdate = w => { if (w.Input.PointerUp) consumedSeenByGame = w.Input.PointerConsumedByInterface && clicks == 1; };

        host.Tap(360, 640);
        Assert.Equal(1, clicks);
        Assert.True(consumedSeenByGame);

        host.Tap(20, 20); // empty canvas: the world gets it
        Assert.Equal(1, clicks);
        Assert.False(host.World.Input.PointerConsumedByInterface);

        button.interactable = false;
        host.Tap(360, 640);
        Assert.Equal(1, clicks);

        button.interactable = true;
        button.gameObject.SetActive(false);
        host.Tap(360, 640);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(0f, 0f, 1)]     // up where it went down
    [InlineData(15f, 10f, 1)]   // small wobble stays a tap
    [InlineData(0f, 60f, 0)]    // moved off but back on the button: a drag, no click
    [InlineData(300f, 0f, 0)]   // released elsewhere
    public void Click_needs_up_over_the_same_element_without_a_drag(float moveX, float moveY, int expectedClicks)
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var button = UIObject.CreateButton("Ok", canvas.transform, Vector2.Zero, new Vector2(400, 200), "OK");
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.PointerDown(360, 640);
        host.Step();
        Assert.True(button.isPressed);
        host.PointerMove(360 + moveX, 640 + moveY);
        host.Step();
        float upX = moveX >= 300 ? 360 + moveX : 360 + moveX / 4f, upY = moveX >= 300 ? 640 : 640 + moveY / 4f;
        host.PointerUp(upX, upY);
        host.Step();
        Assert.Equal(expectedClicks, clicks);
        Assert.False(button.isPressed);
    }

    [Fact]
    public void Dragging_a_scroll_list_scrolls_it_without_clicking_the_row_and_clipped_rows_are_not_hit()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        // Viewport 400 × 300 centred: canvas y 490..790. Ten rows of 100.
        var sr = UIObject.CreateScrollView("List", canvas.transform, Vector2.Zero, new Vector2(400, 300), Color.white);
        sr.inertia = false;
        var content = sr.content!;
        content.sizeDelta = new Vector2(0, 1000);
        var clicks = new int[10];
        for (int i = 0; i < 10; i++)
        {
            var row = UIObject.CreateButton("Row" + i, content, Vector2.Zero, new Vector2(0, 100), "row " + i);
            var rt = row.gameObject.Rect();
            rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1);
            rt.anchoredPosition = new Vector2(0, -100 * i);
            int k = i;
            row.onClick.AddListener(() => clicks[k]++);
        }
        host.Step();
        var es = UIEventSystem.For(host.World);
        Assert.Equal("Row2", es.Raycast(new Vector2(360, 780))?.gameObject.name);
        Assert.Null(es.Raycast(new Vector2(360, 820))); // row 3 lies below the viewport: clipped away

        host.PointerDown(360, 750);
        host.Step();
        host.PointerMove(360, 700);
        host.Step();
        host.PointerMove(360, 550);
        host.Step();
        host.PointerUp(360, 550);
        host.Step();
        Assert.All(clicks, c => Assert.Equal(0, c));
        Assert.Equal(200f, content.anchoredPosition.Y, 3);                 // content moved up by the drag
        Assert.Equal(1f - 200f / 700f, sr.verticalNormalizedPosition, 4);
        Assert.Equal("Row4", es.Raycast(new Vector2(360, 790 - 10))?.gameObject.name);

        host.Tap(360, 500); // top of the viewport now shows row 2
        Assert.Equal(1, clicks[2]);
    }

    [Theory]
    // content height, viewport 400; normalised position -> content anchored y (content top-anchored, pivot at its top)
    [InlineData(1000f, 1f, 0f)]
    [InlineData(1000f, 0f, 600f)]
    [InlineData(1000f, 0.5f, 300f)]
    [InlineData(1000f, 0.25f, 450f)]
    [InlineData(1000f, -1f, 600f)]   // clamped
    [InlineData(1000f, 2f, 0f)]      // clamped
    [InlineData(300f, 0f, 0f)]       // shorter than the viewport: nothing to scroll
    public void Normalised_position_maps_to_content_offset(float contentHeight, float normalised, float expectedY)
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var sr = UIObject.CreateScrollView("List", canvas.transform, new Vector2(0, 100), new Vector2(500, 400));
        sr.content!.sizeDelta = new Vector2(0, contentHeight);
        sr.verticalNormalizedPosition = normalised;
        Assert.Equal(expectedY, sr.content.anchoredPosition.Y, 3);
        float back = contentHeight > 400 ? Math.Clamp(normalised, 0f, 1f) : 1f;
        Assert.Equal(back, sr.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void Wheel_over_a_list_scrolls_it_and_raises_value_changed()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var sr = UIObject.CreateScrollView("List", canvas.transform, Vector2.Zero, new Vector2(400, 300), Color.white);
        sr.content!.sizeDelta = new Vector2(0, 900);
        var seen = new List<float>();
        sr.onValueChanged.AddListener(v => seen.Add(v.Y));
        float pinchSeenByGame = float.NaN;
        new GameObject("Probe").AddComponent<ProbeBehaviour>().OnUpdate = w => { if (w.Input.PointerConsumedByInterface) pinchSeenByGame = w.Input.PinchDelta; };
        host.Step();
        host.PointerMove(360, 640);
        host.Pinch(-40f); // one wheel notch towards the user: further down the list
        host.Step();
        Assert.Equal(40f * sr.scrollSensitivity, sr.content.anchoredPosition.Y, 3);
        Assert.Equal(0f, pinchSeenByGame); // the wheel scrolled the list, it did not zoom
        Assert.Single(seen);
        Assert.Equal(1f - 40f * sr.scrollSensitivity / 600f, seen[0], 4);
    }

    public sealed class ProbeBehaviour : Behaviour
    {
        public Action<World>? OnUpdate;
        public override void Update() => OnUpdate?.Invoke(World);
    }
}

public class ToggleAndSliderTests
{
    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_a_slider_follows_the_pointer()
    {
        using var host = new HeadlessHost();
        var canvas = UIObject.CreateCanvas("Canvas");
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var bg = UIObject.CreateImage("T" + i, canvas.transform, new Vector2(-200 + 200 * i, 400), new Vector2(100, 100), Color.white);
            var mark = UIObject.CreateImage("Mark", bg.transform, Vector2.Zero, new Vector2(50, 50), Color.black);
            var t = bg.gameObject.AddComponent<Toggle>();
            t.graphic = mark;
            t.isOn = i == 0;
            t.group = group;
            toggles[i] = t;
        }
        var changes = new List<bool>();
        toggles[0].onValueChanged.AddListener(changes.Add);
        host.Step();

        host.Tap(360 + 200, 240); // the third toggle
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn).ToArray());
        Assert.Equal(new[] { false }, changes);
        Assert.False(toggles[0].graphic!.enabled);
        host.Tap(360 + 200, 240); // the only one on stays on
        Assert.True(toggles[2].isOn);

        var track = UIObject.CreateImage("Track", canvas.transform, Vector2.Zero, new Vector2(400, 40), Color.gray); // x 160..560
        var fill = UIObject.Create("Fill", track.transform).Rect();
        fill.anchorMin = Vector2.Zero; fill.anchorMax = new Vector2(0, 1); fill.sizeDelta = Vector2.Zero;
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        host.Step();
        host.PointerDown(270, 640);
        host.Step();
        Assert.Equal(3f, slider.value);             // 110 of 400 → 2.75 → whole number
        host.PointerMove(475, 650);
        host.Step();
        host.PointerUp(475, 650);
        host.Step();
        Assert.Equal(8f, slider.value);             // 315 of 400 → 7.875 → whole number
        Assert.Equal(new Rect(160, 620, 320, 40), fill.canvasRect);
    }

    [Fact]
    public void Nested_canvas_with_its_own_sorting_is_hit_by_its_order()
    {
        using var host = new HeadlessHost();
        var low = UIObject.CreateCanvas("Low", 0);
        var high = UIObject.CreateCanvas("High", 5);
        var nested = UIObject.Create("Popup", low.transform).AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        host.Step();
        var inHigh = UIObject.CreateImage("H", high.transform, Vector2.Zero, new Vector2(100, 100), Color.white);
        var inNested = UIObject.CreateImage("N", nested.transform, Vector2.Zero, new Vector2(100, 100), Color.white);
        var es = UIEventSystem.For(host.World);
        Assert.Same(inNested, es.Raycast(new Vector2(360, 640)));
        nested.overrideSorting = false; // now drawn inside the low canvas, under the high one
        Assert.Same(inHigh, es.Raycast(new Vector2(360, 640)));
    }
}

public class TapAcceptanceTests
{
    // How the one button of the canvas is set up, and whether a tap would press it.
    [Theory]
    [InlineData("plain", true)]
    [InlineData("not interactable", false)]
    [InlineData("inactive", false)]
    [InlineData("covered by a panel", false)]
    [InlineData("under a picture that lets taps through", true)]
    [InlineData("in a group that lets taps through", false)]
    public void AnyButtonTakesATap_OnlyWhenATapWouldReachAnInteractableButton(string setup, bool expected)
    {
        using var host = new HeadlessHost();
        var canvas = UIObject.CreateCanvas("Canvas", 0);
        host.Step();
        var button = UIObject.CreateButton("Ok", canvas.transform, Vector2.Zero, new Vector2(200, 100), "OK");
        switch (setup)
        {
            case "not interactable": button.interactable = false; break;
            case "inactive": button.gameObject.SetActive(false); break;
            case "covered by a panel": UIObject.CreateImage("Panel", canvas.transform, Vector2.Zero, new Vector2(720, 1280), Color.black); break;
            case "under a picture that lets taps through":
                UIObject.CreateImage("Curtain", canvas.transform, Vector2.Zero, new Vector2(720, 1280), Color.black).raycastTarget = false;
                break;
            case "in a group that lets taps through": button.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
        }
        Assert.Equal(expected, UIEventSystem.For(host.World).AnyButtonTakesATap());
    }

    [Fact]
    public void TimedHost_RecordsTheFirstFrameOfEachSceneThatTakesATap()
    {
        using var host = new HeadlessHost();
        host.Stats = new FrameStats();
        var canvas = UIObject.CreateCanvas("Canvas", 0);
        var panel = UIObject.CreateImage("Panel", canvas.transform, Vector2.Zero, new Vector2(720, 1280), Color.black);
        UIObject.CreateButton("Ok", canvas.transform, new Vector2(0, 300), new Vector2(200, 100), "OK");
        // The panel lies over the button, so no tap is taken yet.
        panel.transform.SetAsLastSibling();
        host.Run(3);
        string scene = host.World.Scenes.ActiveScene.name;
        Assert.False(host.Stats.HasMilestone("tap-accepted:" + scene));
        panel.gameObject.SetActive(false);
        host.Step();
        Assert.True(host.Stats.HasMilestone("tap-accepted:" + scene));
    }
}
