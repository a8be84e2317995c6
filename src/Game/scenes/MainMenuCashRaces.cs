/*
 * Builds the cash-race setup page, a waiting-room page for each race size and the connection
 * panels, and stores their controls on the menu behaviour, which does the checks. BuildOpener is
 * called on its own, before Build, while the main buttons are made; its handler finds the
 * MenuScript only when pressed, because BuildConnection adds that later. A visible size button
 * asks the menu to check, and its hidden twin opens the size page and calls JoinRoom. One index
 * from 0 to 2 ties together the page names, the player counts and the control arrays, while the
 * race type handed to the menu and the connection manager is that index plus one.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Menu;
using CashCircuit.Game.Multiplayer;

namespace CashCircuit.Game.Scenes;

/// <summary>
/// The cash-race setup screen: car class, race size and the entry bet ladder on one page, and a
/// page per race size that is also its waiting room: the seats with the players in them, the
/// stakes and the winnings. The bindings the menu presses after its checks (the screen's opener,
/// and the race-size buttons that open a page and start matchmaking) are hidden buttons.
/// </summary>
public static class MainMenuCashRaces
{
    /// <summary>
    /// Indexed like MainMenuScript.RaceTypePlayers and the sizePages array in Build, so a change of
    /// order here must be made in those places too.
    /// </summary>
    static readonly string[] SizePageNames = ["multiplayerPage_2", "multiplayerPage_3", "multiplayerPage_5"];

    /// <summary>
    /// The order matters. The setup page is stored on the menu first because BuildConnection reads
    /// it from there, and the size pages are made before BuildRaceSizes, whose buttons capture
    /// them.
    /// </summary>
    public static void Build(MenuKit kit, SceneObject canvas)
    {
        var menu = kit.Menu;
        var page = kit.Page(canvas, "multiplayerMainPage", "CASH RACES");
        menu.multiplayerMainPage = page;
        kit.Body(page, "Intro", "Pick your car class, entry bet and race size. The first car over the line takes the stakes less the house share.",
            UiPlacement.TopStrip(64, 70, 32, 32), 22);
        BuildCarClasses(kit, page);
        var sizePages = new SceneObject?[3];
        for (int i = 0; i < 3; i++) sizePages[i] = BuildSizePage(kit, canvas, i);
        (menu.multiplayerPage_2, menu.multiplayerPage_3, menu.multiplayerPage_5) = (sizePages[0], sizePages[1], sizePages[2]);
        BuildRaceSizes(kit, page, sizePages);
        BuildBetLadder(kit, page);
        BuildConnection(kit, canvas, page);
        // The texts are found again by the object names that BuildSizePage gives its rows.
        // Renaming "Winnings" or "TotalStake" there makes Find come back empty and the build throw
        // here.
        menu.winningAmmountText = sizePages.Select(p => (UiText?)p!.Find("Winnings")!.GetBehaviour<UiText>()).ToArray();
        menu.totalBetAmmountText = sizePages.Select(p => (UiText?)p!.Find("TotalStake")!.GetBehaviour<UiText>()).ToArray();
        // One flat array over all the pages: the seats of the first size, then the second, then
        // the third. With pages of 2, 3 and 5 seats that is ten texts, the second page starting at
        // index 2 and the third at index 5. Any code that writes a seat's bet has to add that
        // offset.
        menu.playerBetAmmountText = sizePages.SelectMany(p => p!.SelfAndDescendants()).Where(o => o.Name == "SeatBet")
            .Select(o => (UiText?)o.GetBehaviour<UiText>()).ToArray();
    }

    /// <summary>The hidden opener of the setup screen, which the cash-race gate presses: it connects to the room service first.</summary>
    public static void BuildOpener(MenuKit kit, SceneObject parent)
    {
        var menu = kit.Menu;
        // The MenuScript is looked up at the press, not here, since BuildConnection adds it only
        // after this button exists. If there is none, the press does nothing.
        var opener = kit.Op(parent, "multiPlayerModeButton", "Cash Races", UiPlacement.At(UiAnchor.TopLeft, 10, 10, 0, 0),
            () => menu.GetBehaviour<MenuScript>()?.ConnectAndShowConnecting());
        opener.Object.SetActive(false);
        menu.multiPlayerModeButton = opener;
    }

    /// <summary>The room service's connection and its panels beside the menu, and the online figure on the setup page.</summary>
    static void BuildConnection(MenuKit kit, SceneObject canvas, SceneObject setupPage)
    {
        // Needs menu.multiplayerMainPage to be set already, since MenuScript and the connecting
        // page's behaviour both take it by value here.
        var ui = kit.Ui;
        var menu = kit.Menu;
        var connecting = kit.Page(canvas, "connectingPage", "CASH RACES", UiPlacement.Center(760, 300, 0, 34));
        kit.Body(connecting, "ConnectingText", "Connecting to the race server...", UiPlacement.Stretch(32, 90, 32, 40), 26, UiAnchor.Center);
        var disconnected = kit.Page(canvas, "disconnectedPage", "NOT CONNECTED", UiPlacement.Center(760, 300, 0, 34));
        kit.Body(disconnected, "DisconnectedText", "The race server cannot be reached. Check your connection and try again.",
            UiPlacement.TopStrip(70, 80, 32, 32), 22);
        var name = kit.Page(canvas, "namePanel", "YOUR RACE NAME", UiPlacement.Center(760, 250, 0, 34));
        kit.Body(name, "NameText", "Other players see this name in the room and over your car.", UiPlacement.TopStrip(34, 76, 32, 32), 22);
        var nickField = ui.Input(name, "nickNameText", "Nick name", UiPlacement.At(UiAnchor.TopLeft, 420, 56, 32, 140), characterLimit: 20);
        // Kept in a local because the buttons below call it and the connection manager needs a
        // reference to it.
        var menuScript = menu.Object.AddBehaviour<MenuScript>(m =>
        {
            m.mainMenuScript = menu;
            m.namePanel = name;
            m.nickNameText = nickField;
            m.connectingPanel = connecting;
            m.disconnectedPanel = disconnected;
            m.multiplayerGamePanel = menu.multiplayerMainPage;
        });
        kit.Op(disconnected, nameof(MenuScript.ConnectAndShowConnecting), "Try again", UiPlacement.At(UiAnchor.BottomRight, 220, 60, -32, -30), () =>
        {
            menu.PlayClickSound();
            menuScript.ConnectAndShowConnecting();
        });
        var setName = kit.Op(name, nameof(MenuScript.SetPlayersNickname), "Race", UiPlacement.At(UiAnchor.TopLeft, 200, 56, 480, 140), () =>
        {
            menu.PlayClickSound();
            menuScript.SetPlayersNickname();
        });
        // Submitting the field presses the button instead of calling SetPlayersNickname, so both
        // ways run the same handler, click sound included.
        nickField.OnSubmit.Add(_ => setName.Press());
        kit.Op(disconnected, nameof(MenuScript.ShowNamePanel), "Change nick name", UiPlacement.At(UiAnchor.BottomLeft, 240, 60, 32, -30), () =>
        {
            menu.PlayClickSound();
            menuScript.ShowNamePanel();
        }, UiButtonStyle.Secondary);
        // Appended behind the pages already listed, because the Daily Reward button opens
        // extraPages[0]. Putting these in front would make that button open the name panel.
        menu.extraPages = [.. menu.extraPages, name, connecting, disconnected];
        // MenuScript and the manager refer to each other. MenuScript is made first and passed in
        // here, and its own reference back is filled in once the manager exists.
        var manager = menu.Object.AddBehaviour<PhotonConnectionManager>(p =>
        {
            p.menuScript = menuScript;
            p.mainMenuScript = menu;
            p.playerImagePlaceholder = MainMenuWallet.DefaultPlayerPicture();
        });
        menuScript.photonManger = manager;
        // Sits on the connecting page itself and gets both the manager and the setup page, so it
        // can be added only after the manager has been made.
        connecting.AddBehaviour<CheckAndDisableConnectingPage>(c => { c.connection = manager; c.multiplayerPanel = menu.multiplayerMainPage; });
        menu.Object.AddBehaviour<PhotonCallbackScript>();

        // Starts empty; the CheckOnlineUsers behaviour added below holds the text and fills it in.
        var online = ui.Text(setupPage, "OnlineText", "", UiPlacement.At(UiAnchor.TopLeft, 300, 34, 728, 351), 22, UiAnchor.Right, MenuKit.Accent);
        // The real figure: a paying player is never shown a padded one.
        menu.onlineUserCalculator = online.Object.AddBehaviour<CheckOnlineUsers>(c => { c.totalUsersOnlineText = online; c.showOriginal = true; });
    }

    /// <summary>
    /// The three arrays share the class index from 0 to 4 with SpeedLevels.All and with the
    /// garage's tiles, whose buttons call the same CarLevelButtonPressed.
    /// </summary>
    static void BuildCarClasses(MenuKit kit, SceneObject page)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        ui.Text(page, "CarClassLabel", "Car class", UiPlacement.At(UiAnchor.TopLeft, 200, 34, 32, 160), 22, UiAnchor.Left, MenuKit.Muted);
        var speedButtons = new UiButton?[5];
        var speedLocks = new UiImage?[5];
        var badges = new UiImage?[5];
        for (int i = 0; i < 5; i++)
        {
            // A copy for the handler. A lambda that captured i itself would see its final value,
            // so each of the buttons would pass 5, one past the last class.
            int id = i;
            // Buttons are 150 wide on a step of 162, which leaves gaps of 12: the first starts at
            // 232 and the last at 880.
            var b = ui.Button(page, "CarSpeedButton" + i, SpeedLevels.All[i].TopSpeedText, UiPlacement.At(UiAnchor.TopLeft, 150, 60, 232 + i * 162, 148), () =>
            {
                menu.PlayClickSound();
                menu.CarLevelButtonPressed(id);
            });
            speedButtons[i] = b;
            speedLocks[i] = LockImage(ui, b.Object);
            // A thin bar 4 units under its button, which ends at 148 + 60 = 208. Only the image is
            // disabled, not its object, so code that shows it must set Enabled and not the
            // object's active state.
            var badge = ui.Image(page, "CarSpeedBadge" + i, UiPlacement.At(UiAnchor.TopLeft, 150, 6, 232 + i * 162, 212), color: MenuKit.Accent);
            badge.Enabled = false;
            badges[i] = badge;
        }
        (menu.carSpeedButtons, menu.carSpeedLockImages, menu.multiplayerCarSpeedImages) = (speedButtons, speedLocks, badges);
    }

    /// <summary>The visible race-size buttons check the balance; the hidden ones open their pages.</summary>
    static void BuildRaceSizes(MenuKit kit, SceneObject page, SceneObject?[] sizePages)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        ui.Text(page, "RaceSizeLabel", "Race size", UiPlacement.At(UiAnchor.TopLeft, 200, 34, 32, 256), 22, UiAnchor.Left, MenuKit.Muted);
        var checks = new UiButton?[3];
        var locks = new UiImage?[3];
        var opens = new UiButton?[3];
        for (int i = 0; i < 3; i++)
        {
            // Race types count from 1, so index 0 becomes type 1. Being declared inside the loop,
            // it and target keep their own value for each pair of handlers.
            int raceType = i + 1;
            var target = sizePages[i];
            string label = $"{MainMenuScript.RaceTypePlayers[i]} players";
            // The race type is also part of the object name, so the three buttons end in 1, 2 and
            // 3, not 0, 1 and 2.
            var b = kit.Op(page, nameof(MainMenuScript.CheckAndInvokeMultiplayerButton) + raceType, label,
                UiPlacement.At(UiAnchor.TopLeft, 200, 60, 232 + i * 214, 244), () => menu.CheckAndInvokeMultiplayerButton(raceType), UiButtonStyle.Secondary);
            checks[i] = b;
            locks[i] = LockImage(ui, b.Object);
            // The hidden twin carries the two effects a passed check should have: showing the
            // waiting room and joining a room of this race type. The manager is looked up at the
            // press because BuildConnection has not added it yet.
            var open = kit.Opens(page, SizePageNames[i], label, UiPlacement.At(UiAnchor.TopLeft, 10, 10, 0, 0), () => target,
                () => menu.GetBehaviour<PhotonConnectionManager>()?.JoinRoom(raceType));
            // Inactive, so the player cannot reach it and go round the balance check; the menu
            // presses it through multiplayerButtons.
            open.Object.SetActive(false);
            opens[i] = open;
        }
        (menu.multiPlayerCheckButtons, menu.multiplayerLockImages, menu.multiplayerButtons) = (checks, locks, opens);
    }

    /// <summary>
    /// The arrows pass a direction, -1 or 1, and not an amount. The ladder's values and the current
    /// step stay in the menu, which writes the result to the text between the arrows.
    /// </summary>
    static void BuildBetLadder(MenuKit kit, SceneObject page)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        ui.Text(page, "BetLabel", "Entry bet (RS)", UiPlacement.At(UiAnchor.TopLeft, 200, 34, 32, 352), 22, UiAnchor.Left, MenuKit.Muted);
        kit.Op(page, "BetDown", "<", UiPlacement.At(UiAnchor.TopLeft, 64, 56, 232, 340), () => { menu.PlayClickSound(); menu.SetBetValues(-1); }, UiButtonStyle.Secondary);
        menu.multiplayerBetAmountText = ui.Text(page, "BetAmount", "", UiPlacement.At(UiAnchor.TopLeft, 140, 56, 304, 340), 30, UiAnchor.Center);
        kit.Op(page, "BetUp", ">", UiPlacement.At(UiAnchor.TopLeft, 64, 56, 452, 340), () => { menu.PlayClickSound(); menu.SetBetValues(1); }, UiButtonStyle.Secondary);
        kit.Body(page, "BetNote", "Locked bets are skipped. Your wallet must hold the bet before you pick a race size.",
            UiPlacement.At(UiAnchor.TopLeft, 996, 60, 32, 424), 20);
    }

    /// <summary>
    /// A race size's page, which is also its waiting room: a card per seat with the player's
    /// picture, name, status lamp and stake, the total stake, the winnings, the creator's waiting
    /// counter, the room's state and the way out.
    /// </summary>
    static SceneObject BuildSizePage(MenuKit kit, SceneObject canvas, int index)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        // The player count alone decides the title and the number of seat cards, so a page follows
        // any change in RaceTypePlayers.
        int players = MainMenuScript.RaceTypePlayers[index];
        var page = kit.Page(canvas, SizePageNames[index], $"{players} PLAYER CASH RACE");
        const float seatWidth = 180, gap = 16;
        // Centres the row of cards in a width of 1060. Two seats take 2 * 180 + 16 = 376 and start
        // at 342; five take 964 and start at 48. Six would need 1160 and start at -50, so five is
        // the most that fits at this card width.
        float left = (1060 - (players * seatWidth + (players - 1) * gap)) / 2;
        // Drawn once for the page and shared by its seats. A lamp's colour therefore has to be set
        // on its image, as painting the texture would change the whole row.
        var lampTexture = Lamp();
        for (int s = 0; s < players; s++)
        {
            var seat = ui.Panel(page, "Seat" + s, UiPlacement.At(UiAnchor.TopLeft, seatWidth, 176, left + s * (seatWidth + gap), 78), UiPanelStyle.Card).Object;
            var frame = ui.Panel(seat, "PictureFrame", UiPlacement.At(UiAnchor.Top, 84, 84, 0, 12), new Color(0, 0, 0, 90), 0.1f).Object;
            var picture = ui.Image(frame, "SeatPicture", UiPlacement.Stretch(3, 3, 3, 3), preserveAspect: true);
            // The tags on the picture, lamp, name and exit are constants of
            // PhotonConnectionManager. Use those constants, not copied text, so that both sides
            // keep agreeing.
            picture.Object.Tag = PhotonConnectionManager.ImagePlaceholderTag;
            var lamp = ui.Image(seat, "SeatStatus", UiPlacement.At(UiAnchor.TopRight, 18, 18, -12, 12), lampTexture);
            lamp.Object.Tag = PhotonConnectionManager.ConnectivityStatusTag;
            var name = ui.Text(seat, "SeatName", PhotonConnectionManager.EmptyName, UiPlacement.TopStrip(28, 102, 8, 8), 20, UiAnchor.Center);
            name.Object.Tag = PhotonConnectionManager.NamePlaceholderTag;
            // Build collects these texts by the name "SeatBet", so the name must stay the same for
            // each seat and must not be used for anything else on the page.
            ui.Text(seat, "SeatBet", "", UiPlacement.TopStrip(34, 132, 8, 8), 26, UiAnchor.Center, MenuKit.Accent);
        }
        ui.Text(page, "StakeNote", "RS staked by each seat", UiPlacement.At(UiAnchor.TopLeft, 996, 26, 32, 262), 18, UiAnchor.Center, MenuKit.Muted);
        kit.Row(page, "TotalStake", "Total stake (RS)", 310, 294);
        kit.Row(page, "Winnings", "Winnings of the first car (RS)", 310, 332);
        var counter = ui.Text(page, "WaitCounter", "", UiPlacement.At(UiAnchor.TopLeft, 996, 30, 32, 374), 20, UiAnchor.Center, MenuKit.Accent);
        // The caption is a child of the counter, so switching the counter's object on or off takes
        // the caption with it.
        ui.Text(counter.Object, MainMenuScript.WaitCounterCaption, "Seconds left to find players", UiPlacement.At(UiAnchor.Left, 470, 30, 0, 0), 20, UiAnchor.Right, MenuKit.Muted);
        counter.Object.SetActive(false);
        // The menu's counter fields are numbered from 1, so page index 0 fills waitCounter_1.
        if (index == 0) menu.waitCounter_1 = counter;
        else if (index == 1) menu.waitCounter_2 = counter;
        else menu.waitCounter_3 = counter;
        var status = kit.Body(page, PhotonConnectionManager.MatchStatusName, "", UiPlacement.At(UiAnchor.TopLeft, 720, 56, 32, 420), 20);
        status.Wrap = true;

        // The exit leaves the room for the setup screen; the way back shows only after a match that did not start here.
        var exit = kit.Op(page, nameof(PhotonConnectionManager.LeaveRoom), "Leave room", UiPlacement.At(UiAnchor.BottomRight, 220, 56, -32, -24), () =>
        {
            menu.PlayClickSound();
            menu.GetBehaviour<PhotonConnectionManager>()?.LeaveRoom();
            menu.OpenPage(menu.multiplayerMainPage);
        }, UiButtonStyle.Danger);
        exit.Object.Tag = PhotonConnectionManager.ExitButtonTag;
        // Has the same placement as the exit button and starts inactive. Whatever shows it must
        // hide the exit, or the two lie on top of each other.
        var back = kit.Op(page, PhotonConnectionManager.ReturnButtonName, "Back to cash races", UiPlacement.At(UiAnchor.BottomRight, 220, 56, -32, -24), () =>
        {
            menu.PlayClickSound();
            menu.GetBehaviour<PhotonConnectionManager>()?.ReturnToSetup();
        });
        back.Object.SetActive(false);
        return page;
    }

    /// <summary>A round status lamp, white so the waiting page can tint it.</summary>
    static Texture Lamp()
    {
        const int size = 32;
        var t = new Texture(size, size) { Name = "StatusLamp" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The half pixel moves the sample to the pixel's middle, so the disc is
                // symmetrical: columns 15 and 16 lie at -0.5 and 0.5 from the centre.
                float dx = x - size / 2f + 0.5f, dy = y - size / 2f + 0.5f;
                // Alpha falls from full to nothing over the last pixel of the radius, which
                // smooths the rim. At x = 0, y = 15 the distance is about 15.51, so edge is 0.49
                // and alpha 125; a corner, about 21.9 away, is clamped to 0.
                float edge = Math.Clamp(size / 2f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.SetPixel(x, y, new Color(255, 255, 255, (byte)(edge * 255)));
            }
        return t;
    }

    /// <summary>A "LOCKED" image over a button, shown when the server locks what the button chooses.</summary>
    static UiImage LockImage(UiBuilder ui, SceneObject button)
    {
        var image = ui.Image(button, "LockImage", UiPlacement.Fill, color: new Color(30, 32, 40, 230));
        // Lets the pointer through to the button, so a press on a locked choice still runs the
        // button's handler and the menu can answer it.
        image.BlocksPointer = false;
        ui.Text(image.Object, "Text", "LOCKED", UiPlacement.Fill, 20, UiAnchor.Center, MenuKit.Muted);
        // The whole object is switched off, not just the image, so that the "LOCKED" text under it
        // is hidden too.
        image.Object.SetActive(false);
        return image;
    }
}
