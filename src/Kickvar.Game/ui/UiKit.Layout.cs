using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// The numbers of a scene's panel cards: size, title band, title and body, and its buttons (a row of one or two at
/// the foot, or a column of more). Each scene keeps one style; the kit lays every card of it out the same way.
/// </summary>
public sealed record CardStyle
{
    public float Width { get; init; } = 620;
    public float Height { get; init; } = 560;
    /// <summary>Where the card's centre sits on the screen (from the screen's centre).</summary>
    public Vector2 At { get; init; } = Vector2.Zero;
    public float Radius { get; init; } = 40;
    /// <summary>The lighter band behind the title: its height, and the title's centre below the card's top.</summary>
    public float TitleBand { get; init; } = 120;
    public float TitleInset { get; init; } = 60;
    public Vector2 TitleSize { get; init; } = new(580, 80);
    public int TitleFont { get; init; } = 46;
    /// <summary>Long titles shrink to fit their line down to this size; 0 keeps the size.</summary>
    public int TitleFitMin { get; init; }
    /// <summary>The body text's centre below the card's top, its box and size.</summary>
    public float BodyInset { get; init; } = 175;
    public Vector2 BodySize { get; init; } = new(560, 130);
    public int BodyFont { get; init; } = 30;
    /// <summary>One or two buttons: their size, font, the gap between them and their centre above the card's foot.</summary>
    public Vector2 RowButton { get; init; } = new(260, 90);
    public int RowFont { get; init; } = 32;
    public float RowGap { get; init; } = 30;
    public float RowFoot { get; init; } = 75;
    /// <summary>Three or more buttons: a column of this size and step, stacked up from <see cref="RowFoot"/>, or down from <see cref="ColumnTop"/> below the card's top when set.</summary>
    public Vector2 ColumnButton { get; init; } = new(440, 82);
    public int ColumnFont { get; init; } = 30;
    public float ColumnStep { get; init; } = 95;
    public float? ColumnTop { get; init; }
}

// The layout half of the kit: cards, button rows and columns, headers and scrolling lists, placed by anchors to the
// edges of their parent (or by the engine's layout groups) instead of positions from the parent's centre.
public static partial class UiKit
{
    private static readonly Vector2 TopEdge = new(0.5f, 1f), FootEdge = new(0.5f, 0f);

    /// <summary>Anchors an element to a point of its parent (0..1 each way) and offsets its centre from there.</summary>
    public static T Pin<T>(T element, Vector2 anchor, Vector2 offset) where T : Component
    {
        var rt = element.gameObject.Rect();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = offset;
        return element;
    }

    /// <summary>
    /// A hidden full-screen panel dimmed by <paramref name="shade"/> with a card of <paramref name="style"/>: title
    /// band, title and body pinned to the card's top. Returns the panel; <paramref name="card"/> is the card.
    /// </summary>
    public static GameObject CardPanel(Transform root, string name, string title, string body, CardStyle style, Color shade, out GameObject card)
    {
        var panel = FullScreen(name, root, shade);
        var c = Rounded("Card", panel.transform, style.At, new Vector2(style.Width, style.Height), Palette.Card, style.Radius, raycast: true);
        Pin(Rounded("TitleBar", c.transform, Vector2.Zero, new Vector2(style.Width, style.TitleBand), Palette.CardLine, style.Radius), TopEdge, new Vector2(0, -style.TitleInset));
        var heading = Pin(UIObject.CreateText("Title", c.transform, title, style.TitleFont, Palette.Accent, TextAnchor.MiddleCenter, Vector2.Zero, style.TitleSize), TopEdge, new Vector2(0, -style.TitleInset));
        if (style.TitleFitMin > 0) FitLine(heading, style.TitleFitMin);
        heading.fontStyle = FontStyle.Bold;
        var text = Pin(UIObject.CreateText("Body", c.transform, body, style.BodyFont, Palette.Pale, TextAnchor.MiddleCenter, Vector2.Zero, style.BodySize), TopEdge, new Vector2(0, -style.BodyInset));
        text.lineSpacing = 1.2f;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        // A card of title, text and buttons only is as short as its text.
        var fit = c.gameObject.AddComponent<CardFit>();
        fit.Body = text;
        fit.MaxHeight = style.Height;
        fit.BodyInset = style.BodyInset;
        fit.ButtonsTop = style.RowFoot + style.RowButton.Y / 2f;
        panel.gameObject.SetActive(false);
        card = c.gameObject;
        return panel.gameObject;
    }

    /// <summary>
    /// The buttons of a card, as its direct children named by their labels: one or two in a row at the foot (the
    /// first on the right, as Persian reads), more in a column.
    /// </summary>
    public static void CardButtons(GameObject card, CardStyle style, params (string label, Color colour, Action click)[] buttons)
    {
        if (buttons.Length <= 2)
        {
            float step = style.RowButton.X + style.RowGap;
            for (int i = 0; i < buttons.Length; i++)
            {
                float x = buttons.Length == 1 ? 0 : (i == 0 ? step / 2f : -step / 2f);
                var b = buttons[i];
                Pin(Pill(b.label, card.transform, Vector2.Zero, style.RowButton, b.label, b.colour, style.RowFont, b.click), FootEdge, new Vector2(x, style.RowFoot));
            }
            return;
        }
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            var pill = Pill(b.label, card.transform, Vector2.Zero, style.ColumnButton, b.label, b.colour, style.ColumnFont, b.click);
            if (style.ColumnTop is { } top) Pin(pill, TopEdge, new Vector2(0, -(top + i * style.ColumnStep)));
            else Pin(pill, FootEdge, new Vector2(0, style.RowFoot + (buttons.Length - 1 - i) * style.ColumnStep));
        }
    }

    /// <summary>A row whose children the engine lines up right to left (first child on the right), centred, <paramref name="spacing"/> apart.</summary>
    public static GameObject ButtonRow(string name, Transform parent, Vector2 at, Vector2 size, float spacing)
    {
        var row = Group(name, parent, at, size);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = spacing;
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.reverseArrangement = true;
        return row;
    }

    /// <summary>A column whose children the engine stacks top to bottom, centred across, <paramref name="spacing"/> apart.</summary>
    public static GameObject Column(string name, Transform parent, Vector2 at, Vector2 size, float spacing)
    {
        var column = Group(name, parent, at, size);
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        return column;
    }

    /// <summary>A bar across the top of its parent, <paramref name="height"/> tall, stretched to its width.</summary>
    public static Image HeaderBar(string name, Transform parent, float height, Color colour)
    {
        var bar = UIObject.CreateImage(name, parent, Vector2.Zero, new Vector2(0, height), colour);
        var rt = bar.rectTransform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(0, height);
        return bar;
    }

    /// <summary>
    /// A scrolling list: rows added under <paramref name="content"/> stack top to bottom, <paramref name="spacing"/>
    /// apart, and the content grows with them, so the list scrolls as far as its rows go.
    /// </summary>
    public static ScrollRect List(string name, Transform parent, Vector2 at, Vector2 size, float spacing, out Transform content)
    {
        var view = UIObject.CreateScrollView(name, parent, at, size);
        var rows = view.content!;
        var layout = rows.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.childControlHeight = false;
        rows.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        content = rows;
        return view;
    }
}
