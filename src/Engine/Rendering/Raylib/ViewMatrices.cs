using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// The one place where the engine's left-handed space (+X right, +Y up, +Z forward) meets OpenGL's
/// right-handed eye space (looking down -Z). The view matrix mirrors Z, so a point keeps the same
/// place on screen; the mirror turns front faces clockwise on screen, so the renderer culls
/// OpenGL's "front" (counter-clockwise) faces instead of its "back" ones.
/// Matrices are System.Numerics (row vectors); their memory is the column-major float[16] OpenGL expects.
/// </summary>
internal static class ViewMatrices
{
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World to OpenGL eye space.</summary>
    public static Matrix4x4 View(Camera cam) => cam.WorldToCamera * MirrorZ;

    /// <summary>OpenGL projection (depth -1..1) for the camera, moved by <paramref name="shakePixels"/> on screen.</summary>
    public static Matrix4x4 Projection(Camera cam, Vector2 shakePixels)
    {
        float near = MathF.Max(0.001f, cam.Near);
        float far = MathF.Max(near + 0.01f, cam.Far);
        var half = cam.HalfExtents;
        var p = new Matrix4x4();
        if (cam.Orthographic)
        {
            p.M11 = 1 / half.X;
            p.M22 = 1 / half.Y;
            p.M33 = -2 / (far - near);
            p.M43 = -(far + near) / (far - near);
            p.M44 = 1;
        }
        else
        {
            p.M11 = 1 / half.X;
            p.M22 = 1 / half.Y;
            p.M33 = (far + near) / (near - far);
            p.M34 = -1;
            p.M43 = 2 * far * near / (near - far);
        }
        var rect = cam.PixelRect;
        if (shakePixels != Vector2.Zero && rect.Width > 0 && rect.Height > 0)
        {
            // Shift after projection: x_ndc += dx, i.e. x_clip += dx * w_clip.
            var shift = Matrix4x4.Identity;
            shift.M41 = 2 * shakePixels.X / rect.Width;
            shift.M42 = -2 * shakePixels.Y / rect.Height;
            p *= shift;
        }
        return p;
    }

    /// <summary>OpenGL culls this face mode while drawing the scene (rlgl: 0 = front, 1 = back).</summary>
    public const int SceneCullFace = 0;
    public const int DefaultCullFace = 1;
}
