using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>Keys the game reads; a window backend maps its own key codes onto these.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, F1, F2, F3, F4, F5, F12,
}

/// <summary>Fills the input state at the start of every frame (a window, a script in tests).</summary>
public interface IInputSource
{
    void Poll(InputState input, Clock clock);
}

public enum InputEventKind { KeyDown, KeyUp, MouseMove, MouseDown, MouseUp, Wheel, Text }

/// <summary>One key, mouse or text event, as the window reports it or a script makes it.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key = Key.None, Vector2 Position = default, float Amount = 0, string? Text = null)
{
    public static InputEvent KeyDown(Key k) => new(InputEventKind.KeyDown, k);
    public static InputEvent KeyUp(Key k) => new(InputEventKind.KeyUp, k);
    public static InputEvent MouseMove(Vector2 p) => new(InputEventKind.MouseMove, Position: p);
    public static InputEvent MouseDown(Vector2 p) => new(InputEventKind.MouseDown, Position: p);
    public static InputEvent MouseUp(Vector2 p) => new(InputEventKind.MouseUp, Position: p);
    public static InputEvent Wheel(float delta) => new(InputEventKind.Wheel, Amount: delta);
    public static InputEvent Typed(string text) => new(InputEventKind.Text, Text: text);
}

/// <summary>
/// This frame's input: keys held, pressed and released; the mouse as the first touch; text
/// typed; and the device tilt (an accelerometer reading in g, X to the right).
/// Events queued between frames (<see cref="Enqueue"/>, from the window or from a script) are
/// applied in order when the next frame begins, so a press and release that both happen between
/// two frames still read as pressed (and released) in that frame.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = new(), _pressed = new(), _released = new();
    readonly System.Text.StringBuilder _typed = new();
    readonly List<InputEvent> _queued = new();
    readonly List<InputEvent> _applying = new();

    public Vector2 MousePosition { get; private set; }
    public bool MouseHeld { get; private set; }
    public bool MousePressed { get; private set; }
    public bool MouseReleased { get; private set; }
    public float MouseWheel { get; private set; }
    /// <summary>Accelerometer reading: X is the sideways tilt, -1 (left) to 1 (right); Z is -1 when the phone lies flat.</summary>
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);
    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => _typed.ToString();
    /// <summary>Set by a UI widget that took this frame's mouse press, so the scene behind ignores it.</summary>
    public bool PointerOverUi { get; set; }

    public int TouchCount => MouseHeld || MouseReleased ? 1 : 0;

    public bool IsHeld(Key k) => _held.Contains(k);
    public bool WasPressed(Key k) => _pressed.Contains(k);
    public bool WasReleased(Key k) => _released.Contains(k);
    public bool AnyHeld(params Key[] keys) { foreach (var k in keys) if (_held.Contains(k)) return true; return false; }

    /// <summary>Queues an event for the next frame. Safe to call from any thread.</summary>
    public void Enqueue(InputEvent e) { lock (_queued) _queued.Add(e); }

    /// <summary>Queues a key press and its release: the next frame sees the key pressed and released.</summary>
    public void EnqueueKeyTap(Key k) { Enqueue(InputEvent.KeyDown(k)); Enqueue(InputEvent.KeyUp(k)); }

    /// <summary>Queues a click (move, press, release) at <paramref name="p"/> for the next frame.</summary>
    public void EnqueueClick(Vector2 p) { Enqueue(InputEvent.MouseMove(p)); Enqueue(InputEvent.MouseDown(p)); Enqueue(InputEvent.MouseUp(p)); }

    public void EnqueueText(string text) => Enqueue(InputEvent.Typed(text));

    public int QueuedCount { get { lock (_queued) return _queued.Count; } }

    /// <summary>Starts a new frame: pressed/released/typed are cleared, held keys stay, then the queued events apply in order.</summary>
    public void BeginFrame()
    {
        _pressed.Clear(); _released.Clear(); _typed.Clear();
        MousePressed = MouseReleased = false;
        MouseWheel = 0;
        PointerOverUi = false;
        lock (_queued) { _applying.AddRange(_queued); _queued.Clear(); }
        foreach (var e in _applying) Apply(e);
        _applying.Clear();
    }

    /// <summary>Applies one event to this frame's state at once.</summary>
    public void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown: SetKey(e.Key, true); break;
            case InputEventKind.KeyUp: SetKey(e.Key, false); break;
            case InputEventKind.MouseMove: MousePosition = e.Position; break;
            case InputEventKind.MouseDown: SetMouse(e.Position, true); break;
            case InputEventKind.MouseUp: SetMouse(e.Position, false); break;
            case InputEventKind.Wheel: AddWheel(e.Amount); break;
            case InputEventKind.Text: if (e.Text != null) Type(e.Text); break;
        }
    }

    public void SetKey(Key k, bool down)
    {
        if (down) { if (_held.Add(k)) _pressed.Add(k); }
        else if (_held.Remove(k)) _released.Add(k);
    }

    public void SetMouse(Vector2 position, bool down)
    {
        MousePosition = position;
        if (down && !MouseHeld) MousePressed = true;
        if (!down && MouseHeld) MouseReleased = true;
        MouseHeld = down;
    }

    public void AddWheel(float delta) => MouseWheel += delta;
    public void Type(string text) => _typed.Append(text);
    public void Type(char c) => _typed.Append(c);
}

/// <summary>Input scripted by code: tests and demos queue key and mouse changes for coming frames.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Queue<Action<InputState>> _next = new();
    public void Next(Action<InputState> change) => _next.Enqueue(change);

    public void Poll(InputState input, Clock clock)
    {
        input.BeginFrame();
        if (_next.TryDequeue(out var change)) change(input);
    }
}
