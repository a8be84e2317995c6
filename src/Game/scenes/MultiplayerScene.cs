/*
 * Puts together a networked cash race and wires it to a PhotonLevelController. BuildRace takes the
 * shared cameras, race screen and pause panel from RaceSceneKit, reads the current room, builds
 * the waiting panel and the win page, and copies references to all of them into the controller
 * while it is being added. Button handlers follow, because they are the controller's own methods.
 * BuildTrack is passed in as a callback, so a track's objects come into being when the controller
 * asks for them, and ShowTrack then styles the track that levelId names.
 */
using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Multiplayer;
using CashCircuit.Game.Race.SinglePlayer;

namespace CashCircuit.Game.Scenes;

/// <summary>
/// "MultiplayerLevel": one cash race among the players of the room this client is in. The race
/// scene's kit (cameras, race screen, finish page, pause panel that leaves the room), a waiting
/// panel with the room's players, the win page, and the race controller, which builds the track
/// the room drew.
/// </summary>
public static class MultiplayerScene
{
    static readonly Color PanelColor = new(12, 16, 26, 250), Accent = new(255, 200, 40), Money = new(120, 230, 140);

    public static void Build(World world) => BuildRace(world);

    /// <summary>
    /// Returns the wired controller so that a caller can drive or inspect the race. The steps
    /// depend on each other: kit, room, panels, controller, handlers, track look.
    /// </summary>
    public static PhotonLevelController BuildRace(World world)
    {
        var kit = RaceSceneKit.Build(world, isMultiplayer: true);
        var screen = kit.Screen;
        // Restarting would make this player a second car in a room that goes on; the race is left through the room.
        kit.Pause.restartButton?.Object.SetActive(false);
        RaceRoom.InstallForScene(world);
        // The room can be null here. BuildWaitingPanel accepts that and leaves the stakes line
        // blank, while the controller holds a separate leave button for the case.
        var room = RoomConnection.Of(world).Client.CurrentRoom;

        var ui = new UiBuilder(world);
        var waiting = BuildWaitingPanel(ui, room, out var playersText, out var leave);
        var win = BuildWinPage(ui);

        var controllerObj = world.CreateObject("PhotonLevelController");
        var web = controllerObj.AddBehaviour<WebService_Win>();
        // The callback fills in the controller through its parameter c, since the local variable
        // controller has no value until AddBehaviour returns. For the same reason the track
        // factory captures c.
        var controller = controllerObj.AddBehaviour<PhotonLevelController>(c =>
        {
            c.levelFactory = i => BuildTrack(world, c, i);
            c.webService_win = web;
            c.testText = screen.StatusText;
            c.positionText = screen.PositionText;
            c.timerText = screen.TimerText;
            c.raceEndText = screen.RaceEndText;
            c.finishPage = screen.FinishPage;
            c.finishPlayerNames = screen.FinishRows;
            c.finishPlayerStarPlaceholder = screen.FinishStars;
            c.stars = RacePictures.Stars;
            c.mainCamera = kit.MainCamera;
            c.animationCamera = kit.AnimationCamera;
            c.countdownCamera = kit.CountdownRig;
            c.damagePage = screen.DamagePage;
            // This passes the whole pause group, where the single player scene passes only the
            // pause button's object.
            c.pauseButton = screen.PauseGroup;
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
            c.waitingPanel = waiting;
            c.waitingPlayersText = playersText;
            c.noRoomLeaveButton = leave.Object;
            c.winScreen = win.Page;
            c.winDateText = win.Date;
            c.winningsText = win.Winnings;
            c.winAmountHolder = win.Amount;
            c.playerNameHolder = win.Name;
            c.payoutStatusText = win.Status;
            c.playerImage = win.Picture;
            c.shareButton = win.Share.Object;
            c.backButton = win.Back.Object;
        });
        screen.TimerText.Text = "0:00";
        // These handlers are bound to the controller instance, so they can only be added once it
        // exists. Three buttons share the one way out through LeaveRoomAndReturnToMainMenu: finish
        // page, win page and waiting panel.
        screen.ResetButton.OnClick.Add(controller.ResetCarToLastTarget);
        screen.FinishMainMenuButton.OnClick.Add(controller.LeaveRoomAndReturnToMainMenu);
        win.Share.OnClick.Add(controller.ShareScreenshot);
        win.Back.OnClick.Add(controller.LeaveRoomAndReturnToMainMenu);
        leave.OnClick.Add(controller.LeaveRoomAndReturnToMainMenu);
        // Has to come last: it reads the controller's levelId and finds the spawn points in the
        // world by name to aim the intro camera, so the track must already be built.
        kit.ShowTrack(controller.levelId);
        return controller;
    }

    /// <summary>
    /// The controller's level factory: builds the track with this index, still switched off, and
    /// files its finish effect under the same index. The index has to be below c.levels.Length for
    /// the array write to be sure of fitting.
    /// </summary>
    static SceneObject BuildTrack(World world, PhotonLevelController c, int index)
    {
        var root = RaceSceneKit.BuildTrack(world, index, out var traffic, out var finishEffect);
        // The cash race runs without traffic: every car on the road is a player's.
        if (traffic != null) world.Destroy(traffic);
        // Array.Resize puts a larger copy in the field and keeps the effects already stored, so
        // tracks can be built in any order. With 12 levels and an empty array, the first call
        // grows it to 12 entries, the rest null. A track without a finish effect stores null.
        if (c.finishParticles.Length < c.levels.Length) Array.Resize(ref c.finishParticles, c.levels.Length);
        c.finishParticles[index] = finishEffect;
        return root;
    }

    /// <summary>The panel over the intro: what the race is played for and who is in it, until every car is here.</summary>
    static SceneObject BuildWaitingPanel(UiBuilder ui, Rooms.Room? room, out UiText players, out UiButton leave)
    {
        var canvas = ui.Canvas("WaitingCanvas", sortOrder: 15).Object;
        var panel = ui.Panel(canvas, "WaitingPanel", UiPlacement.At(UiAnchor.Bottom, 600, 270, 0, -30), PanelColor, 0.08f).Object;
        ui.Text(panel, "Title", "CASH RACE", UiPlacement.TopStrip(44, 14), 32, UiAnchor.Center, Accent);
        string stakes = "";
        // The stakes appear only if there is a room whose BetValue is present and is an int;
        // otherwise the line stays empty and the panel still works.
        if (room != null && room.CustomProperties.TryGetValue("BetValue", out var bet) && bet is int b)
        {
            // Entry times seats, counting the room's maximum and not the players present. A bet of
            // 50 in a room for 4 gives a pot of 200, and the text shows 200 times WinnerShare. G7
            // rounds to seven significant digits, which hides float rounding tails.
            float pot = room.MaxPlayers * (float)b;
            stakes = "Entry RS " + b.ToString(CultureInfo.InvariantCulture) + "    Winner takes RS "
                + (pot * PhotonLevelController.WinnerShare).ToString("G7", CultureInfo.InvariantCulture)
                + "    " + room.MaxPlayers.ToString(CultureInfo.InvariantCulture) + " players";
        }
        ui.Text(panel, "Stakes", stakes, UiPlacement.TopStrip(30, 60), 22, UiAnchor.Center, Money);
        players = ui.Text(panel, "Players", "", UiPlacement.Stretch(30, 100, 30, 70), 22, UiAnchor.Top, Color.White);
        leave = ui.Button(panel, "MainMenuButton", "Main Menu", UiPlacement.At(UiAnchor.Bottom, 240, 52, 0, -16));
        // Starts hidden. The controller receives this object as noRoomLeaveButton, so showing it
        // is left to the controller.
        leave.Object.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Carries the win page's parts from BuildWinPage to BuildRace, which hands them to the
    /// controller and attaches the two button handlers.
    /// </summary>
    sealed record WinPage(SceneObject Page, UiText Date, UiText Name, UiText Amount, UiText Winnings, UiText Status, UiImage Picture, UiButton Share, UiButton Back);

    /// <summary>
    /// Builds the page hidden, with its date, name, amount, winnings and status texts empty. They
    /// are filled through the references returned here.
    /// </summary>
    static WinPage BuildWinPage(UiBuilder ui)
    {
        var canvas = ui.Canvas("WinCanvas", sortOrder: 22).Object;
        var page = ui.Panel(canvas, "WinPage", UiPlacement.Center(760, 560, 0, -20), PanelColor, 0.06f).Object;
        ui.Text(page, "Title", "YOU WON THE RACE!", UiPlacement.TopStrip(56, 18), 44, UiAnchor.Center, Accent).Outline = new Color(10, 10, 14, 230);
        var date = ui.Text(page, "WinDate", "", UiPlacement.At(UiAnchor.TopRight, 200, 30, -24, 84), 22, UiAnchor.Right, new Color(190, 200, 215));

        var frame = ui.Panel(page, "PictureFrame", UiPlacement.At(UiAnchor.TopLeft, 150, 150, 40, 90), new Color(255, 255, 255, 30), 0.1f).Object;
        var picture = ui.Image(frame, "PlayerImage", UiPlacement.Stretch(8, 8, 8, 8), MainMenuWallet.DefaultPlayerPicture(), preserveAspect: true);
        var name = ui.Text(page, "PlayerName", "", UiPlacement.At(UiAnchor.TopLeft, 480, 44, 214, 118), 34, UiAnchor.Left, Color.White);
        // The percentage is fixed wording, not worked out from PhotonLevelController.WinnerShare,
        // which the waiting panel multiplies by. Keep the two in step when the share changes.
        ui.Text(page, "WinLabel", "Prize (after the 10% house share)", UiPlacement.At(UiAnchor.TopLeft, 480, 30, 214, 170), 20, UiAnchor.Left, new Color(190, 200, 215));

        ui.Text(page, "Currency", "RS", UiPlacement.At(UiAnchor.Top, 80, 80, -150, 270), 44, UiAnchor.Right, Money);
        var amount = ui.Text(page, "WinAmount", "", UiPlacement.At(UiAnchor.Top, 300, 90, 50, 262), 80, UiAnchor.Left, Money);
        amount.Outline = new Color(10, 10, 14, 230);
        var winnings = ui.Text(page, "Winnings", "", UiPlacement.TopStrip(32, 366), 24, UiAnchor.Center, Color.White);
        var status = ui.Text(page, "PayoutStatus", "", UiPlacement.TopStrip(30, 404), 20, UiAnchor.Center, new Color(190, 200, 215));

        // Neither button has an action yet; BuildRace adds them once the controller exists. Their
        // offsets lie 280 apart and each is 240 wide, which leaves a gap of 40.
        var share = ui.Button(page, "ShareButton", "Share", UiPlacement.At(UiAnchor.Bottom, 240, 58, -140, -26), color: new Color(0, 130, 210));
        var back = ui.Button(page, "BackButton", "Main Menu", UiPlacement.At(UiAnchor.Bottom, 240, 58, 140, -26));
        page.SetActive(false);
        return new WinPage(page, date, name, amount, winnings, status, picture, share, back);
    }
}
