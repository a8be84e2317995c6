using CashCircuit.Engine;

namespace CashCircuit.Game.Race.Extras;

/// <summary>Radial blur of a camera's picture, strongest at the edges; its intensity is set by code (0 is off).</summary>
public sealed class RadialBlur : Behaviour, IStarted
{
    public float Intensity;
    public void OnStart() => PostEffectOverlay.Install(World);
}

/// <summary>Colour grading of a camera's picture: a little more contrast and warmth.</summary>
public sealed class ColorGrading : Behaviour, IStarted
{
    /// <summary>0 leaves the picture as it is, 1 grades it fully.</summary>
    public float Strength = 1f;
    public void OnStart() => PostEffectOverlay.Install(World);
}

/// <summary>The camera's post-processing: a soft vignette that frames the picture.</summary>
public sealed class PostProcessing : Behaviour, IStarted
{
    public float Vignette = 0.45f;
    public void OnStart() => PostEffectOverlay.Install(World);
}

/// <summary>What the post effects of the cameras drawn on screen add up to this frame.</summary>
public readonly record struct PostEffectSettings(float Blur, float Grading, float Vignette)
{
    public bool Any => Blur > 0 || Grading > 0 || Vignette > 0;

    /// <summary>Collects the enabled effects of every active screen camera.</summary>
    public static PostEffectSettings Of(World world)
    {
        float blur = 0, grading = 0, vignette = 0;
        foreach (var cam in world.Active<Camera>())
        {
            if (cam.TargetTexture != null) continue;
            if (cam.GetBehaviour<RadialBlur>() is { IsActiveAndEnabled: true } b) blur = MathF.Max(blur, b.Intensity);
            if (cam.GetBehaviour<ColorGrading>() is { IsActiveAndEnabled: true } g) grading = MathF.Max(grading, g.Strength);
            if (cam.GetBehaviour<PostProcessing>() is { IsActiveAndEnabled: true } p) vignette = MathF.Max(vignette, p.Vignette);
        }
        return new PostEffectSettings(Math.Clamp(blur, 0, 1), Math.Clamp(grading, 0, 1), Math.Clamp(vignette, 0, 1));
    }
}
