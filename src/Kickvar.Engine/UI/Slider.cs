/*
 * Keeps one number within a range and mirrors it in a fill. Code assignments and pointer input
 * both end in Set, which clamps, optionally rounds, stores, redraws through Apply and only then
 * notifies listeners. Pointer events reach it through Follow and normalizedValue. Changing the
 * bounds or fill targets does not redraw by itself; the next Set or Start does.
 */
using System.Numerics;

namespace Kickvar.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by <see cref="fillRect"/> (its right
/// anchor follows the value) and/or <see cref="fillImage"/> (its fill amount follows it). Interactable sliders
/// follow the pointer while pressed; others are progress bars.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public sealed class SliderEvent : UIEvent<float> { }

    private float _value;

    public float minValue { get; set; }
    public float maxValue { get; set; } = 1f;
    public bool wholeNumbers { get; set; }
    public RectTransform? fillRect { get; set; }
    public Image? fillImage { get; set; }
    public SliderEvent onValueChanged { get; } = new();

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal bounds would divide by zero, so they read as 0.
        get => maxValue == minValue ? 0f : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + Math.Clamp(value, 0f, 1f) * (maxValue - minValue);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Ordering the bounds lets a reversed range work, since Math.Clamp throws when min exceeds
        // max.
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        // Runs even for an unchanged value, so reassigning it refreshes the fill after a bound
        // changed.
        Apply();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private void Apply()
    {
        // The stored value can lie outside bounds changed since the last Set.
        float n = Math.Clamp(normalizedValue, 0f, 1f);
        if (fillRect is not null)
        {
            fillRect.anchorMin = fillRect.anchorMin with { X = 0 };
            fillRect.anchorMax = fillRect.anchorMax with { X = n };
        }
        if (fillImage is not null) fillImage.fillAmount = n;
    }

    public override void Start() => Apply();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        Follow(e.position);
    }

    public void OnBeginDrag(PointerEventData e) => Follow(e.position);
    public void OnDrag(PointerEventData e) => Follow(e.position);

    private void Follow(Vector2 p)
    {
        // Checked on each event, so disabling the slider mid-drag stops it following.
        if (!IsInteractable()) return;
        var r = ((RectTransform)transform).canvasRect;
        if (r.width <= 0) return;
        // With x 100, width 200 and range 0 to 10, a pointer at 150 gives 0.25, so 2.5, or 2 with
        // wholeNumbers, as MathF.Round takes halves to even.
        normalizedValue = (p.X - r.x) / r.width;
    }
}
