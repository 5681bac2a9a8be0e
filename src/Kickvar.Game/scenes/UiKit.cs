using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// The interface pieces every scene builds the same way: full-screen layers, empty groups, rounded shapes, pill
/// buttons and the fading curtains. Each scene keeps its own palette and panel layout; this only saves the wiring.
/// </summary>
public static class UiKit
{
    /// <summary>The night blue of the curtains that open and close a scene.</summary>
    public static readonly Color CurtainColour = new(0.03f, 0.05f, 0.1f);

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
    public static GameObject Curtain(Transform root, string name, float from, float to, bool startPlaying = true)
    {
        var img = FullScreen(name, root, CurtainColour.WithAlpha(from));
        img.raycastTarget = false;
        var a = img.gameObject.AddComponent<Animator>();
        a.useUnscaledTime = true;
        a.controller = new AnimatorController().AddState("Fade", new AnimationClip("fade", false,
            Tween.Custom("", (t, k) => { if (t.gameObject.GetComponent<Image>() is { } i) i.color = i.color.WithAlpha(from + (to - from) * k); }, 0f, 0.6f)));
        a.enabled = startPlaying;
        return img.gameObject;
    }
}
