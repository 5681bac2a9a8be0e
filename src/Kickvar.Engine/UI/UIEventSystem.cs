using System.Numerics;

namespace Kickvar.Engine.UI;

/// <summary>What a pointer handler is told.</summary>
public sealed class PointerEventData
{
    /// <summary>Current pointer position (canvas units, origin top left, y down).</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the previous event (canvas units, y down).</summary>
    public Vector2 delta { get; internal set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The object whose graphic was hit when the pointer went down.</summary>
    public GameObject? pointerPressRaycast { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>Wheel movement for scroll events (positive: towards the top).</summary>
    public float scrollDelta { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Up over the same element that got the down, with no drag beyond <see cref="UIEventSystem.DragThreshold"/> in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// Delivers the frame's pointer events to interface elements, once per frame before the behaviours' updates
/// (so a button's click runs before game code looks at the same tap). Canvases are tried from the highest sorting
/// order down; within a canvas the element drawn last (topmost) under the pointer wins; inactive objects, disabled
/// graphics, graphics with raycastTarget off, regions clipped away by a <see cref="RectMask2D"/> and groups with
/// blocksRaycasts off are never hit. Sets <see cref="InputState.IsOverInterface"/> and
/// <see cref="InputState.PointerConsumedByInterface"/>. The wheel (reported as pinch) over a scroll view scrolls it
/// and <see cref="InputState.PinchDelta"/> reads zero for that frame. One per world, made by the first enabled canvas.
/// </summary>
public sealed partial class UIEventSystem
{
    /// <summary>Movement (canvas units) after which a press becomes a drag and no longer clicks.</summary>
    public const float DragThreshold = 20f;

    private readonly World _world;
    private GameObject? _pressed;
    private Component? _downHandler, _clickHandler, _dragHandler;
    private bool _eligibleForClick, _dragging;
    private Vector2 _pressPos, _lastPos;
    private InputField? _focused;

    private UIEventSystem(World world)
    {
        _world = world;
        world.BeforeUpdate += Process;
        world.Input.IsOverInterface = p => Raycast(p) is not null;
        world.AddCanvasLayer(new SelectionRing(this));
    }

    /// <summary>The world's event system, made on first use.</summary>
    public static UIEventSystem For(World world)
    {
        var s = world.GetService<UIEventSystem>();
        if (s is null) { s = new UIEventSystem(world); world.SetService(s); }
        return s;
    }

    /// <summary>The event system of the current world.</summary>
    public static UIEventSystem current => For(World.Current);

    /// <summary>Whether the pointer is over an interface element that catches it.</summary>
    public bool IsPointerOverGameObject() => Raycast(_world.Input.PointerPosition) is not null;

    /// <summary>The input field receiving typed text, if any.</summary>
    public InputField? focused => _focused is { } f && f.isActiveAndEnabled ? f : null;

    /// <summary>The topmost raycast-target graphic under a canvas point, or null.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        foreach (var layer in _world.CanvasLayers.Reverse())
        {
            if (layer is not Canvas c || !((ICanvasLayer)c).IsVisible) continue;
            var v = new HitVisitor(point);
            UIWalker.Walk(c, v);
            if (v.Hit is not null) return v.Hit;
        }
        return null;
    }

    /// <summary>
    /// Whether a tap would press some button now: an interactable button whose centre a tap reaches (nothing that
    /// catches the pointer lies over it). The start-up figures use it for the moment a scene first takes a tap.
    /// </summary>
    public bool AnyButtonTakesATap()
    {
        foreach (var b in _world.FindObjectsOfType<Button>())
        {
            if (!b.isActiveAndEnabled || !b.IsInteractable()) continue;
            if (b.transform is not RectTransform rt) continue;
            var r = rt.canvasRect;
            if (r.width <= 0 || r.height <= 0) continue;
            if (Raycast(r.center) is { } hit && Nearest<IPointerClickHandler>(hit.gameObject) == b) return true;
        }
        return false;
    }

    private sealed class HitVisitor(Vector2 p) : UIWalker.IVisitor
    {
        public Graphic? Hit;
        public void Enter(GameObject go, in UIWalker.NodeState s)
        {
            if (!s.blocksRaycasts || !s.rect.Contains(p)) return;
            if (s.clip is { } clip && !clip.Contains(p)) return;
            foreach (var c in go.Components)
                if (c is Graphic { raycastTarget: true, enabled: true, IsDestroyed: false } g) Hit = g;
        }
        public void PushClip(Rect r) { }
        public void PopClip() { }
    }

    internal void SetFocus(InputField? field)
    {
        if (_focused == field) return;
        var old = _focused;
        _focused = field;
        old?.OnFocusLost();
        field?.OnFocusGained();
    }

    private void Process()
    {
        var input = _world.Input;
        bool consumed = false;
        foreach (var e in input.PointerEvents)
        {
            switch (e.Phase)
            {
                case PointerPhase.Down: consumed |= Down(e.Position); break;
                case PointerPhase.Move: consumed |= Move(e.Position); break;
                case PointerPhase.Up: consumed |= Up(e.Position); break;
            }
        }
        if (input.PinchDelta != 0f && Raycast(input.PointerPosition) is { } g &&
            Nearest<IScrollHandler>(g.gameObject) is { } sh)
        {
            ((IScrollHandler)sh).OnScroll(new PointerEventData { position = input.PointerPosition, scrollDelta = input.PinchDelta });
            input.PinchDelta = 0f; // the wheel scrolled a list: it is not a zoom as well
            consumed = true;
        }
        if (consumed) input.PointerConsumedByInterface = true;
        if (input.PointerDown) showSelection = false;   // a pointer user sees no keyboard selection
        if (focused is { } f)
        {
            // Tab leaves a field for the next element; every other key is the field's.
            if (input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.BackTab)) { SetFocus(null); Navigate(input); }
            else f.ProcessKeyboard(input);
        }
        else
        {
            if (_focused is not null) _focused = null;
            Navigate(input);
        }
    }

    private PointerEventData Data(Vector2 pos) => new()
    {
        position = pos, delta = pos - _lastPos, pressPosition = _pressPos, pointerPressRaycast = _pressed, dragging = _dragging,
    };

    private bool Down(Vector2 pos)
    {
        if (_pressed is not null) Up(_lastPos); // a lost up: finish the earlier press first
        var hit = Raycast(pos);
        _pressPos = _lastPos = pos;
        if (hit is null)
        {
            SetFocus(null);
            return false;
        }
        var go = hit.gameObject;
        _pressed = go;
        _downHandler = Nearest<IPointerDownHandler>(go);
        _clickHandler = Nearest<IPointerClickHandler>(go);
        _dragHandler = Nearest<IDragHandler>(go);
        _eligibleForClick = true;
        _dragging = false;
        if (_focused is not null && _clickHandler != _focused) SetFocus(null);
        if (_downHandler is IPointerDownHandler d && Alive(_downHandler)) d.OnPointerDown(Data(pos));
        return true;
    }

    private bool Move(Vector2 pos)
    {
        if (_pressed is null) { _lastPos = pos; return false; }
        if (!_dragging && Vector2.Distance(pos, _pressPos) > DragThreshold)
        {
            _dragging = true;
            _eligibleForClick = false;
            if (_dragHandler is IBeginDragHandler b && Alive(_dragHandler)) b.OnBeginDrag(Data(pos));
        }
        if (_dragging && _dragHandler is IDragHandler dh && Alive(_dragHandler)) dh.OnDrag(Data(pos));
        _lastPos = pos;
        return true;
    }

    private bool Up(Vector2 pos)
    {
        if (_pressed is null) { _lastPos = pos; return false; }
        if (pos != _lastPos) Move(pos);
        var data = Data(pos);
        if (_downHandler is IPointerUpHandler u && Alive(_downHandler)) u.OnPointerUp(data);
        if (_eligibleForClick && _clickHandler is IPointerClickHandler ch && Alive(_clickHandler) &&
            Raycast(pos) is { } hit && Nearest<IPointerClickHandler>(hit.gameObject) == _clickHandler)
            ch.OnPointerClick(data);
        if (_dragging && _dragHandler is IEndDragHandler ed && Alive(_dragHandler)) ed.OnEndDrag(data);
        _pressed = null;
        _downHandler = _clickHandler = _dragHandler = null;
        _dragging = false;
        _lastPos = pos;
        return true;
    }

    private static bool Alive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>The first enabled component implementing <typeparamref name="T"/> on the object or its ancestors.</summary>
    private static Component? Nearest<T>(GameObject go) where T : class
    {
        for (var t = go.transform; t is not null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.enabled)) return c;
        return null;
    }
}
