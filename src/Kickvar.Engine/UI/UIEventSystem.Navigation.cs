using System.Numerics;

namespace Kickvar.Engine.UI;

// Keyboard and gamepad: a selection that moves over the elements the player could tap now, and presses them.
public sealed partial class UIEventSystem
{
    private Selectable? _selected;

    /// <summary>
    /// The element the keyboard or pad has selected: Enter (a pad's A) presses it, Tab and Shift+Tab go to the next and
    /// the previous in reading order, the arrows to the nearest in their direction. Only elements the pointer could
    /// tap now are selectable: active, interactable, and not covered by anything at their centre (a card over a
    /// panel hides the panel's buttons), so the selection stays inside the topmost card.
    /// </summary>
    public Selectable? selected
    {
        get => _selected is { } s && CanSelect(s) ? s : null;
        set { _selected = value; if (value is not null) showSelection = true; }
    }

    /// <summary>Whether the selection is drawn: from the first navigation key until the pointer is used again.</summary>
    public bool showSelection { get; private set; }

    /// <summary>Reading order of the interface: right to left (the default) or left to right.</summary>
    public bool rightToLeft { get; set; } = true;

    /// <summary>Whether the arrow keys move the selection; a scene that gives them another meaning for a while turns this off (Tab still moves it).</summary>
    public bool arrowKeysNavigate { get; set; } = true;

    /// <summary>The colour of the ring drawn around the selection.</summary>
    public Color selectionColor { get; set; } = new(1f, 0.84f, 0.2f);

    private void Navigate(InputState input)
    {
        if (input.ActionPressed && PrimaryAction() is { } primary) { primary.Press(); return; }
        if (input.GetKeyDown(Key.Enter))
        {
            if (selected is { } s) Activate(s);
            else PrimaryAction()?.Press();
            return;
        }
        if (input.ActionPressed && selected is { } chosen) { Activate(chosen); return; }

        Vector2? direction = !arrowKeysNavigate ? null
            : input.GetKeyDown(Key.Up) ? new(0, -1) : input.GetKeyDown(Key.Down) ? new(0, 1)
            : input.GetKeyDown(Key.Left) ? new(-1, 0) : input.GetKeyDown(Key.Right) ? new(1, 0) : null;
        int step = input.GetKeyDown(Key.Tab) ? 1 : input.GetKeyDown(Key.BackTab) ? -1 : 0;
        if (direction is null && step == 0) return;

        var candidates = Selectables();
        if (candidates.Count == 0) { _selected = null; return; }
        var current = selected;
        if (current is null || !showSelection)
        {
            // The first key shows the selection where reading starts (or keeps one that is still there).
            selected = current ?? candidates[0].Selectable;
            return;
        }
        var from = candidates.FindIndex(c => c.Selectable == current);
        if (step != 0)
        {
            selected = candidates[((from < 0 ? 0 : from + step) % candidates.Count + candidates.Count) % candidates.Count].Selectable;
            return;
        }
        var here = current.transform is RectTransform rt ? rt.canvasRect.center : Vector2.Zero;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var (s, at) in candidates)
        {
            if (s == current) continue;
            var d = at - here;
            float along = Vector2.Dot(d, direction!.Value);
            if (along <= 1f) continue;
            float across = MathF.Abs(direction.Value.X * d.Y - direction.Value.Y * d.X);
            float score = along + 2f * across;  // prefer what lies straight ahead
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best is not null) selected = best;
    }

    private static void Activate(Selectable s)
    {
        if (s is IPointerClickHandler click) click.OnPointerClick(new PointerEventData());
    }

    /// <summary>The screen's primary action (<see cref="Button.primaryAction"/>) if the pointer could tap it now.</summary>
    private Button? PrimaryAction()
    {
        Button? found = null;
        foreach (var layer in _world.CanvasLayers.Reverse())
        {
            if (layer is not Canvas c || !((ICanvasLayer)c).IsVisible) continue;
            var v = new SelectableVisitor(primary: true);
            UIWalker.Walk(c, v);
            foreach (var (s, _) in v.Found)
                if (s is Button b && MostlyReachable(b)) { found = b; break; }
            if (found is not null) break;
        }
        return found;
    }

    /// <summary>Every selectable element the pointer could tap now, in reading order.</summary>
    private List<(Selectable Selectable, Vector2 At)> Selectables()
    {
        var all = new List<(Selectable, Vector2)>();
        foreach (var layer in _world.CanvasLayers)
        {
            if (layer is not Canvas c || !((ICanvasLayer)c).IsVisible) continue;
            var v = new SelectableVisitor(primary: false);
            UIWalker.Walk(c, v);
            foreach (var (s, at) in v.Found)
                if (TapReaches(s, at)) all.Add((s, at));
        }
        // Rows from the top; within a row, the reading direction.
        const float row = 24f;
        all.Sort((a, b) =>
        {
            float dy = a.Item2.Y - b.Item2.Y;
            if (MathF.Abs(dy) > row) return dy < 0 ? -1 : 1;
            return rightToLeft ? b.Item2.X.CompareTo(a.Item2.X) : a.Item2.X.CompareTo(b.Item2.X);
        });
        return all;
    }

    private bool CanSelect(Selectable s)
    {
        if (s.IsDestroyed || !s.isActiveAndEnabled || !s.IsInteractable() || s is Button { primaryAction: true }) return false;
        return s.transform is RectTransform rt && TapReaches(s, rt.canvasRect.center);
    }

    // A tap area is open to the action key while taps reach most of it: buttons standing on it leave it open, a
    // card or curtain over it closes it.
    private bool MostlyReachable(Button b)
    {
        if (b.transform is not RectTransform rt) return false;
        var r = rt.canvasRect;
        int reached = 0;
        for (int i = 1; i <= 3; i++)
            for (int j = 1; j <= 3; j++)
                if (TapReaches(b, new Vector2(r.x + r.width * i / 4f, r.y + r.height * j / 4f))) reached++;
        return reached >= 5;
    }

    // Whether a tap at the point would reach the element (nothing drawn over it there).
    private bool TapReaches(Selectable s, Vector2 at) =>
        Raycast(at) is { } hit && Nearest<IPointerClickHandler>(hit.gameObject) == (Component)s;

    private sealed class SelectableVisitor(bool primary) : UIWalker.IVisitor
    {
        public readonly List<(Selectable, Vector2)> Found = new();
        public void Enter(GameObject go, in UIWalker.NodeState s)
        {
            if (!s.blocksRaycasts || s.alpha <= 0.01f) return;
            var r = s.clip is { } clip ? s.rect.Intersect(clip) : s.rect;
            if (r.width <= 1f || r.height <= 1f) return;
            foreach (var c in go.Components)
                if (c is Selectable { enabled: true, IsDestroyed: false } sel && sel.IsInteractable()
                    && (sel is Button { primaryAction: true }) == primary)
                    Found.Add((sel, r.center));
        }
        public void PushClip(Rect r) { }
        public void PopClip() { }
    }

    /// <summary>Draws a ring around the selection, above every canvas.</summary>
    private sealed class SelectionRing(UIEventSystem events) : ICanvasLayer
    {
        public int SortingOrder => int.MaxValue;
        public bool IsVisible => events.showSelection && events.selected is not null;
        public void Paint(ICanvasPainter painter)
        {
            if (events.selected?.transform is not RectTransform rt) return;
            var r = rt.canvasRect;
            painter.DrawRectOutline(new Rect(r.x - 6, r.y - 6, r.width + 12, r.height + 12), 5f, events.selectionColor);
        }
    }
}
