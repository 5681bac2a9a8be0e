using System.Collections.Concurrent;
using System.Numerics;

namespace Kickvar.Engine;

public enum PointerPhase { Down, Move, Up }

/// <summary>
/// Keys the game reacts to. <see cref="Back"/> is the device back key (Escape, the mouse's back button, a pad's B);
/// <see cref="Enter"/> also comes from a pad's A, the arrows from its d-pad and stick; <see cref="BackTab"/> is Shift+Tab.
/// </summary>
public enum Key { Back, Backspace, Delete, Enter, Left, Right, Home, End, Tab, R, Up, Down, Space, BackTab }

/// <summary>One pointer event in canvas coordinates (720 × 1280, origin top left).</summary>
public readonly record struct PointerEvent(PointerPhase Phase, Vector2 Position);

/// <summary>
/// The input of one frame. Hosts (the desktop window, or tests through the headless host) feed events from
/// any thread; they are applied together at the start of the next frame, so every hook of a frame sees the same state.
/// </summary>
public sealed class InputState
{
    private abstract record Pending;
    private sealed record PointerPending(PointerEvent Event) : Pending;
    private sealed record KeyPending(Key Key) : Pending;
    private sealed record TextPending(string Text) : Pending;
    private sealed record PinchPending(float Delta) : Pending;
    private sealed record KeyNamePending(string Name) : Pending;

    private readonly ConcurrentQueue<Pending> _queue = new();
    private readonly List<PointerEvent> _pointerEvents = new();
    private readonly HashSet<Key> _keys = new();
    private readonly List<string> _keyNames = new();
    private string _text = "";

    /// <summary>Pointer pressed during this frame.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>Pointer released during this frame.</summary>
    public bool PointerUp { get; private set; }
    /// <summary>Pointer currently held.</summary>
    public bool PointerHeld { get; private set; }
    /// <summary>Last known pointer position in canvas coordinates.</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>Pointer movement this frame in canvas units.</summary>
    public Vector2 PointerDelta { get; private set; }
    /// <summary>Pinch this frame: positive spreads (zoom in), negative pinches (zoom out). Zero when a scroll view took the wheel.</summary>
    public float PinchDelta { get; internal set; }
    /// <summary>Characters typed this frame.</summary>
    public string TypedText => _text;
    public IReadOnlyList<PointerEvent> PointerEvents => _pointerEvents;
    public int touchCount => PointerHeld || PointerDown ? 1 : 0;

    /// <summary>Set by the interface layer: whether the pointer is over an interface element.</summary>
    public Func<Vector2, bool>? IsOverInterface { get; set; }
    public bool IsPointerOverInterface() => IsOverInterface?.Invoke(PointerPosition) ?? false;

    /// <summary>Whether a pointer event of this frame was taken by an interface element.</summary>
    public bool PointerConsumedByInterface { get; set; }

    public bool GetKeyDown(Key key) => _keys.Contains(key);

    /// <summary>
    /// Names of the keyboard keys pressed this frame, in order ("Space", "Enter", "K", "7", "F5", "Up", …); a pad's A
    /// is "PadA". Lets a player bind an action to any key.
    /// </summary>
    public IReadOnlyList<string> KeyNamesPressed => _keyNames;

    /// <summary>The key that presses the screen's primary action (<see cref="UI.Button.primaryAction"/>); "Space" by default.</summary>
    public string ActionKey { get; set; } = "Space";

    /// <summary>Whether the action key (or a pad's A) was pressed this frame.</summary>
    public bool ActionPressed => _keyNames.Contains(ActionKey) || _keyNames.Contains("PadA");
    public bool BackPressed => _keys.Contains(Key.Back);

    // ---- feeding (any thread) ----
    public void InjectPointer(PointerPhase phase, Vector2 canvasPosition) => _queue.Enqueue(new PointerPending(new PointerEvent(phase, canvasPosition)));
    public void InjectKey(Key key) => _queue.Enqueue(new KeyPending(key));
    public void InjectText(string text) => _queue.Enqueue(new TextPending(text));
    public void InjectPinch(float delta) => _queue.Enqueue(new PinchPending(delta));
    /// <summary>A key pressed, by name (see <see cref="KeyNamesPressed"/>); hosts send it beside the <see cref="Key"/> it may also be.</summary>
    public void InjectKeyName(string name) => _queue.Enqueue(new KeyNamePending(name));

    internal void BeginFrame()
    {
        var before = PointerPosition;
        while (_queue.TryDequeue(out var p))
        {
            switch (p)
            {
                case PointerPending { Event: var e }:
                    _pointerEvents.Add(e);
                    PointerPosition = e.Position;
                    if (e.Phase == PointerPhase.Down) { PointerDown = true; PointerHeld = true; }
                    else if (e.Phase == PointerPhase.Up) { PointerUp = true; PointerHeld = false; }
                    break;
                case KeyPending k: _keys.Add(k.Key); break;
                case KeyNamePending n: _keyNames.Add(n.Name); break;
                case TextPending t: _text += t.Text; break;
                case PinchPending q: PinchDelta += q.Delta; break;
            }
        }
        PointerDelta = PointerPosition - before;
    }

    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        PinchDelta = 0f;
        PointerDelta = Vector2.Zero;
        PointerConsumedByInterface = false;
        _pointerEvents.Clear();
        _keys.Clear();
        _keyNames.Clear();
        _text = "";
    }
}
