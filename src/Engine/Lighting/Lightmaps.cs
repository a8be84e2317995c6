namespace CashCircuit.Engine;

/// <summary>One baked light picture of a scene.</summary>
public sealed class LightmapData
{
    public Texture? Color { get; set; }
}

/// <summary>
/// The scene's set of light pictures. Code reads the set, changes entries and assigns it back
/// (<see cref="Apply"/>) so the renderer picks up a whole set at once.
/// </summary>
public sealed class SceneLightmaps
{
    LightmapData[] _set = Array.Empty<LightmapData>();
    public int Version { get; private set; }

    /// <summary>A copy of the current set.</summary>
    public LightmapData[] Current => _set.Select(d => new LightmapData { Color = d.Color }).ToArray();

    public void Apply(LightmapData[] set)
    {
        _set = set.Select(d => new LightmapData { Color = d.Color }).ToArray();
        Version++;
    }

    public static SceneLightmaps Of(World world)
    {
        var s = world.Services.TryGet<SceneLightmaps>();
        if (s == null) { s = new SceneLightmaps(); world.Services.Add(s); }
        return s;
    }
}

public enum CubemapFace { PositiveX, NegativeX, PositiveY, NegativeY, PositiveZ, NegativeZ }

/// <summary>Six square faces of one size, e.g. a sky.</summary>
public sealed class Cubemap
{
    readonly Texture[] _faces;
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    public Cubemap(string name, int size)
    {
        Name = name; Width = Height = size;
        _faces = Enumerable.Range(0, 6).Select(_ => new Texture(size, size)).ToArray();
    }

    public Texture Face(CubemapFace f) => _faces[(int)f];
}
