/*
 * Runs a race without RaceSceneKit: it builds one track, a sun, a follow camera and a small
 * standings overlay directly, then adds a RaceTestController that receives the two texts to write
 * to. The one-argument Build only settles the track index and passes it to the other overload,
 * which does the building.
 */
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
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
        // Without GameOptions the index is -1, and like any other index out of range that leads to
        // a random track. Next excludes its upper bound, so the pick runs from 0 to TrackCount -
        // 1.
        Build(world, track is >= 0 and < TrackLayout.TrackCount ? track : Random.Shared.Next(TrackLayout.TrackCount));
    }

    /// <summary>
    /// Uses trackIndex as given; the range check is in the other overload.
    /// </summary>
    public static RaceTestController Build(World world, int trackIndex)
    {
        // The first model's template serves as the sign that the content is registered, so a later
        // scene with the same resources skips the work.
        if (!world.Resources.HasTemplate(GameContent.AICars + CarModels.All[0].Name + GameContent.AISuffix)) GameContent.Register(world);
        PhysicsWorld.Get(world);
        world.Log.Info($"race test on track {trackIndex}");
        var trackRoot = TrackBuilder.Build(world, trackIndex);
        // Relies on the track root carrying a TrackInfo with its layout set. The camera below
        // takes its clear colour from that layout, so the track comes first.
        var layout = trackRoot.GetBehaviour<TrackInfo>()!.Layout!;

        var sun = world.CreateObject("Sun");
        sun.EulerAngles = new Vector3(50, 30, 0);
        sun.AddBehaviour<Light>();

        var cameraObj = world.CreateObject("RaceCamera");
        cameraObj.Tag = Camera.MainCameraTag;
        cameraObj.AddBehaviour<Camera>(c => { c.Far = 1500f; c.ClearColor = layout.Theme.Sky; c.CullingMask = ContentLayers.WorldMask; });
        cameraObj.AddBehaviour<RaceCamera>(c => c.ObstacleLayerMask = 1 << ContentLayers.Barrier);

        var ui = new UiBuilder(world);
        var canvas = ui.Canvas("RaceTestScreen").Object;
        ui.Panel(canvas, "StandingsPanel", UiPlacement.At(UiAnchor.TopLeft, 470, 280, 16, 16), new Color(0, 0, 0, 110), 0.1f);
        var standings = ui.Text(canvas, "Standings", "", UiPlacement.At(UiAnchor.TopLeft, 450, 270, 26, 24), 19, UiAnchor.TopLeft);
        var status = ui.Text(canvas, "Status", "Race test: track " + trackIndex, UiPlacement.At(UiAnchor.Top, 700, 60, 0, 20), 36, UiAnchor.Center);
        ui.Image(canvas, "MiniMap", UiPlacement.At(UiAnchor.TopRight, 220, 220, -16, 16), world.Resources.Load<Texture>(GameContent.MiniMaps + trackIndex), preserveAspect: true);

        var controllerObj = world.CreateObject("RaceTestController");
        return controllerObj.AddBehaviour<RaceTestController>(c => { c.statusText = status; c.standingsText = standings; });
    }
}
