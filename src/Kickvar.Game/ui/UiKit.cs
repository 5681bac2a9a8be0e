using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// The game's one palette: every scene's interface takes its colours from here, so the season, the tutorial and the
/// home screen read as one product.
/// </summary>
public static class Palette
{
    /// <summary>Behind a panel: the scene darkened with a touch of night blue.</summary>
    public static readonly Color Dim = new(0.02f, 0.04f, 0.1f, 0.6f);
    /// <summary>The panels' cards: solid, so nothing of the scene or of a button under a card shows through its words.</summary>
    public static readonly Color Card = new(0.1f, 0.14f, 0.26f, 1f);
    /// <summary>A faint lighter band on a card (its title bar).</summary>
    public static readonly Color CardLine = new(1f, 1f, 1f, 0.08f);
    /// <summary>Gold: titles, coins, highlights.</summary>
    public static readonly Color Accent = new(1f, 0.8f, 0.2f);
    /// <summary>The darker gold inside a coin, and the ink on a gold badge.</summary>
    public static readonly Color AccentDeep = new(0.85f, 0.6f, 0.05f);
    public static readonly Color AccentInk = new(0.25f, 0.15f, 0f);
    public static readonly Color Green = new(0.2f, 0.72f, 0.38f);
    public static readonly Color Red = new(0.86f, 0.28f, 0.26f);
    public static readonly Color Blue = new(0.22f, 0.5f, 0.92f);
    public static readonly Color Purple = new(0.55f, 0.3f, 0.85f);
    public static readonly Color Orange = new(0.96f, 0.55f, 0.15f);
    public static readonly Color Grey = new(0.38f, 0.42f, 0.52f);
    /// <summary>Body text on a card.</summary>
    public static readonly Color Pale = new(0.94f, 0.96f, 1f);
    /// <summary>The night blue of headers, pills and the bars over the pitch, used with some transparency.</summary>
    public static readonly Color Night = new(0.06f, 0.09f, 0.18f);
    /// <summary>The medal banner (the season's and the tutorial's).</summary>
    public static readonly Color Medal = Purple.WithAlpha(0.92f);
}

/// <summary>
/// The interface pieces every scene builds the same way: full-screen layers, empty groups, rounded shapes, pill
/// buttons and the fading curtains. Colours come from <see cref="Palette"/>; each scene keeps its own panel layout.
/// </summary>
public static partial class UiKit
{
    /// <summary>How long a curtain takes to open or close.</summary>
    public const float CurtainSeconds = 0.6f;

    /// <summary>The night blue of the curtains that open and close a scene.</summary>
    public static readonly Color CurtainColour = new(0.03f, 0.05f, 0.1f);

    /// <summary>
    /// The shooting scenes' tap area: an invisible button over the whole screen, under everything else, that kicks.
    /// It is the screen's primary action, so the kick key (Space unless rebound) and a pad's A press it too.
    /// </summary>
    public static Button TapArea(Transform parent, Action onTap, string name = "TapButton")
    {
        var button = FullScreen(name, parent, Color.clear).gameObject.AddComponent<Button>();
        button.primaryAction = true;
        button.onClick.AddListener(onTap);
        return button;
    }

    /// <summary>An image covering the whole of its parent.</summary>
    public static Image FullScreen(string name, Transform parent, Color colour)
    {
        var img = UIObject.CreateImage(name, parent, Vector2.Zero, RectTransform.CanvasSize, colour);
        img.rectTransform.Stretch();
        return img;
    }

    /// <summary>An empty interface object covering the whole of its parent (null: a root).</summary>
    public static GameObject Group(string name, Transform? parent)
    {
        var go = UIObject.Create(name, parent);
        go.Rect().Stretch();
        return go;
    }

    /// <summary>An empty interface object placed by position and size.</summary>
    public static GameObject Group(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var go = UIObject.Create(name, parent);
        go.Rect().anchoredPosition = at;
        go.Rect().sizeDelta = size;
        return go;
    }

    /// <summary>A rounded image; by default a decoration that taps pass through.</summary>
    public static Image Rounded(string name, Transform parent, Vector2 at, Vector2 size, Color colour, float radius, bool raycast = false)
    {
        var img = UIObject.CreateImage(name, parent, at, size, colour);
        img.cornerRadius = radius;
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>Keeps a text on one line inside its rectangle, shrinking it down to <paramref name="minSize"/> for long texts.</summary>
    public static Text FitLine(Text text, int minSize = 16)
    {
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.resizeTextForBestFit = true;
        text.resizeTextMaxSize = text.fontSize;
        text.resizeTextMinSize = Math.Min(minSize, text.fontSize);
        return text;
    }

    /// <summary>A button with round ends (corner radius half its height) and a white label.</summary>
    public static Button Pill(string name, Transform parent, Vector2 at, Vector2 size, string label, Color colour, int fontSize, Action? click = null)
    {
        var b = UIObject.CreateButton(name, parent, at, size, label, colour, Color.white, fontSize, size.Y / 2f);
        if (click is not null) b.onClick.AddListener(click);
        return b;
    }

    /// <summary>
    /// A full-screen fade between two opacities on the real-time clock (it runs during pauses): the entry and exit
    /// curtains. One that does not <paramref name="startPlaying"/> waits for its animator to be switched on.
    /// </summary>
    public static GameObject Curtain(Transform root, string name, float from, float to, bool startPlaying = true, float seconds = CurtainSeconds)
    {
        var img = FullScreen(name, root, CurtainColour.WithAlpha(from));
        img.raycastTarget = false;
        var a = img.gameObject.AddComponent<Animator>();
        a.useUnscaledTime = true;
        a.controller = new AnimatorController().AddState("Fade", new AnimationClip("fade", false,
            Tween.Custom("", (t, k) => { if (t.gameObject.GetComponent<Image>() is { } i) i.color = i.color.WithAlpha(from + (to - from) * k); }, 0f, seconds)));
        a.enabled = startPlaying;
        return img.gameObject;
    }
}
