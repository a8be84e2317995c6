using CashCircuit.Engine;
using CashCircuit.Game.Race.Extras;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Race.Pause;

/// <summary>
/// Turns the "VisualQuality" setting into camera settings: how far the main and the animation
/// camera see, and which picture effects run (radial blur, the animation camera's post-processing,
/// colour grading), and whether the sun casts a shadow map (qualities 2 and 3). Applied when the
/// scene starts and on <see cref="ResetGraphics"/>.
/// </summary>
public sealed class GraphicsControllerScript : Behaviour, IStarted
{
    public int quality = 3;
    public Camera? mainCamera, animationCamera;
    public RadialBlur? radialBlur;
    public ColorGrading? cameraColorGradding;
    /// <summary>The animation camera's post-processing.</summary>
    public PostProcessing? animationPostProcessing;

    public void OnStart() => ResetGraphics();

    /// <summary>The far clipping distance of a quality level, or null for a value that is not a level.</summary>
    public static float? FarClip(int quality) => quality switch { 0 => 500f, 1 => 600f, 2 => 700f, 3 => 800f, _ => null };

    public void ResetGraphics()
    {
        quality = World.Service<ProfileStore>().Get(StoreKeys.VisualQuality);
        if (FarClip(quality) is not { } far) return;
        if (mainCamera != null) mainCamera.Far = far;
        if (animationCamera != null) animationCamera.Far = far;
        if (radialBlur != null) radialBlur.Enabled = quality >= 2;
        if (animationPostProcessing != null) animationPostProcessing.Enabled = quality == 3;
        if (cameraColorGradding != null) cameraColorGradding.Enabled = quality == 3;
        // Real shadows from the sun at the higher qualities; the lower ones keep the blob under each car.
        if (Light.Main(World) is { } sun) sun.Shadows = quality >= 2;
    }
}
