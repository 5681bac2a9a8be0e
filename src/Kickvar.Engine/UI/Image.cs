using System.Numerics;

namespace Kickvar.Engine.UI;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left/Right; vertical: Bottom/Top; radial: Bottom/Right/Top/Left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A coloured rectangle (optionally with rounded corners) or a sprite tinted by the colour; as a filled image it shows
/// only <see cref="fillAmount"/> of itself (progress bars, radial timers).
/// </summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? sprite { get; set; }
    /// <summary>Corner radius in canvas units for untextured images (0: square corners).</summary>
    public float cornerRadius { get; set; }
    /// <summary>Keeps the sprite's aspect ratio, fitting it inside the rectangle.</summary>
    public bool preserveAspect { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Shown fraction 0..1 of a filled image.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>
    /// See <see cref="FillOrigin"/>. A horizontal fill's left and right swap with a left-to-right interface
    /// (<see cref="TextOptions.LeftToRight"/>) as the element itself does, unless it does not follow the reading direction.
    /// </summary>
    public int fillOrigin { get; set; }
    /// <summary>Radial fills grow clockwise (true) or anticlockwise.</summary>
    public bool fillClockwise { get; set; } = true;

    internal override void OnPaint(ICanvasPainter painter, Rect r, UIFrame frame, Color c)
    {
        if (r.width <= 0 || r.height <= 0) return;
        var src = sprite?.rect;
        if (sprite is { } sp && preserveAspect && sp.rect.width > 0 && sp.rect.height > 0)
        {
            float k = MathF.Min(r.width / sp.rect.width, r.height / sp.rect.height);
            float w = sp.rect.width * k, h = sp.rect.height * k;
            r = new Rect(r.x + (r.width - w) / 2f, r.y + (r.height - h) / 2f, w, h);
        }

        if (type == ImageType.Filled)
        {
            if (_fillAmount <= 0f) return;
            if (fillMethod == FillMethod.Radial360) { PaintRadial(painter, r, c); return; }
            if (_fillAmount < 1f)
            {
                (r, src) = CropLinear(r, src);
            }
        }

        float scale = MathF.Min(MathF.Abs(frame.map.sx), MathF.Abs(frame.map.sy));
        if (sprite is { } s) painter.DrawTexture(s.texture, r, src, c);
        else if (cornerRadius > 0f) painter.FillRoundedRect(r, MathF.Min(cornerRadius * scale, MathF.Min(r.width, r.height) / 2f), c);
        else painter.FillRect(r, c);
    }

    private (Rect, Rect?) CropLinear(Rect r, Rect? src)
    {
        float f = _fillAmount;
        Rect? s = src;
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = r.width * f;
            // A bar that fills from the reading side fills from the other side when the layout mirrors.
            bool fromRight = (fillOrigin == FillOrigin.Right) != (rectTransform.followsReadingDirection && TextOptions.Of(World).LeftToRight);
            var nr = new Rect(fromRight ? r.xMax - w : r.x, r.y, w, r.height);
            if (src is { } sr) s = new Rect(fromRight ? sr.xMax - sr.width * f : sr.x, sr.y, sr.width * f, sr.height);
            return (nr, s);
        }
        else
        {
            float h = r.height * f;
            bool fromTop = fillOrigin == FillOrigin.Top;
            var nr = new Rect(r.x, fromTop ? r.y : r.yMax - h, r.width, h);
            if (src is { } sr) s = new Rect(sr.x, fromTop ? sr.y : sr.yMax - sr.height * f, sr.width, sr.height * f);
            return (nr, s);
        }
    }

    private void PaintRadial(ICanvasPainter painter, Rect r, Color c)
    {
        // A sector large enough to cover the rectangle, clipped to it (or a pie for a round image). Sprites are
        // not masked by the sector: a radial fill draws in the image colour.
        float start = (fillOrigin switch { FillOrigin.RadialRight => 90f, FillOrigin.RadialTop => 0f, FillOrigin.RadialLeft => 270f, _ => 180f });
        float sweep = 360f * _fillAmount;
        float a0 = fillClockwise ? start : start - sweep;
        float a1 = fillClockwise ? start + sweep : start;
        var centre = r.center;
        float half = MathF.Min(r.width, r.height) / 2f;
        if (sprite is null && cornerRadius >= half - 0.5f)
        {
            // A round image: a pie of its circle.
            painter.FillSector(centre, half, a0, a1, c);
            return;
        }
        float radius = new Vector2(r.width, r.height).Length() / 2f + 1f;
        painter.PushClip(r);
        painter.FillSector(centre, radius, a0, a1, c);
        painter.PopClip();
    }
}
