using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Game.Content;
using CashCircuit.Game.Race;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Scenes;

/// <summary>
/// "RaceTest": five computer-driven cars race one lap of a track (the --track option, or a random
/// one), for tests and to watch in the window.
/// </summary>
public static class RaceTestScene
{
    public const string Name = "RaceTest";

    public static void Build(World world)
    {
        int track = world.Services.TryGet<GameOptions>()?.Track ?? -1;
        Build(world, track is >= 0 and < TrackLayout.TrackCount ? track : Random.Shared.Next(TrackLayout.TrackCount));
    }

    public static RaceTestController Build(World world, int trackIndex)
    {
        Communicator.DestroyInstance();
        if (!world.Resources.HasTemplate(GameContent.AICars + CarModels.All[0].Name + GameContent.AISuffix)) GameContent.Register(world);
        PhysicsWorld.Get(world);
        world.Log.Info($"race test on track {trackIndex}");
        var trackRoot = TrackBuilder.Build(world, trackIndex);
        var layout = trackRoot.GetBehaviour<TrackInfo>()!.Layout!;

        var sun = world.CreateObject("Sun");
        sun.EulerAngles = new Vector3(50, 30, 0);
        sun.AddBehaviour<Light>();

        var cameraObj = world.CreateObject("RaceCamera");
        cameraObj.Tag = Camera.MainCameraTag;
        cameraObj.AddBehaviour<Camera>(c => { c.Far = 1500f; c.ClearColor = layout.Theme.Sky; c.CullingMask = ContentLayers.WorldMask; });
        cameraObj.AddBehaviour<RaceCamera>(c => c.ObstacleLayerMask = 1 << ContentLayers.Barrier);

        var controllerObj = world.CreateObject("RaceTestController");
        return controllerObj.AddBehaviour<RaceTestController>();
    }
}
