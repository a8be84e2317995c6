namespace CashCircuit.Engine;

/// <summary>
/// How a surface looks: a colour (multiplied with vertex colours and the texture), an optional
/// texture, a glow added on top, and whether scene lighting applies. A colour with alpha below
/// 255 is drawn blended, after the opaque surfaces.
/// </summary>
public sealed class Material
{
    public string Name { get; set; } = "material";
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    /// <summary>Drawn at full colour, without light or shade (signs, lamps, sky).</summary>
    public bool Unlit { get; set; }
    /// <summary>Light the surface gives off itself; black adds nothing.</summary>
    public Color Emission { get; set; } = Color.Black;

    public Material() { }
    public Material(Color color) => Color = color;

    public bool IsTransparent => Color.A < 255;

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => $"Material({Name}, {Color})";
}
