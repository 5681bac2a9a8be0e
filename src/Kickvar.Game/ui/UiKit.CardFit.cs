using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// Keeps a plain card — title, body text and a row or column of buttons at its foot, nothing else — as short as its
/// text: the top button follows the last line of the body at <see cref="Gap"/> instead of waiting at the foot of a
/// card drawn for a longer text. The card never grows past the height it was made with; cards with other content keep their height.
/// </summary>
public sealed class CardFit : Behaviour
{
    /// <summary>Space between the body's last line and the top of the buttons.</summary>
    public const float Gap = 60f;

    public Text? Body;
    /// <summary>The card's height as made (the most it takes), the body's centre below its top, and the least room the
    /// buttons take above its foot (a column of them takes what its top button needs).</summary>
    public float MaxHeight, BodyInset, ButtonsTop;

    private string? _fittedText;
    private float _fittedWidth = -1f;

    public override void OnEnable() => Fit();

    public override void LateUpdate()
    {
        if (Body is null) return;
        if (!ReferenceEquals(_fittedText, Body.text) || Body.rectTransform.size.X != _fittedWidth) Fit();
    }

    /// <summary>Sets the card's height for the body's current text (only for a plain card).</summary>
    public void Fit()
    {
        if (Body is null || !IsPlain(out float buttonsTop)) return;
        _fittedText = Body.text;
        _fittedWidth = Body.rectTransform.size.X;
        float textBottom = BodyInset + Body.preferredHeight / 2f;
        float height = MathF.Min(MaxHeight, textBottom + Gap + MathF.Max(ButtonsTop, buttonsTop));
        var rt = gameObject.Rect();
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
    }

    private bool IsPlain(out float buttonsTop)
    {
        bool buttons = false;
        buttonsTop = 0f;
        foreach (var child in transform.Children)
        {
            var go = child.gameObject;
            if (go.name is "TitleBar" or "Title" or "Body") continue;
            // A button pinned to the card's foot; anything else is content the designed height makes room for.
            if (go.GetComponent<Button>() is not null && go.GetComponent<RectTransform>() is { } r && r.anchorMin == new Vector2(0.5f, 0f))
            {
                buttons = true;
                buttonsTop = MathF.Max(buttonsTop, r.anchoredPosition.Y + r.sizeDelta.Y / 2f);
                continue;
            }
            return false;
        }
        return buttons;
    }
}
