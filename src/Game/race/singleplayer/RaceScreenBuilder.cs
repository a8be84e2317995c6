using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using Color = CashCircuit.Engine.Color;
using CashCircuit.Game.Scenes;

namespace CashCircuit.Game.Race.SinglePlayer;

/// <summary>The race screen's parts the scene hands to the race controller and the pause panel.</summary>
public sealed class RaceScreen
{
    public SceneObject Canvas = null!;
    public UiText PositionText = null!, TimerText = null!, StatusText = null!;
    public SceneObject DamagePage = null!, MiniMapPage = null!, PauseGroup = null!;
    public UiImage MiniMapPicture = null!, MiniMapView = null!;
    public UiButton PauseButton = null!, ResetButton = null!;
    public UiImage WrongWaySign = null!;
    public SceneObject WrongWayGroup = null!, CarHud = null!;
    public SceneObject FinishPage = null!;
    public UiText RaceEndText = null!, RewardText = null!;
    public UiText[] FinishRows = Array.Empty<UiText>();
    public UiImage[] FinishStars = Array.Empty<UiImage>();
    public UiButton FinishMainMenuButton = null!;
}

/// <summary>
/// Builds the race screen of the single-player race: position, timer and status texts, health and
/// hits, speed and nitrous, the wrong-way sign, the mini-map, pause and reset buttons, and the
/// finish page with its five rows (the driving buttons are added for the player's car).
/// </summary>
public static class RaceScreenBuilder
{
    // Panels dark and nearly opaque, so their texts read over any part of the track.
    static readonly Color Panel = new(10, 14, 22, 220), Accent = new(255, 200, 40), Edge = new(10, 10, 14, 230);

    public static RaceScreen Build(World world, RenderTexture miniMapTarget)
    {
        var ui = new UiBuilder(world);
        var s = new RaceScreen();
        var canvas = ui.Canvas(AICarController.RaceScreenObjectName, sortOrder: 10).Object;
        s.Canvas = canvas;

        // Place and time, top left.
        var info = ui.Panel(canvas, "RaceInfo", UiPlacement.At(UiAnchor.TopLeft, 220, 108, 16, 16), Panel, 0.15f).Object;
        s.PositionText = ui.Text(info, "PositionText", "1/5 Pos", UiPlacement.At(UiAnchor.TopLeft, 200, 56, 14, 6), 44, UiAnchor.Left, Color.White);
        s.TimerText = ui.Text(info, "TimerText", "15:0", UiPlacement.At(UiAnchor.TopLeft, 200, 40, 14, 62), 30, UiAnchor.Left, Accent);
        s.PositionText.Outline = s.TimerText.Outline = Edge;

        // Countdown and start text.
        s.StatusText = ui.Text(canvas, "StatusText", "", UiPlacement.At(UiAnchor.Top, 900, 150, 0, 120), 110, UiAnchor.Center, Accent);
        // Over the sky, the start gantry or a yellow car alike: a dark edge round the letters.
        s.StatusText.Outline = Edge;

        // What shows the player's car (health and hits, speed and nitrous, the wrong-way sign, the
        // mini-map) waits in one group until the car is there to bind it.
        var hud = ui.Group(canvas, "CarHud", UiPlacement.Fill).Object;
        s.CarHud = hud;

        // Health, health bar and hits.
        var damage = ui.Panel(hud, "DamagePage", UiPlacement.At(UiAnchor.TopLeft, 260, 96, 16, 134), Panel, 0.15f).Object;
        s.DamagePage = damage;
        ui.Text(damage, ObjectNames.CarDamageText, "Health 100%", UiPlacement.At(UiAnchor.TopLeft, 236, 30, 12, 6), 24, UiAnchor.Left);
        ui.Bar(damage, ObjectNames.DamageSlider, UiPlacement.At(UiAnchor.TopLeft, 236, 16, 12, 40), 0, 100, 100, new Color(60, 210, 90));
        ui.Text(damage, ObjectNames.HitsValue, "", UiPlacement.At(UiAnchor.TopLeft, 236, 28, 12, 60), 22, UiAnchor.Left, new Color(255, 170, 90));

        // Speed and nitrous, bottom middle.
        var gauge = ui.Panel(hud, "Gauge", UiPlacement.At(UiAnchor.Bottom, 300, 92, 0, -14), Panel, 0.2f).Object;
        ui.Text(gauge, ObjectNames.SpeedValue, "0 Km/h", UiPlacement.At(UiAnchor.Top, 280, 46, 0, 4), 40, UiAnchor.Center);
        var nos = ui.Bar(gauge, ObjectNames.NosSlider, UiPlacement.At(UiAnchor.Bottom, 220, 18, 22, -14), 0, 100, 100, Color.Clear);
        var fill = ui.Image(nos.Object, "NitrousFillImage", UiPlacement.Fill, color: new Color(40, 140, 255));
        fill.Object.Tag = ObjectNames.Tags.NitrousFill;
        fill.Object.AddBehaviour<SliderFillImage>(f => { f.slider = nos; f.fill = fill; });
        ui.Text(gauge, "NosLabel", "NOS", UiPlacement.At(UiAnchor.BottomLeft, 50, 22, 14, -12), 18, UiAnchor.Left, new Color(200, 220, 255));

        // Wrong-way sign (found by its tag and hidden by the player's car at once).
        // Its group is hidden at the finish, whatever the car does with the sign.
        var wrongGroup = ui.Group(hud, "WrongWayGroup", UiPlacement.Fill).Object;
        s.WrongWayGroup = wrongGroup;
        var wrong = ui.Image(wrongGroup, "WrongWaySign", UiPlacement.At(UiAnchor.Center, 420, 90, 0, -140), color: new Color(200, 20, 20, 220));
        wrong.Object.Tag = ObjectNames.Tags.WrongWaySign;
        ui.Text(wrong.Object, "Text", "WRONG WAY", UiPlacement.Fill, 56, UiAnchor.Center, Color.White).Outline = Edge;
        s.WrongWaySign = wrong;

        // Mini-map, under the health page: the track's picture with the cars on it, and the view around the car.
        var mini = ui.Panel(hud, "MiniMapPage", UiPlacement.At(UiAnchor.TopLeft, 200, 300, 16, 242), Panel, 0.08f).Object;
        s.MiniMapPage = mini;
        s.MiniMapPicture = ui.Image(mini, "MiniMapPicture", UiPlacement.At(UiAnchor.Top, 186, 186, 0, 7));
        s.MiniMapView = ui.Image(mini, "MiniMapView", UiPlacement.At(UiAnchor.Bottom, 186, 96, 0, -7));
        s.MiniMapView.RenderTexture = miniMapTarget;

        // Pause and reset, top right.
        var top = ui.Group(canvas, "PauseGroup", UiPlacement.At(UiAnchor.TopRight, 230, 60, -16, 16)).Object;
        s.PauseGroup = top;
        s.ResetButton = ui.Button(top, "ResetButton", "Reset", UiPlacement.At(UiAnchor.Left, 110, 56), color: new Color(90, 90, 110));
        s.PauseButton = ui.Button(top, "PauseButton", "Pause", UiPlacement.At(UiAnchor.Right, 110, 56), color: new Color(0, 130, 210));

        hud.SetActive(false);
        BuildFinishPage(ui, s);
        return s;
    }

    static void BuildFinishPage(UiBuilder ui, RaceScreen s)
    {
        var canvas = ui.Canvas("FinishCanvas", sortOrder: 20).Object;
        var page = ui.Panel(canvas, "FinishPage", UiPlacement.Center(760, 540, 0, -36), new Color(12, 16, 26, 235), 0.06f).Object;
        s.FinishPage = page;
        ui.Text(page, "FinishTitle", "RACE RESULTS", UiPlacement.TopStrip(46, 16), 34, UiAnchor.Center, Accent);
        s.RaceEndText = ui.Text(page, "RaceEndText", "", UiPlacement.TopStrip(40, 64), 28, UiAnchor.Center, Color.White);
        s.FinishRows = new UiText[SinglePlayerLevelController.TotalPlayers];
        s.FinishStars = new UiImage[SinglePlayerLevelController.TotalPlayers];
        for (int i = 0; i < s.FinishRows.Length; i++)
        {
            float y = 118 + i * 56;
            var row = ui.Panel(page, "Row" + (i + 1), UiPlacement.At(UiAnchor.Top, 700, 48, 0, y), new Color(255, 255, 255, 18), 0.2f).Object;
            ui.Text(row, "Place", (i + 1) + ".", UiPlacement.At(UiAnchor.Left, 40, 40, 12), 26, UiAnchor.Left, Accent);
            s.FinishRows[i] = ui.Text(row, "FinishName" + (i + 1), "", UiPlacement.At(UiAnchor.Left, 480, 40, 56), 24, UiAnchor.Left);
            s.FinishRows[i].Wrap = false;
            var star = ui.Image(row, "Stars" + (i + 1), UiPlacement.At(UiAnchor.Right, 120, 40, -12), preserveAspect: true);
            star.Object.SetActive(false);
            s.FinishStars[i] = star;
        }
        s.RewardText = ui.Text(page, "RewardText", "", UiPlacement.At(UiAnchor.Bottom, 700, 36, 0, -84), 26, UiAnchor.Center, new Color(120, 230, 140));
        s.FinishMainMenuButton = ui.Button(page, "MainMenuButton", "Main Menu", UiPlacement.At(UiAnchor.Bottom, 260, 56, 0, -20));
        page.SetActive(false);
    }
}
