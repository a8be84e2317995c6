using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// A line of text placed in the world (a name above a car): drawn in front of the scene at its
/// object's position plus <see cref="Offset"/>, sized so its letters are <see cref="Size"/> metres tall.
/// </summary>
public sealed class TextLabel3D : Behaviour
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Letter height in metres.</summary>
    public float Size = 0.4f;
    /// <summary>Always faces the camera; otherwise shown only while the object's forward faces away from the camera, like a sign.</summary>
    public bool Billboard = true;
    /// <summary>World-space offset from the object's position.</summary>
    public Vector3 Offset;
    /// <summary>Farther than this from the camera the label is not drawn.</summary>
    public float MaxDistance = 150f;
    /// <summary>Smallest and largest drawn letter height in pixels, so far labels stay readable and near ones don't fill the screen.</summary>
    public float MinPixelSize = 10f, MaxPixelSize = 48f;
    /// <summary>A dark shadow behind the letters for contrast.</summary>
    public bool Shadow = true;
    /// <summary>From this distance the label fades out, to nothing at <see cref="MaxDistance"/>; at or past it, no fade.</summary>
    public float FadeStart = float.PositiveInfinity;
    /// <summary>Closer than this the label is not drawn (a car right at the camera would carry a wall of text).</summary>
    public float MinDistance;

    /// <summary>How opaque the label is at <paramref name="distance"/> from the camera, 0 to 1.</summary>
    public float OpacityAt(float distance)
    {
        if (distance < MinDistance || distance > MaxDistance) return 0f;
        if (!(FadeStart < MaxDistance) || distance <= FadeStart) return 1f;
        return Math.Clamp((MaxDistance - distance) / (MaxDistance - FadeStart), 0f, 1f);
    }

    public Vector3 WorldPosition => Object.Position + Offset;
}
