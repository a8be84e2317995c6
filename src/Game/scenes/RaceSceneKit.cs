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
/// What both race scenes are made of besides their controller: the sun, the cameras (race,
/// countdown, intro and mini-map), the race screen with its finish page, the pause panel, the
/// music, the countdown sound and the broken-car panel. A race scene builds the kit, then its
/// controller, then gives the chosen track its look.
/// </summary>
public sealed class RaceSceneKit
{
    public const int MiniMapWidth = 248, MiniMapHeight = 128;

    public World World { get; }
    public SceneObject Sun = null!;
    public Camera MainCamera = null!, AnimationCamera = null!;
    public SceneObject CountdownRig = null!, CountdownView = null!, MiniMapCamera = null!;
    public IntroCamera Intro = null!;
    public RaceScreen Screen = null!;
    public PauseScript Pause = null!;
    public AudioSource CountdownSound = null!;
    public bool Autoplay;

    RaceSceneKit(World world) => World = world;

    public static RaceSceneKit Build(World world, bool isMultiplayer)
    {
        if (!world.Resources.HasTemplate(GameContent.AICars + CarModels.All[0].Name + GameContent.AISuffix)) GameContent.Register(world);
        PhysicsWorld.Get(world);
        var kit = new RaceSceneKit(world) { Autoplay = world.Services.TryGet<GameOptions>()?.Autoplay ?? false };

        kit.Sun = world.CreateObject("Sun");
        kit.Sun.EulerAngles = new Vector3(50, 30, 0);
        kit.Sun.AddBehaviour<Light>();

        // Race camera: follows the player's car from the start signal on, with its speed effects.
        var raceCam = world.CreateObject("RaceCamera");
        raceCam.Tag = Camera.MainCameraTag;
        kit.MainCamera = raceCam.AddBehaviour<Camera>(c => { c.Far = 800f; c.CullingMask = ContentLayers.WorldMask; });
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
        kit.CountdownRig = world.CreateObject("CountdownCamera");
        kit.CountdownView = kit.CountdownRig.CreateChild("View");
        kit.CountdownView.LocalPosition = new Vector3(3.2f, 1.6f, 7.5f);
        kit.CountdownView.LocalRotation = MathX.LookRotation(new Vector3(0, 0.7f, 0) - kit.CountdownView.LocalPosition, Vector3.UnitY);
        kit.CountdownView.AddBehaviour<Camera>(c => { c.Far = 800f; c.Depth = 1; c.FieldOfView = 55f; c.CullingMask = ContentLayers.WorldMask; });
        kit.CountdownRig.SetActive(false);

        // Intro camera: circles over the grid until the start.
        var introObj = world.CreateObject("IntroCamera");
        kit.AnimationCamera = introObj.AddBehaviour<Camera>(c => { c.Far = 800f; c.CullingMask = ContentLayers.WorldMask; });
        kit.Intro = introObj.AddBehaviour<IntroCamera>(i => i.countdownCamera = kit.CountdownRig);
        var postProcessing = introObj.AddBehaviour<PostProcessing>();
        introObj.AddBehaviour<AudioListener>();

        // Mini-map camera: the participant keeps it above the player's car.
        var miniTarget = new RenderTexture(MiniMapWidth, MiniMapHeight);
        kit.MiniMapCamera = world.CreateObject(ObjectNames.MiniMapCamera);
        kit.MiniMapCamera.AddBehaviour<Camera>(c =>
        {
            c.TargetTexture = miniTarget; c.Depth = -5; c.Far = 400f; c.FieldOfView = 70f;
            c.CullingMask = ContentLayers.RoadMask | (1 << ContentLayers.Barrier) | ContentLayers.MiniMapMask;
        });
        var direction = world.CreateObject("DirectionMarker");
        direction.Tag = ObjectNames.Tags.Direction;

        var graphics = world.CreateObject("GraphicsController").AddBehaviour<GraphicsControllerScript>(g =>
        {
            g.mainCamera = kit.MainCamera; g.animationCamera = kit.AnimationCamera;
            g.radialBlur = blur; g.cameraColorGradding = grading; g.animationPostProcessing = postProcessing;
        });

        var musicObj = world.CreateObject("Music");
        var music = musicObj.AddBehaviour<AudioSource>();
        musicObj.AddBehaviour<MusicController>(m => m.musicSource = music);
        kit.CountdownSound = world.CreateObject("CountdownSound").AddBehaviour<AudioSource>(s => s.Clip = RaceSounds.CountdownBeep);

        kit.Screen = RaceScreenBuilder.Build(world, miniTarget);
        kit.Pause = PausePanelBuilder.Build(world, isMultiplayer, graphics, music);
        kit.Pause.pauseButton = kit.Screen.PauseButton;
        kit.Screen.PauseButton.OnClick.Add(kit.Pause.LoadAllValues);
        kit.Screen.PauseButton.OnClick.Add(kit.Pause.PauseButtonPressed);
        kit.Pause.resumeButton!.OnClick.Add(kit.Pause.ResetSinglePlayerValues);
        BuildBrokenPanel(world, kit.Pause);

        world.CreateObject("PositionManager").AddBehaviour<PositionManager>();
        return kit;
    }

    /// <summary>The body material of every car model, by car index, for the paint of the player's car.</summary>
    public Material?[] CarMaterials() => CarModels.All.Select(m => (Material?)CarBuilder.BodyMaterial(World, m)).ToArray();

    /// <summary>Builds the race screen's driving buttons for the player's controls.</summary>
    public SceneObject DrivingControls(PlayerDrivingControls controls) =>
        DrivingControlsPanel.Build(new Engine.UI.UiBuilder(World), Screen.Canvas, controls).Object;

    /// <summary>The chosen track is built: colour the sky, aim the intro camera and mark the mini-map.</summary>
    public void ShowTrack(int levelId)
    {
        var layout = TrackLayouts.Get(levelId);
        var tyres = TyreEffectStyle.For(World);
        tyres.SprayColor = ThemeSky.SprayOf(layout.Theme);
        bool lowest = (World.Services.TryGet<ProfileStore>()?.GetInt("VisualQuality", 3) ?? 3) <= 0;
        tyres.ParticleScale = lowest ? 0.5f : 1f;
        // The lowest quality keeps the sky's gradient but leaves out the cloud layer.
        var sky = ThemeSky.For(layout.Theme);
        if (lowest) sky = sky with { CloudCover = 0 };
        sky.Apply(new[] { MainCamera, AnimationCamera, CountdownView.GetBehaviour<Camera>()! }, Sun.GetBehaviour<Light>());
        MiniMapCamera.GetBehaviour<Camera>()!.ClearColor = layout.Theme.Ground;
        Intro.grid = World.Find(ObjectNames.SpawnPoints);
        Screen.MiniMapPicture.Object.AddBehaviour<MiniMapMarkers>(m => { m.picture = Screen.MiniMapPicture; m.layout = layout; });
    }

    /// <summary>Builds a track's objects, switched off until the race controller chooses it, with its loose props.</summary>
    public static SceneObject BuildTrack(World world, int index, out SceneObject? traffic, out SceneObject? finishEffect)
    {
        var root = TrackBuilder.Build(world, index);
        root.SetActive(false);
        traffic = TrackExtras.BuildTraffic(world, TrackLayouts.Get(index));
        finishEffect = root.Find(TrackBuilder.FinishEffectName);
        TrackExtras.BuildLooseProps(root, TrackLayouts.Get(index));
        return root;
    }

    /// <summary>The broken-car panel; its button leaves the race the way the pause panel's does.</summary>
    static void BuildBrokenPanel(World world, PauseScript pause)
    {
        var ui = new Engine.UI.UiBuilder(world);
        var canvas = ui.Canvas("BrokenCanvas", sortOrder: 25).Object;
        var panel = ui.Panel(canvas, "BrokenPanel", Engine.UI.UiPlacement.Center(520, 220), new Color(40, 10, 10, 235), 0.08f).Object;
        ui.Text(panel, "Text", "Your car is broken", Engine.UI.UiPlacement.TopStrip(60, 30), 34, Engine.UI.UiAnchor.Center);
        ui.Button(panel, "MainMenuButton", "Main Menu", Engine.UI.UiPlacement.At(Engine.UI.UiAnchor.Bottom, 240, 56, 0, -24), pause.MainMenuButtonPressed);
        panel.SetActive(false);
        world.CreateObject("BrokenManager").AddBehaviour<BrokenManager>(b => b.brokenPanel = panel);
    }
}
