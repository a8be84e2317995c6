namespace CashCircuit.Engine;

/// <summary>
/// A desktop stand-in for the phone's sideways tilt: held keys ease the reading toward -1 or +1
/// and it eases back to 0 when they are let go; or the mouse's place across the window sets it.
/// </summary>
public sealed class TiltFromKeys
{
    /// <summary>How fast the reading moves, in full tilts per second.</summary>
    public float Speed { get; set; } = 3f;
    public float X { get; private set; }

    /// <summary>Moves the reading one frame: <paramref name="left"/>/<paramref name="right"/> held push it, neither or both let it settle.</summary>
    public float Step(bool left, bool right, float dt)
    {
        float target = left == right ? 0 : left ? -1 : 1;
        X = MathX.MoveTowards(X, target, Speed * MathF.Max(0, dt));
        return X;
    }

    /// <summary>The tilt for a mouse at <paramref name="mouseX"/> in a window <paramref name="width"/> wide: -1 at the left edge, +1 at the right.</summary>
    public float FromMouse(float mouseX, float width)
    {
        X = width > 0 ? Math.Clamp(mouseX / width * 2 - 1, -1, 1) : 0;
        return X;
    }

    /// <summary>An accelerometer reading in g for a sideways tilt of <paramref name="x"/> with the phone otherwise lying flat.</summary>
    public static System.Numerics.Vector3 Reading(float x) => new(x, 0, -MathF.Sqrt(MathF.Max(0, 1 - x * x)));
}
