/*
 * Puts together a career race and wires it to a SinglePlayerLevelController. BuildRace takes the
 * shared cameras, screen and pause panel from RaceSceneKit, hands them to the controller as it is
 * added, then attaches the button handlers and lets the kit style the chosen track. BuildTrack is
 * the controller's callback for making a track, and it leaves the traffic and finish effect in the
 * controller's arrays.
 */
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Content;
using CashCircuit.Game.Race;
using CashCircuit.Game.Race.Extras;
using CashCircuit.Game.Race.Pause;
using CashCircuit.Game.Race.SinglePlayer;
using CashCircuit.Game.Utilities;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Scenes;

/// <summary>
/// "SinglePlayerLevel": one career race against four computer cars. Builds the cameras (intro,
/// countdown, race and mini-map), the race screen, the finish page, the pause panel, the sounds and
/// the race controller, which chooses and builds the track when it is created.
/// </summary>
public static class SinglePlayerScene
{
    public static void Build(World world) => BuildRace(world);

    public static SinglePlayerLevelController BuildRace(World world)
    {
        var kit = RaceSceneKit.Build(world, isMultiplayer: false);
        var screen = kit.Screen;
        world.CreateObject("WebService_Win").AddBehaviour<WebService_Win>();

        var controllerObj = world.CreateObject("SinglePlayerLevelController");
        // The track factory captures the parameter c, because the local variable controller is not
        // assigned until AddBehaviour returns.
        var controller = controllerObj.AddBehaviour<SinglePlayerLevelController>(c =>
        {
            c.levelFactory = i => BuildTrack(world, c, i);
            c.testText = screen.StatusText;
            c.positionText = screen.PositionText;
            c.timerText = screen.TimerText;
            c.raceEndText = screen.RaceEndText;
            c.rewardText = screen.RewardText;
            c.finishPage = screen.FinishPage;
            c.finishPlayerNames = screen.FinishRows;
            c.finishPlayerStarsPlaceholders = screen.FinishStars;
            c.stars = RacePictures.Stars;
            c.mainCamera = kit.MainCamera;
            c.animationCamera = kit.AnimationCamera;
            c.countdownCamera = kit.CountdownRig;
            c.damagePage = screen.DamagePage;
            c.pauseButton = screen.PauseButton.Object;
            c.miniMapPage = screen.MiniMapPage;
            c.wrongWayPage = screen.WrongWayGroup;
            c.carHud = screen.CarHud;
            c.drivingControlsFactory = kit.DrivingControls;
            c.miniMapRenderer = screen.MiniMapPicture;
            c.carMaterials = kit.CarMaterials();
            c.carColors = CarPaints.All;
            c.countDownSource = kit.CountdownSound;
            c.countdownEndClip = RaceSounds.StartSound;
            c.autoplay = kit.Autoplay;
        });
        screen.ResetButton.OnClick.Add(controller.ResetCarToLastTarget);
        screen.FinishMainMenuButton.OnClick.Add(controller.ReturnToMainMenu);
        // Reads levelId, so it has to follow the controller's creation, and it looks up the
        // track's spawn points by name for the intro camera.
        kit.ShowTrack(controller.levelId);
        return controller;
    }

    /// <summary>
    /// Builds one track, switched off, and stores its traffic and finish effect under the track's
    /// index. Unlike the cash race, this keeps the traffic.
    /// </summary>
    static SceneObject BuildTrack(World world, SinglePlayerLevelController c, int index)
    {
        var root = RaceSceneKit.BuildTrack(world, index, out var traffic, out var finishEffect);
        // Both arrays grow to one slot per level before the writes below, keeping earlier entries.
        // With 12 levels and an empty array, building track 3 first gives 12 slots with only slot
        // 3 written. Either value can be null, so readers must allow for empty slots.
        if (c.traffic.Length < c.levels.Length) Array.Resize(ref c.traffic, c.levels.Length);
        if (c.finishParticles.Length < c.levels.Length) Array.Resize(ref c.finishParticles, c.levels.Length);
        c.traffic[index] = traffic;
        c.finishParticles[index] = finishEffect;
        return root;
    }
}
