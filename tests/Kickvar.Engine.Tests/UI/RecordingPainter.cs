/*
 * Stands in for a real drawing surface: a canvas paints into it, and tests read the calls back in
 * drawing order. Clips nest on a stack, and a call stores the clip on top at that moment, so later
 * pushes and pops don't alter what was recorded. Calls add up over several paints, so a test that
 * wants one frame needs a new painter.
 */
using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Engine.Tests.UI;

/// <summary>Records what a canvas draws, with the clip in force for each call.</summary>
public sealed class RecordingPainter : ICanvasPainter
{
    public sealed record Call(string Kind, Rect Rect, Color Color, Texture2D? Texture = null, Rect? Clip = null);

    /// <summary>
    /// Holds clips already intersected with their parents, so the top entry alone is the effective
    /// clip.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    public List<Call> Calls { get; } = new();
    public int MaxClipDepth { get; private set; }

    private Rect? Clip => _clips.Count > 0 ? _clips.Peek() : null;

    public void FillRect(Rect rect, Color color) => Calls.Add(new("rect", rect, color, null, Clip));
    public void FillRoundedRect(Rect rect, float radius, Color color) => Calls.Add(new("round", rect, color, null, Clip));
    public void DrawRectOutline(Rect rect, float thickness, Color color) => Calls.Add(new("outline", rect, color, null, Clip));
    public void DrawTexture(Texture2D texture, Rect destination, Rect? source, Color tint) => Calls.Add(new("texture", destination, tint, texture, Clip));
    /// <summary>
    /// Kept as the square around the full circle, without its angles: centre (50, 50) and radius 10
    /// give (40, 40, 20, 20).
    /// </summary>
    public void FillSector(Vector2 center, float radius, float startAngle, float endAngle, Color color) =>
        Calls.Add(new("sector", new Rect(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), color, null, Clip));

    public void PushClip(Rect rect)
    {
        _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect);
        MaxClipDepth = Math.Max(MaxClipDepth, _clips.Count);
    }

    /// <summary>
    /// Popping an empty stack throws, so an unmatched pop fails the test.
    /// </summary>
    public void PopClip() => _clips.Pop();

    /// <summary>
    /// Should be back at 0 after a paint that closes what it opens.
    /// </summary>
    public int OpenClips => _clips.Count;
}
