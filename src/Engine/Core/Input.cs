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

/// <summary>
/// This frame's input: keys held, pressed and released; the mouse as the first touch; text
/// typed; and the device tilt (an accelerometer reading in g, X to the right).
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = new(), _pressed = new(), _released = new();
    readonly System.Text.StringBuilder _typed = new();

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

    /// <summary>Starts a new frame: pressed/released/typed are cleared, held keys stay.</summary>
    public void BeginFrame()
    {
        _pressed.Clear(); _released.Clear(); _typed.Clear();
        MousePressed = MouseReleased = false;
        MouseWheel = 0;
        PointerOverUi = false;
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
