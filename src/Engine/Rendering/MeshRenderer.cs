namespace CashCircuit.Engine;

/// <summary>
/// Draws a mesh at its object's transform. <see cref="SharedMaterial"/> may be shared by many
/// renderers; reading <see cref="Material"/> gives this renderer its own copy first, so changing
/// one car's paint leaves the others alone.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    Material? _instance;

    public Mesh? Mesh;
    public Material SharedMaterial = new();
    /// <summary>Hidden renderers are skipped without deactivating their object.</summary>
    public bool Visible = true;
    /// <summary>Drawn into the sun's shadow map. Flat ground and road only receive shadows, so they turn this off and the shadow pass stays cheap.</summary>
    public bool CastShadows = true;
    /// <summary>
    /// Opaque surfaces are drawn by this order, lowest first, and nearest first within one order,
    /// so a surface hidden behind others is mostly rejected by the depth test before it is shaded.
    /// A backdrop that everything else stands on (the ground) takes a higher order.
    /// </summary>
    public int DrawOrder;

    /// <summary>This renderer's own material (made from the shared one on first use).</summary>
    public Material Material
    {
        get
        {
            if (_instance == null || !ReferenceEquals(SharedMaterial, _instance))
            {
                _instance = (SharedMaterial ?? new Material()).Clone();
                SharedMaterial = _instance;
            }
            return _instance;
        }
        set
        {
            _instance = value;
            SharedMaterial = value;
        }
    }

    static readonly Material Missing = new(new Color(255, 0, 255)) { Name = "missing" };

    /// <summary>The material drawn this frame (a magenta stand-in when scene data left it empty).</summary>
    public Material DrawMaterial => SharedMaterial ?? Missing;

    protected internal override void OnCloned(Func<object?, object?> remap)
    {
        // A copy owns its own instance, as the original did.
        if (_instance != null && ReferenceEquals(_instance, SharedMaterial))
        {
            _instance = _instance.Clone();
            SharedMaterial = _instance;
        }
    }
}
