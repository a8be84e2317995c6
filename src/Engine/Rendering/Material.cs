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
    /// <summary>Where the main texture starts, in texture units (it repeats, so scrolling is unbounded).</summary>
    public System.Numerics.Vector2 MainTextureOffset { get; set; }
    public System.Numerics.Vector2 MainTextureScale { get; set; } = System.Numerics.Vector2.One;
    /// <summary>How glossy the surface is, 0 (matt) to 1 (polished paint): a sharper, brighter highlight and the sky reflected at glancing angles.</summary>
    public float Gloss { get; set; }
    /// <summary>When above 0 the main texture is laid flat in world space, repeating this many times per metre (ground and road need no texture coordinates).</summary>
    public float WorldTextureScale { get; set; }

    /// <summary>The main texture's slot name, as texture slots are named by shaders.</summary>
    public const string MainTextureSlot = "_MainTex";

    /// <summary>The offset of a named texture slot; only the main texture has one.</summary>
    public System.Numerics.Vector2 GetTextureOffset(string slot) =>
        slot == MainTextureSlot ? MainTextureOffset : throw new ArgumentException($"this material has no texture slot '{slot}'");

    public void SetTextureOffset(string slot, System.Numerics.Vector2 offset)
    {
        if (slot != MainTextureSlot) throw new ArgumentException($"this material has no texture slot '{slot}'");
        MainTextureOffset = offset;
    }

    public Material() { }
    public Material(Color color) => Color = color;

    public bool IsTransparent => Color.A < 255;

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => $"Material({Name}, {Color})";
}
