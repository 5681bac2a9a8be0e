using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>The league carousel: a horizontal swipe (a touch or a mouse drag) moves to the next or previous league;
/// the cards glide to their places and sizes.</summary>
public sealed class SwipMenu : Behaviour
{
    public Vector2 firstPressPos, secondPressPos, currentSwipe;
    public RectTransform? ImageLightBronze, ImageLightSilver, ImageLightGold;
    public Vector2 pos1, pos2, pos3;
    public int activeType = -1;
    public float speed = 10f;
    private bool _pressed;

    public override void Start()
    {
        pos1 = ImageLightBronze?.anchoredPosition ?? Vector2.Zero;
        pos2 = ImageLightSilver?.anchoredPosition ?? Vector2.Zero;
        pos3 = ImageLightGold?.anchoredPosition ?? Vector2.Zero;
        if (ImageLightBronze is not null) ImageLightBronze.anchoredPosition = pos2;
        if (ImageLightSilver is not null) ImageLightSilver.anchoredPosition = pos3;
        if (ImageLightGold is not null) ImageLightGold.anchoredPosition = pos3;
        if (activeType < 0) activeType = 0;
    }

    /// <summary>The league a horizontal move selects: below −100 the next one, above +100 the previous one.</summary>
    public static int Swiped(int activeType, float dx)
    {
        if (dx < -100f && activeType <= 1) return activeType + 1;
        if (dx > 100f && activeType > 0) return activeType - 1;
        return activeType;
    }

    public override void Update()
    {
        var input = World.Input;
        if (World.Preferences.HasKey(PrefKeys.EnteranceTutrials))
        {
            if (input.PointerDown) { firstPressPos = input.PointerPosition; _pressed = true; }
            if (input.PointerUp && _pressed)
            {
                _pressed = false;
                secondPressPos = input.PointerPosition;
                currentSwipe = secondPressPos - firstPressPos;
                activeType = Swiped(activeType, currentSwipe.X);
            }
        }
        var targets = activeType switch
        {
            0 => new[] { (pos2, 1f), (pos3, 0.5f), (pos3, 0.5f) },
            1 => new[] { (pos1, 0.5f), (pos2, 1f), (pos3, 0.5f) },
            2 => new[] { (pos1, 0.5f), (pos1, 0.5f), (pos2, 1f) },
            _ => null,
        };
        if (targets is null) return;
        float f = Math.Clamp(speed * Time.deltaTime, 0f, 1f);
        var cards = new[] { ImageLightBronze, ImageLightSilver, ImageLightGold };
        for (int i = 0; i < 3; i++)
        {
            if (cards[i] is not { } c) continue;
            c.anchoredPosition = Vector2.Lerp(c.anchoredPosition, targets[i].Item1, f);
            var s = c.transform.localScale;
            float k = s.X + (targets[i].Item2 - s.X) * f;
            c.transform.localScale = new Vector3(k, k, 1f);
        }
    }
}
