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
    /// <summary>Surfaces cast shadows from this light where the renderer can (a shadow map around the viewer).</summary>
    public bool Shadows;
    /// <summary>Half the width of the square around the viewer where shadows fall, in metres.</summary>
    public float ShadowRange = 45f;
    /// <summary>How dark a shadow is: the share of the sun's light it takes away.</summary>
    public float ShadowStrength = 0.6f;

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
