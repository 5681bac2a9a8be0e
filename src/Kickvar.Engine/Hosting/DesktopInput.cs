using System.Diagnostics;
using System.Numerics;
using RL = Raylib_cs;

namespace Kickvar.Engine;

/// <summary>
/// Turns the window's mouse, keyboard and gamepad into canvas input. It reads raylib after every event poll — the
/// one that ends each frame and the extra ones while the host waits for the next frame — so a click or a key press
/// shorter than a frame is still seen, and feeds the world's input queue, which the next frame applies.
/// </summary>
internal sealed class DesktopInput(InputState input, Action toggleFullScreen)
{
    private const float WheelPinch = 60f;       // canvas units of pinch (or list scroll) per wheel notch
    private const float StickDeadZone = 0.6f;
    private static readonly TimeSpan StickFirstRepeat = TimeSpan.FromMilliseconds(400), StickRepeat = TimeSpan.FromMilliseconds(150);

    private bool _pointerDown, _buttonWasDown, _backWasDown;
    private Vector2 _lastPointer, _lastMouse;
    private readonly Dictionary<RL.GamepadButton, bool> _padWasDown = new();
    private Key? _stickKey;
    private long _stickNext;

    /// <summary>Reads what happened since the last poll.</summary>
    public void Sample(Letterbox box)
    {
        var mouse = RL.Raylib.GetMousePosition();
        var canvasPos = box.WindowToCanvasClamped(mouse, out bool inside);
        bool ctrl = RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftControl) || RL.Raylib.IsKeyDown(RL.KeyboardKey.RightControl);
        bool shift = RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftShift) || RL.Raylib.IsKeyDown(RL.KeyboardKey.RightShift);

        // Edges against the last poll's state: with a poll about every millisecond while the frame waits, only a
        // press and release inside one poll (shorter than that) could go unseen.
        bool down = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left);
        bool pressed = RL.Raylib.IsMouseButtonPressed(RL.MouseButton.Left) || (down && !_buttonWasDown);
        bool released = RL.Raylib.IsMouseButtonReleased(RL.MouseButton.Left) || (!down && _buttonWasDown) || (pressed && !down);
        _buttonWasDown = down;

        // Ctrl-drag is the two-finger pinch of a phone: dragging up spreads (zooms in). It sends no pointer events.
        if (ctrl && !_pointerDown && down)
        {
            float dy = (mouse.Y - _lastMouse.Y) / box.Scale;
            if (dy != 0f) input.InjectPinch(-dy);
        }
        else if (pressed && inside && !_pointerDown)
        {
            _pointerDown = true;
            _lastPointer = canvasPos;
            input.InjectPointer(PointerPhase.Down, canvasPos);
        }
        else if (_pointerDown && canvasPos != _lastPointer)
        {
            _lastPointer = canvasPos;
            input.InjectPointer(PointerPhase.Move, canvasPos);
        }
        if (_pointerDown && released)
        {
            _pointerDown = false;
            input.InjectPointer(PointerPhase.Up, canvasPos);
        }
        _lastMouse = mouse;

        float wheel = RL.Raylib.GetMouseWheelMove();
        if (wheel != 0f && inside)
        {
            // The wheel acts where the mouse hovers (a list under it scrolls): move the pointer there first.
            if (!_pointerDown && canvasPos != _lastPointer) { _lastPointer = canvasPos; input.InjectPointer(PointerPhase.Move, canvasPos); }
            input.InjectPinch(wheel * WheelPinch);
        }

        bool back = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Back);
        if ((back && !_backWasDown) || RL.Raylib.IsMouseButtonPressed(RL.MouseButton.Back)) input.InjectKey(Key.Back);
        _backWasDown = back;

        // Key presses come from raylib's queue of this poll, so none is lost however short.
        for (int code = RL.Raylib.GetKeyPressed(); code != 0; code = RL.Raylib.GetKeyPressed())
            Pressed((RL.KeyboardKey)code, ctrl, shift);
        foreach (var (k, key) in Repeating)
            if (RL.Raylib.IsKeyPressedRepeat(k)) input.InjectKey(key);

        var typed = new System.Text.StringBuilder();
        for (int cp = RL.Raylib.GetCharPressed(); cp != 0; cp = RL.Raylib.GetCharPressed())
            if (cp >= 32 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) typed.Append(char.ConvertFromUtf32(cp));
        if (typed.Length > 0) input.InjectText(typed.ToString());

        SampleGamepad();
    }

    private static readonly (RL.KeyboardKey, Key)[] Repeating =
    [
        (RL.KeyboardKey.Backspace, Key.Backspace), (RL.KeyboardKey.Delete, Key.Delete),
        (RL.KeyboardKey.Left, Key.Left), (RL.KeyboardKey.Right, Key.Right), (RL.KeyboardKey.Up, Key.Up), (RL.KeyboardKey.Down, Key.Down),
    ];

    private void Pressed(RL.KeyboardKey k, bool ctrl, bool shift)
    {
        if (KeyName(k) is { } name) input.InjectKeyName(name);
        Key? key = k switch
        {
            RL.KeyboardKey.Escape => Key.Back,
            RL.KeyboardKey.Backspace => Key.Backspace,
            RL.KeyboardKey.Delete => Key.Delete,
            RL.KeyboardKey.Enter or RL.KeyboardKey.KpEnter => Key.Enter,
            RL.KeyboardKey.Left => Key.Left,
            RL.KeyboardKey.Right => Key.Right,
            RL.KeyboardKey.Up => Key.Up,
            RL.KeyboardKey.Down => Key.Down,
            RL.KeyboardKey.Home => Key.Home,
            RL.KeyboardKey.End => Key.End,
            RL.KeyboardKey.Tab => shift ? Key.BackTab : Key.Tab,
            RL.KeyboardKey.Space => Key.Space,
            RL.KeyboardKey.R when !ctrl => Key.R,
            _ => null,
        };
        if (key is { } pressed) input.InjectKey(pressed);
        if (k == RL.KeyboardKey.F11) toggleFullScreen();
        if (ctrl && k == RL.KeyboardKey.V && RL.Raylib.GetClipboardText_() is { Length: > 0 } clip)
            input.InjectText(clip.Replace("\r", "").Replace("\n", " "));
    }

    /// <summary>A key's name as players see it on the keyboard (letters, digits, F1–F12, named keys), or null for keys not offered.</summary>
    internal static string? KeyName(RL.KeyboardKey k)
    {
        int c = (int)k;
        if (c is >= (int)RL.KeyboardKey.A and <= (int)RL.KeyboardKey.Z) return ((char)c).ToString();
        if (c is >= (int)RL.KeyboardKey.Zero and <= (int)RL.KeyboardKey.Nine) return ((char)c).ToString();
        if (c is >= (int)RL.KeyboardKey.F1 and <= (int)RL.KeyboardKey.F12) return "F" + (c - (int)RL.KeyboardKey.F1 + 1);
        return k switch
        {
            RL.KeyboardKey.Space => "Space",
            RL.KeyboardKey.Enter or RL.KeyboardKey.KpEnter => "Enter",
            RL.KeyboardKey.Tab => "Tab",
            RL.KeyboardKey.Up => "Up",
            RL.KeyboardKey.Down => "Down",
            RL.KeyboardKey.Left => "Left",
            RL.KeyboardKey.Right => "Right",
            RL.KeyboardKey.LeftShift or RL.KeyboardKey.RightShift => "Shift",
            RL.KeyboardKey.LeftControl or RL.KeyboardKey.RightControl => "Ctrl",
            RL.KeyboardKey.LeftAlt or RL.KeyboardKey.RightAlt => "Alt",
            RL.KeyboardKey.Backspace => "Backspace",
            RL.KeyboardKey.Escape => "Escape",
            _ => null,
        };
    }

    private void SampleGamepad()
    {
        const int pad = 0;
        if (!RL.Raylib.IsGamepadAvailable(pad))
        {
            _padWasDown.Clear();
            _stickKey = null;
            return;
        }
        Button(RL.GamepadButton.RightFaceDown, () => { input.InjectKey(Key.Enter); input.InjectKeyName("PadA"); });
        Button(RL.GamepadButton.RightFaceRight, () => input.InjectKey(Key.Back));
        Button(RL.GamepadButton.MiddleRight, () => input.InjectKey(Key.Enter));
        Button(RL.GamepadButton.LeftFaceUp, () => input.InjectKey(Key.Up));
        Button(RL.GamepadButton.LeftFaceDown, () => input.InjectKey(Key.Down));
        Button(RL.GamepadButton.LeftFaceLeft, () => input.InjectKey(Key.Left));
        Button(RL.GamepadButton.LeftFaceRight, () => input.InjectKey(Key.Right));

        // The stick moves like the d-pad, repeating while held.
        float x = RL.Raylib.GetGamepadAxisMovement(pad, RL.GamepadAxis.LeftX), y = RL.Raylib.GetGamepadAxisMovement(pad, RL.GamepadAxis.LeftY);
        Key? dir = Math.Abs(x) >= Math.Abs(y)
            ? (x > StickDeadZone ? Key.Right : x < -StickDeadZone ? Key.Left : null)
            : (y > StickDeadZone ? Key.Down : y < -StickDeadZone ? Key.Up : null);
        long now = Stopwatch.GetTimestamp();
        if (dir != _stickKey)
        {
            _stickKey = dir;
            if (dir is { } first) { input.InjectKey(first); _stickNext = now + (long)(StickFirstRepeat.TotalSeconds * Stopwatch.Frequency); }
        }
        else if (dir is { } held && now >= _stickNext)
        {
            input.InjectKey(held);
            _stickNext = now + (long)(StickRepeat.TotalSeconds * Stopwatch.Frequency);
        }

        void Button(RL.GamepadButton b, Action onPress)
        {
            bool isDown = RL.Raylib.IsGamepadButtonDown(pad, b);
            _padWasDown.TryGetValue(b, out bool was);
            if ((isDown && !was) || RL.Raylib.IsGamepadButtonPressed(pad, b)) onPress();
            _padWasDown[b] = isDown;
        }
    }
}
