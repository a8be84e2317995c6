using RL = Raylib_cs;

namespace CashCircuit.Engine;

/// <summary>
/// Reads the Raylib window each frame into the engine's input: keys, the mouse as the first
/// touch, typed characters, and a tilt from Q/E (or the mouse's X position when
/// <see cref="MouseTilt"/> is on). Keys report held/pressed/released only; text fields time their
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

    public void Poll(InputState input, Clock clock)
    {
        input.BeginFrame();
        foreach (var (key, codes) in KeyMap.All)
        {
            bool down = false;
            foreach (var c in codes) down |= RL.Raylib.IsKeyDown(c);
            input.SetKey(key, down);
        }

        input.SetMouse(RL.Raylib.GetMousePosition(), RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left));
        float wheel = RL.Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);

        for (int cp = RL.Raylib.GetCharPressed(); cp != 0; cp = RL.Raylib.GetCharPressed())
        {
            // Control characters come through as keys, not text.
            if (cp >= 32 && cp != 127 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) input.Type(char.ConvertFromUtf32(cp));
        }

        float x = MouseTilt
            ? _tilt.FromMouse(input.MousePosition.X, RL.Raylib.GetScreenWidth())
            : _tilt.Step(input.IsHeld(TiltLeftKey), input.IsHeld(TiltRightKey), clock.UnscaledDeltaTime);
        input.Acceleration = TiltFromKeys.Reading(x);
    }
}
