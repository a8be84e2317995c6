using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// A soft dark patch on the ground under an object: the cheap stand-in for a real shadow, shown
/// only while the scene's sun casts no shadow map (the lowest visual qualities).
/// </summary>
public sealed class BlobShadow : Behaviour, ILateStep
{
    static Texture? _blob;
    MeshRenderer? _renderer;
    SceneObject? _owner;
    /// <summary>Layers the patch lies on (the ground and road, not the object itself).</summary>
    public int GroundMask = ~0;

    /// <summary>Adds a blob of <paramref name="length"/> by <paramref name="width"/> metres under <paramref name="owner"/>, <paramref name="groundY"/> below its centre.</summary>
    public static BlobShadow Add(SceneObject owner, float length, float width, int groundMask)
    {
        // Not a child: it stays flat on the ground whatever the body does.
        var o = owner.World.CreateObject(owner.Name + " BlobShadow", owner.Position);
        var mb = new MeshBuilder();
        mb.AddPlane(Matrix4x4.Identity, width * 1.35f, length * 1.2f, Color.White);
        var r = o.AddBehaviour<MeshRenderer>(m =>
        {
            m.Mesh = mb.Build("blob shadow");
            m.SharedMaterial = new Material(new Color(0, 0, 0, 150)) { Name = "blob shadow", Unlit = true, MainTexture = _blob ??= Soft(64) };
        });
        return o.AddBehaviour<BlobShadow>(b => { b._renderer = r; b._owner = owner; b.GroundMask = groundMask; });
    }

    public void LateStep()
    {
        if (_owner == null || _owner.IsDestroyed) { World.Destroy(Object); return; }
        bool show = _owner.ActiveInHierarchy && !(Light.Main(World)?.Shadows ?? false);
        if (_renderer != null) _renderer.Visible = show;
        if (!show) return;
        var p = _owner.Position;
        var f = _owner.Forward;
        Object.Rotation = MathX.FromEulerDegrees(0, MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg, 0);
        // Just above whatever is under the object; nothing within 4 m below hides the patch.
        if (PhysicsWorld.Get(World).Raycast(p, -Vector3.UnitY, 4f, out var hit, GroundMask)) Object.Position = hit.Point + new Vector3(0, 0.06f, 0);
        else if (_renderer != null) _renderer.Visible = false;
    }

    /// <summary>A white picture whose alpha falls from the middle to nothing at the edge.</summary>
    static Texture Soft(int size)
    {
        var t = new Texture(size, size);
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1.15f - d * 1.15f, 0, 1);
                t.SetPixel(x, y, new Color(255, 255, 255, (byte)(a * a * 255)));
            }
        return t;
    }
}
