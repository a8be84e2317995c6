using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>A half-line from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A view into the world from its object's pose, looking along +Z with +Y up. Cameras draw in
/// <see cref="Depth"/> order (lowest first) into their <see cref="Rect"/> of the screen, or into
/// <see cref="TargetTexture"/> when set. Screen points are pixels from the top-left corner.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    /// <summary>Far clipping distance: nothing farther is drawn.</summary>
    public float Far = 1000f;
    /// <summary>Draw order: cameras with a lower depth draw first, higher ones on top.</summary>
    public float Depth;
    /// <summary>The part of the screen (or target) drawn into, in 0..1 from the top-left corner.</summary>
    public RectF Rect = new(0, 0, 1, 1);
    public Color ClearColor = new(110, 160, 215);
    /// <summary>Keeps what earlier cameras drew and clears only depth (an overlay view such as a mirror).</summary>
    public bool ClearDepthOnly;
    /// <summary>Layers this camera draws (bit n set = layer n).</summary>
    public int CullingMask = ~0;
    /// <summary>Draws off screen into this texture instead (a mini-map).</summary>
    public RenderTexture? TargetTexture;
    public bool Orthographic;
    /// <summary>Half the view height in metres when orthographic.</summary>
    public float OrthographicSize = 5f;
    /// <summary>Fog that fades distant surfaces into the clear colour, starting at this fraction of <see cref="Far"/> (1 = none).</summary>
    public float FogStart = 0.6f;
    /// <summary>When set, the background is a sky fading from <see cref="ClearColor"/> overhead to this colour at the horizon (and fog takes this colour).</summary>
    public Color? HorizonColor;
    /// <summary>How much of the sky clouds cover, 0 (clear) to 1; drawn only with a <see cref="HorizonColor"/> sky.</summary>
    public float CloudCover;
    public Color CloudColor = new(250, 250, 255);

    /// <summary>The first active, enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main(World world)
    {
        Camera? first = null;
        foreach (var c in world.Active<Camera>())
            if (c.Object.Tag == MainCameraTag && (first == null || c.Object.serial < first.Object.serial)) first = c;
        return first;
    }

    /// <summary>Every active, enabled camera in drawing order (depth, then creation order).</summary>
    public static List<Camera> AllInDrawOrder(World world)
    {
        var list = new List<Camera>();
        FillDrawOrder(world, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with <see cref="AllInDrawOrder"/> without making a new list.</summary>
    public static void FillDrawOrder(World world, List<Camera> into)
    {
        into.Clear();
        foreach (var c in world.Active<Camera>())
        {
            // Insertion keeps it stable: by depth, then the older object first. Cameras are few.
            int i = into.Count;
            while (i > 0 && DrawsAfter(into[i - 1], c)) i--;
            into.Insert(i, c);
        }
    }

    static bool DrawsAfter(Camera a, Camera b) => a.Depth > b.Depth || (a.Depth == b.Depth && a.Object.serial > b.Object.serial);

    /// <summary>True when this camera draws objects on <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Size in pixels of what this camera draws into (its texture, or the screen).</summary>
    public Vector2 TargetSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : World.Renderer.ScreenSize;

    /// <summary>The camera's viewport in pixels of its target, top-left origin.</summary>
    public RectF PixelRect
    {
        get
        {
            var s = TargetSize;
            float x0 = Math.Clamp(Rect.X, 0, 1), y0 = Math.Clamp(Rect.Y, 0, 1);
            float x1 = Math.Clamp(Rect.X + Rect.Width, 0, 1), y1 = Math.Clamp(Rect.Y + Rect.Height, 0, 1);
            return new RectF(x0 * s.X, y0 * s.Y, MathF.Max(0, x1 - x0) * s.X, MathF.Max(0, y1 - y0) * s.Y);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera space (+X right, +Y up, +Z forward, metres; the object's scale is ignored).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var camToWorld = Matrix4x4.CreateFromQuaternion(Object.Rotation) * Matrix4x4.CreateTranslation(Object.Position);
            Matrix4x4.Invert(camToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>Half extents of the view at one metre in front of the camera (perspective), or of the whole view (orthographic).</summary>
    internal Vector2 HalfExtents
    {
        get
        {
            float halfH = Orthographic ? OrthographicSize : MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathX.Deg2Rad / 2);
            return new Vector2(halfH * Aspect, halfH);
        }
    }

    /// <summary>
    /// World point to screen pixels (from the top-left of the target) with Z = distance in front
    /// of the camera in metres (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCamera);
        var half = HalfExtents;
        float nx, ny;
        if (Orthographic) { nx = c.X / half.X; ny = c.Y / half.Y; }
        else
        {
            float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
            nx = c.X / (z * half.X); ny = c.Y / (z * half.Y);
        }
        var r = PixelRect;
        return new Vector3(r.X + (nx + 1) / 2 * r.Width, r.Y + (1 - ny) / 2 * r.Height, c.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels from the top-left), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        float nx = r.Width > 0 ? (screen.X - r.X) / r.Width * 2 - 1 : 0;
        float ny = r.Height > 0 ? 1 - (screen.Y - r.Y) / r.Height * 2 : 0;
        var half = HalfExtents;
        var rot = Object.Rotation;
        if (Orthographic)
        {
            var local = new Vector3(nx * half.X, ny * half.Y, Near);
            return new Ray(Object.Position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        var dir = Vector3.Normalize(new Vector3(nx * half.X, ny * half.Y, 1));
        var worldDir = Vector3.Transform(dir, rot);
        return new Ray(Object.Position + worldDir * (Near / dir.Z), worldDir);
    }

    /// <summary>
    /// True when a sphere may be inside the view (used to skip far or off-screen objects).
    /// </summary>
    public bool MayContainSphere(Vector3 worldCenter, float radius) => Snapshot().MayContainSphere(worldCenter, radius);

    /// <summary>The view as it is now, for testing many objects against it without recomputing the camera.</summary>
    public CameraView Snapshot() => new(WorldToCamera, HalfExtents, Near, Far, Orthographic);
}

/// <summary>A camera's view frozen for one frame: culling tests against it cost no matrix work.</summary>
public readonly struct CameraView
{
    readonly Matrix4x4 _worldToCamera;
    readonly Vector2 _half, _planeScale;
    readonly float _near, _far;
    readonly bool _ortho;

    public CameraView(Matrix4x4 worldToCamera, Vector2 halfExtents, float near, float far, bool orthographic)
    {
        _worldToCamera = worldToCamera;
        _half = halfExtents;
        _near = near; _far = far; _ortho = orthographic;
        _planeScale = new Vector2(1 / MathF.Sqrt(1 + _half.X * _half.X), 1 / MathF.Sqrt(1 + _half.Y * _half.Y));
    }

    public bool MayContainSphere(Vector3 worldCenter, float radius)
    {
        var c = Vector3.Transform(worldCenter, _worldToCamera);
        if (c.Z + radius < _near || c.Z - radius > _far) return false;
        if (_ortho)
            return MathF.Abs(c.X) <= _half.X + radius && MathF.Abs(c.Y) <= _half.Y + radius;
        // Distance to each side plane of the frustum; the planes pass through the eye.
        float sx = _planeScale.X, sy = _planeScale.Y;
        if ((c.X - _half.X * c.Z) * sx > radius || (-c.X - _half.X * c.Z) * sx > radius) return false;
        if ((c.Y - _half.Y * c.Z) * sy > radius || (-c.Y - _half.Y * c.Z) * sy > radius) return false;
        return true;
    }
}
