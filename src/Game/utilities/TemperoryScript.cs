/*
 * Forwards simple calls to the engine: flags given as 0 or 1 switch effects off or on, a name
 * loads a scene, and Vibrate does nothing when the world has no device services.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.Device;

namespace CashCircuit.Game.Utilities;

/// <summary>Button bindings for camera effects, speed particles, loading a scene by name and a vibration.</summary>
public sealed class TemperoryScript : Behaviour
{
    public Behaviour? camShaker;
    public Behaviour? camBlur;
    public Behaviour? camPostProcess;
    public SceneObject? speedParticle;

    public void ChangeCameraShaker(int i) => Switch(camShaker, i);
    public void ChangeCameraBlur(int i) => Switch(camBlur, i);
    public void ChangeCameraPostProcess(int i) => Switch(camPostProcess, i);

    public void ChangeSpeedParticles(int i)
    {
        if (i is 0 or 1) speedParticle?.SetActive(i == 1);
    }

    public void LoadSceneUsingId(string levelName) => World.Scenes.Load(levelName);

    public void Vibrate() => World.Services.TryGet<DeviceServices>()?.Vibrate();

    /// <summary>
    /// Other values leave the behaviour as it was: 1 enables it, 0 disables it, 2 is ignored.
    /// </summary>
    static void Switch(Behaviour? b, int i)
    {
        if (b != null && i is 0 or 1) b.Enabled = i == 1;
    }
}
