namespace CashCircuit.Engine;

/// <summary>
/// The scene's sun: a directional light shining along its object's forward (+Z), plus the
/// ambient light that reaches every surface. The renderer uses the first active light.
/// </summary>
public sealed class Light : Behaviour
{
    public Color Color = new(255, 244, 229);
    public float Intensity = 1f;
    public Color AmbientColor = new(150, 160, 180);
    public float AmbientIntensity = 0.55f;

    /// <summary>The direction the light travels, in world space.</summary>
    public System.Numerics.Vector3 Direction => Object.Forward;

    /// <summary>The first active, enabled light of the world, or null.</summary>
    public static Light? Main(World world)
    {
        Light? first = null;
        foreach (var l in world.Active<Light>())
            if (first == null || l.Object.serial < first.Object.serial) first = l;
        return first;
    }
}
