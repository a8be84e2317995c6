using System.Numerics;
using RL = Raylib_cs;

namespace CashCircuit.Engine;

/// <summary>
/// Reads the Raylib window each frame into the engine's input: keys, the mouse as the first
/// touch, typed characters, and a tilt from Q/E (or the mouse's X position when
/// <see cref="MouseTilt"/> is on). Every key and button event between two frames is kept (see
/// <see cref="GlfwEventTap"/>), so a quick tap still reads as pressed. Keys report held/pressed/released only; text fields time their
/// own repeats of held editing keys, so the same repeat feel holds headless and in the window.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    readonly TiltFromKeys _tilt = new();

    /// <summary>Tilt follows the mouse across the window instead of the Q and E keys.</summary>
    public bool MouseTilt { get; set; }
    public Key TiltLeftKey { get; set; } = Key.Q;
    public Key TiltRightKey { get; set; } = Key.E;
    public float TiltSpeed { get => _tilt.Speed; set => _tilt.Speed = value; }

    /// <summary>Where the input notes how it reads the window.</summary>
    public EngineLog? Log { get; set; }

    /// <summary>Whether key and button events come one by one from the window (else states are read per frame).</summary>
    public bool ReadsEvents => GlfwEventTap.Installed;

    public void Poll(InputState input, Clock clock)
    {
        if (!_tapTried)
        {
            _tapTried = true;
            if (!GlfwEventTap.TryInstall(out var why)) Log?.Warn($"input: reading key and button states per frame ({why})");
        }
        if (GlfwEventTap.Installed) GlfwEventTap.DrainInto(input);
        else QueueStateChanges(input);

        // Moves go in only when the pointer really moved, so a scripted pointer is not pulled back.
        Vector2 mouse = RL.Raylib.GetMousePosition();
        if (mouse != _lastMouse) { _lastMouse = mouse; input.Enqueue(InputEvent.MouseMove(mouse)); }
        float wheel = RL.Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Enqueue(InputEvent.Wheel(wheel));

        input.BeginFrame();

        float x = MouseTilt
            ? _tilt.FromMouse(input.MousePosition.X, RL.Raylib.GetScreenWidth())
            : _tilt.Step(input.IsHeld(TiltLeftKey), input.IsHeld(TiltRightKey), clock.UnscaledDeltaTime);
        input.Acceleration = TiltFromKeys.Reading(x);
    }

    /// <summary>Control characters come through as keys, not text.</summary>
    internal static bool IsText(int cp) => cp >= 32 && cp != 127 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF);

    /// <summary>
    /// Without the window's events: changes of the window's key and button states since the last
    /// frame, plus keys in Raylib's pressed queue that were let go again within the frame.
    /// </summary>
    void QueueStateChanges(InputState input)
    {
        var pressedInFrame = new HashSet<int>();
        for (int k = RL.Raylib.GetKeyPressed(); k != 0; k = RL.Raylib.GetKeyPressed()) pressedInFrame.Add(k);
        foreach (var (key, codes) in KeyMap.All)
        {
            bool down = false, tapped = false;
            foreach (var c in codes) { down |= RL.Raylib.IsKeyDown(c); tapped |= pressedInFrame.Contains((int)c); }
            _windowKeys.TryGetValue(key, out bool was);
            if (down != was) input.Enqueue(down ? InputEvent.KeyDown(key) : InputEvent.KeyUp(key));
            else if (tapped && !down) { input.Enqueue(InputEvent.KeyDown(key)); input.Enqueue(InputEvent.KeyUp(key)); }
            _windowKeys[key] = down;
        }
        bool button = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left);
        if (button != _windowButton)
        {
            _windowButton = button;
            var at = RL.Raylib.GetMousePosition();
            input.Enqueue(button ? InputEvent.MouseDown(at) : InputEvent.MouseUp(at));
        }
        for (int cp = RL.Raylib.GetCharPressed(); cp != 0; cp = RL.Raylib.GetCharPressed())
            if (IsText(cp)) input.Enqueue(InputEvent.Typed(char.ConvertFromUtf32(cp)));
    }

    bool _tapTried;
    Vector2 _lastMouse = new(float.NaN);
    readonly Dictionary<Key, bool> _windowKeys = new();
    bool _windowButton;
}
