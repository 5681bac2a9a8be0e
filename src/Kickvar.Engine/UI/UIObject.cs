using System.Numerics;

namespace Kickvar.Engine.UI;

/// <summary>Makes interface objects (objects with a <see cref="RectTransform"/>) and common widgets.</summary>
public static class UIObject
{
    /// <summary>An object with a rect transform under <paramref name="parent"/> (null: at the top of the active scene).</summary>
    public static GameObject Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name, parent?.gameObject.World ?? World.Current, () => new RectTransform());
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>An interface object at the top of the active scene of <paramref name="world"/>.</summary>
    public static GameObject Create(string name, World world) => new(name, world, () => new RectTransform());

    /// <summary>The rect transform of an interface object.</summary>
    public static RectTransform Rect(this GameObject go) =>
        go.transform as RectTransform ?? throw new InvalidOperationException($"'{go.name}' is not an interface object.");

    /// <summary>A top-level canvas object with a <see cref="Canvas"/>.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0) => CreateCanvas(World.Current, name, sortingOrder);

    /// <summary>A top-level canvas object of <paramref name="world"/> with a <see cref="Canvas"/>.</summary>
    public static Canvas CreateCanvas(World world, string name, int sortingOrder = 0)
    {
        var go = Create(name, world);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An image with anchors at the parent's centre, placed by <paramref name="position"/> (+y up) and <paramref name="size"/>.</summary>
    public static Image CreateImage(string name, Transform parent, Vector2 position, Vector2 size, Color color)
    {
        var go = Create(name, parent);
        var rt = go.Rect();
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        var img = go.AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>A text filling <paramref name="parent"/>, or placed by position and size when given.</summary>
    public static Text CreateText(string name, Transform parent, string text, int fontSize = 32, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? position = null, Vector2? size = null)
    {
        var go = Create(name, parent);
        var rt = go.Rect();
        if (size is { } s) { rt.sizeDelta = s; rt.anchoredPosition = position ?? Vector2.Zero; }
        else rt.Stretch();
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.black;
        t.alignment = alignment;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button: a (rounded) image with a centred label child named "Text".</summary>
    public static Button CreateButton(string name, Transform parent, Vector2 position, Vector2 size, string label,
        Color? background = null, Color? labelColor = null, int fontSize = 32, float cornerRadius = 16f)
    {
        var img = CreateImage(name, parent, position, size, background ?? Color.white);
        img.cornerRadius = cornerRadius;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        CreateText("Text", img.transform, label, fontSize, labelColor ?? Color.black);
        return b;
    }

    /// <summary>An input field: a background image with a "Text" child and a "Placeholder" child.</summary>
    public static InputField CreateInputField(string name, Transform parent, Vector2 position, Vector2 size, string placeholder,
        int fontSize = 30, Color? background = null, Color? textColor = null)
    {
        var img = CreateImage(name, parent, position, size, background ?? Color.white);
        img.cornerRadius = 12f;
        var textColour = textColor ?? Color.black;
        var ph = CreateText("Placeholder", img.transform, placeholder, fontSize, textColour.WithAlpha(0.45f), TextAnchor.MiddleRight);
        ph.rectTransform.offsetMin = new Vector2(16, 4); ph.rectTransform.offsetMax = new Vector2(-16, -4);
        var tx = CreateText("Text", img.transform, "", fontSize, textColour, TextAnchor.MiddleRight);
        tx.rectTransform.offsetMin = new Vector2(16, 4); tx.rectTransform.offsetMax = new Vector2(-16, -4);
        tx.horizontalOverflow = HorizontalWrapMode.Overflow;
        var f = img.gameObject.AddComponent<InputField>();
        f.textComponent = tx;
        f.placeholder = ph;
        f.targetGraphic = img;
        return f;
    }

    /// <summary>
    /// A vertical scroll view: the returned scroll rect's object is the clipping viewport, with a "Content" child
    /// anchored to the top and stretched across; add rows to <see cref="ScrollRect.content"/> and set its height.
    /// </summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, Vector2 position, Vector2 size, Color? background = null)
    {
        var img = CreateImage(name, parent, position, size, background ?? Color.clear);
        img.gameObject.AddComponent<RectMask2D>();
        var content = Create("Content", img.transform).Rect();
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, size.Y);
        content.anchoredPosition = Vector2.Zero;
        var sr = img.gameObject.AddComponent<ScrollRect>();
        sr.content = content;
        sr.viewport = img.rectTransform;
        return sr;
    }
}
