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
    public const int MiniMapWidth = 248, MiniMapHeight = 128;

    public static void Build(World world) => BuildRace(world);

    public static SinglePlayerLevelController BuildRace(World world)
    {
        if (!world.Resources.HasTemplate(GameContent.AICars + CarModels.All[0].Name + GameContent.AISuffix)) GameContent.Register(world);
        PhysicsWorld.Get(world);
        bool autoplay = world.Services.TryGet<GameOptions>()?.Autoplay ?? false;

        var sun = world.CreateObject("Sun");
        sun.EulerAngles = new Vector3(50, 30, 0);
        sun.AddBehaviour<Light>();

        // Race camera: follows the player's car from the start signal on, with its speed effects.
        var raceCam = world.CreateObject("RaceCamera");
        raceCam.Tag = Camera.MainCameraTag;
        var mainCamera = raceCam.AddBehaviour<Camera>(c => { c.Far = 800f; c.CullingMask = ContentLayers.WorldMask; });
        raceCam.AddBehaviour<RaceCamera>(c => c.ObstacleLayerMask = 1 << ContentLayers.Barrier);
        var speedLines = CameraTiltScript.MakeSpeedLines(raceCam);
        var blur = raceCam.AddBehaviour<RadialBlur>();
        var grading = raceCam.AddBehaviour<ColorGrading>();
        raceCam.AddBehaviour<CameraTiltScript>(t => { t.blurEffect = blur; t.speedLines = speedLines; });
        var shake = raceCam.AddBehaviour<CameraShake>();
        raceCam.GetBehaviour<CameraTiltScript>()!.cShake = shake;
        raceCam.AddBehaviour<AudioListener>();
        raceCam.SetActive(false);

        // Countdown camera: a view of the player's car from ahead, placed at the car when the countdown starts.
        var countdownRig = world.CreateObject("CountdownCamera");
        var countdownView = countdownRig.CreateChild("View");
        countdownView.LocalPosition = new Vector3(3.2f, 1.6f, 7.5f);
        countdownView.LocalRotation = MathX.LookRotation(new Vector3(0, 0.7f, 0) - countdownView.LocalPosition, Vector3.UnitY);
        countdownView.AddBehaviour<Camera>(c => { c.Far = 800f; c.Depth = 1; c.FieldOfView = 55f; c.CullingMask = ContentLayers.WorldMask; });
        countdownRig.SetActive(false);

        // Intro camera: circles over the grid until the start.
        var introObj = world.CreateObject("IntroCamera");
        var animationCamera = introObj.AddBehaviour<Camera>(c => { c.Far = 800f; c.CullingMask = ContentLayers.WorldMask; });
        var intro = introObj.AddBehaviour<IntroCamera>(i => i.countdownCamera = countdownRig);
        var postProcessing = introObj.AddBehaviour<PostProcessing>();
        introObj.AddBehaviour<AudioListener>();

        // Mini-map camera: the participant keeps it above the player's car.
        var miniTarget = new RenderTexture(MiniMapWidth, MiniMapHeight);
        var miniCam = world.CreateObject(ObjectNames.MiniMapCamera);
        miniCam.AddBehaviour<Camera>(c =>
        {
            c.TargetTexture = miniTarget; c.Depth = -5; c.Far = 400f; c.FieldOfView = 70f;
            c.CullingMask = ContentLayers.RoadMask | (1 << ContentLayers.Barrier) | ContentLayers.MiniMapMask;
        });
        var direction = world.CreateObject("DirectionMarker");
        direction.Tag = ObjectNames.Tags.Direction;

        var graphics = world.CreateObject("GraphicsController").AddBehaviour<GraphicsControllerScript>(g =>
        {
            g.mainCamera = mainCamera; g.animationCamera = animationCamera;
            g.radialBlur = blur; g.cameraColorGradding = grading; g.animationPostProcessing = postProcessing;
        });

        var musicObj = world.CreateObject("Music");
        var music = musicObj.AddBehaviour<AudioSource>();
        musicObj.AddBehaviour<MusicController>(m => m.musicSource = music);
        var countdownSound = world.CreateObject("CountdownSound").AddBehaviour<AudioSource>(s => s.Clip = RaceSounds.CountdownBeep);

        var screen = RaceScreenBuilder.Build(world, miniTarget);
        var pause = PausePanelBuilder.Build(world, isMultiplayer: false, graphics, music);
        pause.pauseButton = screen.PauseButton;
        screen.PauseButton.OnClick.Add(pause.LoadAllValues);
        screen.PauseButton.OnClick.Add(pause.PauseButtonPressed);
        pause.resumeButton!.OnClick.Add(pause.ResetSinglePlayerValues);
        BuildBrokenPanel(world);

        world.CreateObject("PositionManager").AddBehaviour<PositionManager>();
        world.CreateObject("WebService_Win").AddBehaviour<WebService_Win>();

        var controllerObj = world.CreateObject("SinglePlayerLevelController");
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
            c.mainCamera = mainCamera;
            c.animationCamera = animationCamera;
            c.countdownCamera = countdownRig;
            c.damagePage = screen.DamagePage;
            c.pauseButton = screen.PauseButton.Object;
            c.miniMapPage = screen.MiniMapPage;
            c.wrongWayPage = screen.WrongWayGroup;
            c.carHud = screen.CarHud;
            c.drivingControlsFactory = controls => DrivingControlsPanel.Build(new Engine.UI.UiBuilder(world), screen.Canvas, controls).Object;
            c.miniMapRenderer = screen.MiniMapPicture;
            c.carMaterials = CarModels.All.Select(m => (Material?)CarBuilder.BodyMaterial(world, m)).ToArray();
            c.carColors = CarPaints.All;
            c.countDownSource = countdownSound;
            c.countdownEndClip = RaceSounds.StartSound;
            c.autoplay = autoplay;
        });
        screen.ResetButton.OnClick.Add(controller.ResetCarToLastTarget);
        screen.FinishMainMenuButton.OnClick.Add(controller.ReturnToMainMenu);

        // The chosen track is built now: colour the sky, aim the intro camera and mark the mini-map.
        var layout = TrackLayouts.Get(controller.levelId);
        var tyres = TyreEffectStyle.For(world);
        tyres.SprayColor = ThemeSky.SprayOf(layout.Theme);
        bool lowest = (world.Services.TryGet<ProfileStore>()?.GetInt("VisualQuality", 3) ?? 3) <= 0;
        tyres.ParticleScale = lowest ? 0.5f : 1f;
        // The lowest quality keeps the sky's gradient but leaves out the cloud layer.
        var sky = ThemeSky.For(layout.Theme);
        if (lowest) sky = sky with { CloudCover = 0 };
        sky.Apply(new[] { mainCamera, animationCamera, countdownView.GetBehaviour<Camera>()! }, sun.GetBehaviour<Light>());
        miniCam.GetBehaviour<Camera>()!.ClearColor = layout.Theme.Ground;
        intro.grid = world.Find(ObjectNames.SpawnPoints);
        screen.MiniMapPicture.Object.AddBehaviour<MiniMapMarkers>(m => { m.picture = screen.MiniMapPicture; m.layout = layout; });
        return controller;
    }

    static SceneObject BuildTrack(World world, SinglePlayerLevelController c, int index)
    {
        var root = TrackBuilder.Build(world, index);
        root.SetActive(false);
        if (c.traffic.Length < c.levels.Length) Array.Resize(ref c.traffic, c.levels.Length);
        if (c.finishParticles.Length < c.levels.Length) Array.Resize(ref c.finishParticles, c.levels.Length);
        c.traffic[index] = TrackExtras.BuildTraffic(world, TrackLayouts.Get(index));
        c.finishParticles[index] = root.Find(TrackBuilder.FinishEffectName);
        TrackExtras.BuildLooseProps(root, TrackLayouts.Get(index));
        return root;
    }

    static void BuildBrokenPanel(World world)
    {
        var ui = new Engine.UI.UiBuilder(world);
        var canvas = ui.Canvas("BrokenCanvas", sortOrder: 25).Object;
        var panel = ui.Panel(canvas, "BrokenPanel", Engine.UI.UiPlacement.Center(520, 220), new Color(40, 10, 10, 235), 0.08f).Object;
        ui.Text(panel, "Text", "Your car is broken", Engine.UI.UiPlacement.TopStrip(60, 30), 34, Engine.UI.UiAnchor.Center);
        ui.Button(panel, "MainMenuButton", "Main Menu", Engine.UI.UiPlacement.At(Engine.UI.UiAnchor.Bottom, 240, 56, 0, -24), () =>
        {
            world.Clock.TimeScale = 1f;
            world.Scenes.Load(Foundation.SceneNames.MainMenu);
        });
        panel.SetActive(false);
        world.CreateObject("BrokenManager").AddBehaviour<BrokenManager>(b => b.brokenPanel = panel);
    }
}
