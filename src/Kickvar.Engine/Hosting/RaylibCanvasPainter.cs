using System.Numerics;
using RL = Raylib_cs;

namespace Kickvar.Engine;

/// <summary>
/// Draws interface layers into the canvas render texture with raylib's 2D calls (canvas units, y down).
/// Used only by <see cref="DesktopHost"/> between BeginTextureMode and EndTextureMode.
/// </summary>
internal sealed class RaylibCanvasPainter : ICanvasPainter
{
    private readonly GpuResources _gpu;
    private readonly Stack<Rect> _clips = new();

    public RaylibCanvasPainter(GpuResources gpu) => _gpu = gpu;

    /// <summary>Draws handed to raylib since the last <see cref="Begin"/>.</summary>
    public int Draws { get; private set; }

    internal static RL.Color ToRl(Color c) => new(Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b), Color.ToByte(c.a));
    private static RL.Rectangle ToRl(Rect r) => new(r.x, r.y, r.width, r.height);

    private float _scale = 1f;

    /// <summary>
    /// Starts a pass into a target of <paramref name="scale"/> pixels per canvas unit (below 1 in a small window):
    /// translucent drawing keeps the canvas opaque (alpha is accumulated, not replaced).
    /// </summary>
    public void Begin(float scale = 1f)
    {
        _clips.Clear();
        Draws = 0;
        _scale = scale;
        RL.Rlgl.PushMatrix();
        if (scale != 1f) RL.Rlgl.Scalef(scale, scale, 1f);
        RL.Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        RL.Raylib.BeginBlendMode(RL.BlendMode.CustomSeparate);
    }

    public void End()
    {
        if (_clips.Count > 0) { RL.Raylib.EndScissorMode(); _clips.Clear(); }
        RL.Raylib.EndBlendMode();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.PopMatrix();
    }

    public void FillRect(Rect rect, Color color)
    {
        if (color.a <= 0f || rect.width <= 0 || rect.height <= 0) return;
        Draws++;
        RL.Raylib.DrawRectangleRec(ToRl(rect), ToRl(color));
    }

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        if (color.a <= 0f || rect.width <= 0 || rect.height <= 0) return;
        float shortSide = Math.Min(rect.width, rect.height);
        if (radius <= 0.5f || shortSide <= 1f) { FillRect(rect, color); return; }
        float roundness = Math.Clamp(2f * radius / shortSide, 0f, 1f);
        int segments = Math.Clamp((int)(radius / 2f), 4, 16);
        Draws++;
        RL.Raylib.DrawRectangleRounded(ToRl(rect), roundness, segments, ToRl(color));
    }

    public void DrawRectOutline(Rect rect, float thickness, Color color)
    {
        if (color.a <= 0f || thickness <= 0f) return;
        Draws++;
        RL.Raylib.DrawRectangleLinesEx(ToRl(rect), thickness, ToRl(color));
    }

    public void DrawTexture(Texture2D texture, Rect destination, Rect? source, Color tint)
    {
        if (texture.IsDisposed || tint.a <= 0f || destination.width == 0 || destination.height == 0) return;
        var tex = _gpu.GetTexture(texture);
        var src = source ?? new Rect(0, 0, texture.width, texture.height);
        Draws++;
        RL.Raylib.DrawTexturePro(tex, ToRl(src), ToRl(destination), Vector2.Zero, 0f, ToRl(tint));
    }

    public void FillSector(Vector2 center, float radius, float startAngle, float endAngle, Color color)
    {
        if (color.a <= 0f || radius <= 0f || endAngle <= startAngle) return;
        // Ours: clockwise from 12 o'clock. raylib: clockwise on a y-down canvas from 3 o'clock.
        int segments = Math.Clamp((int)((endAngle - startAngle) / 6f), 2, 90);
        Draws++;
        RL.Raylib.DrawCircleSector(center, radius, startAngle - 90f, endAngle - 90f, segments, ToRl(color));
    }

    public void PushClip(Rect rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        if (_clips.Count > 0) RL.Raylib.EndScissorMode();
        _clips.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        RL.Raylib.EndScissorMode();
        if (_clips.Count > 0) Scissor(_clips.Peek());
    }

    // Scissor rectangles are in the target's pixels.
    private void Scissor(Rect r)
    {
        float s = _scale;
        int x0 = (int)MathF.Floor(r.x * s), y0 = (int)MathF.Floor(r.y * s);
        int x1 = (int)MathF.Ceiling(r.xMax * s), y1 = (int)MathF.Ceiling(r.yMax * s);
        RL.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
