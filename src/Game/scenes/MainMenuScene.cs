/*
 * Assembles the main menu in a world and returns its menu behaviour, which the builders share as
 * the place where they store what they make. The showroom and sound come first, then the user
 * interface, and last the backend controller with the wallet pages that need it. Several steps
 * rest on earlier ones: the paint shop reads the colours set with the showroom, and the garage
 * extends the coin texts made with the top bar. Buttons often refer to pages built after them, so
 * they take a function that looks the page up at the press.
 */
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Content;
using CashCircuit.Game.Menu;
using CashCircuit.Game.Race.Pause;
using CashCircuit.Game.Race.SinglePlayer;
using CashCircuit.Game.Utilities;

namespace CashCircuit.Game.Scenes;

/// <summary>
/// The main menu scene: a showroom with the 18 cars (one shown) and two cameras, the menu
/// behaviour with its backend controller, music, the top bar with the player's figures, the
/// main buttons, every page, the popup and the loading page.
/// </summary>
public static class MainMenuScene
{
    public const string MenuObjectName = "MainMenu";

    public static MainMenuScript Build(World world)
    {
        // The menu behaviour, the click sound, the backend controller and the cash-race connection
        // behaviours all sit on this one object, so they can find each other with GetBehaviour.
        var root = world.CreateObject(MenuObjectName);
        var menu = root.AddBehaviour<MainMenuScript>(m => m.links = OutsideLinks.LoadDefault(world.Log));
        BuildShowroom(world, menu);
        BuildSound(world, root, menu);

        var ui = new UiBuilder(world);
        var kit = new MenuKit(ui, menu);
        var canvas = ui.Canvas("MainMenuCanvas").Object;
        // The settings button is built before the settings page, whose builder returns the action
        // for its first tab. The lambda below reads this variable at the press; passing the
        // variable itself would hand over null.
        Action? showFirstSettingsTab = null;
        BuildTopBar(kit, canvas, () => showFirstSettingsTab?.Invoke());
        BuildMainButtons(kit, canvas);
        MainMenuGarage.Build(kit, canvas);
        MainMenuCareer.Build(kit, canvas);
        // Fills the variable that the settings button's lambda already holds.
        showFirstSettingsTab = MainMenuSettings.Build(kit, canvas);
        MainMenuShop.Build(kit, canvas);
        MainMenuInfoPages.Build(kit, canvas);
        BuildPopupAndLoading(kit);

        // The backend controller and the calendar glue sit beside the menu; the controller reports through it.
        var web = root.AddBehaviour<WebServices_MainMenuScript>(w => w.mainMenuScript = menu);
        menu.webServices = web;
        MainMenuWallet.Build(kit, canvas, web);
        return menu;
    }

    static void BuildShowroom(World world, MainMenuScript menu)
    {
        // The showroom light comes from above the camera's side, so the car's face towards the player is lit.
        var sun = world.CreateObject("Sun", new Vector3(-4, 9, -7));
        sun.LookAt(Vector3.Zero);
        sun.AddBehaviour<Light>(l => { l.Intensity = 1.15f; l.AmbientIntensity = 0.6f; });
        var floor = world.CreateObject("Floor");
        floor.AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Cylinder(); r.Material = new Material(new Color(26, 31, 43)); });
        floor.LocalScale = new Vector3(14, 0.2f, 14);
        // Raised by 0.02 because it has the same mesh and height as the floor. At the same level
        // the two top faces would coincide and flicker.
        var ring = world.CreateObject("Turntable", new Vector3(0, 0.02f, 0));
        ring.AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Cylinder(); r.Material = new Material(new Color(44, 52, 70)); });
        ring.LocalScale = new Vector3(7, 0.2f, 7);

        // The pivot the player turns with the mouse carries the rotation camera; the animation camera circles on its own.
        var pivot = world.CreateObject("CameraPivot");
        // The camera is a child of a pivot at the centre, so turning the pivot swings the camera
        // round the car at a fixed distance.
        var rotation = pivot.CreateChild("RotationCamera");
        rotation.LocalPosition = new Vector3(0, 2.4f, -7.6f);
        rotation.Tag = Camera.MainCameraTag;
        // Aimed after the position is set, because the direction depends on where the camera
        // stands.
        rotation.LookAt(new Vector3(0, 0.1f, 0));
        menu.rotationCamera = rotation.AddBehaviour<Camera>(c => { c.ClearColor = new Color(16, 22, 36); c.Far = 800; });
        var orbit = world.CreateObject("AnimationCameraPivot");
        orbit.AddBehaviour<RotationScript>(r => { r.y = true; r.speed = 12; });
        var animated = orbit.CreateChild("AnimationCamera");
        animated.LocalPosition = new Vector3(0, 3.4f, -9f);
        animated.LookAt(new Vector3(0, -0.6f, 0));
        menu.animationCamera = animated.AddBehaviour<Camera>(c => { c.ClearColor = new Color(16, 22, 36); c.Far = 800; });
        // Only the rotation camera is enabled at the start, so that two cameras don't both draw
        // the scene.
        menu.animationCamera.Enabled = false;
        menu.cameraPivot = pivot;
        // Created once both cameras exist, since it is given the references here.
        menu.graphicsController = world.CreateObject("GraphicsController").AddBehaviour<GraphicsControllerScript>(g =>
        {
            g.mainCamera = menu.rotationCamera;
            g.animationCamera = menu.animationCamera;
        });

        var showroom = world.CreateObject("Cars", new Vector3(0, 0.12f, 0));
        // The turn is set on the parent, so the cars built under it share one angle and one
        // height.
        showroom.LocalRotation = MathX.FromEulerDegrees(0, 200, 0);
        // ToArray makes the cars at once and just once; without it each pass over the sequence
        // would build them anew. They all start inactive, so a car appears only when it is
        // activated through this array.
        menu.cars = CarModels.All.Select(m =>
        {
            var car = CarBuilder.BuildShowroom(world, m, showroom);
            car.SetActive(false);
            return (SceneObject?)car;
        }).ToArray();
        // Taken from the same list in the same order, so carMaterials[i] belongs to cars[i].
        menu.carMaterials = CarModels.All.Select(m => (Material?)CarBuilder.BodyMaterial(world, m)).ToArray();
        // Has to be set before the garage is built, as the paint shop loops over this array to
        // make its swatches.
        menu.colors = CarPaints.All;
    }

    /// <summary>
    /// Clicks and music get separate sources on separate objects, so stopping or muting the music
    /// leaves the click sound alone.
    /// </summary>
    static void BuildSound(World world, SceneObject root, MainMenuScript menu)
    {
        menu.clickSoundSource = root.AddBehaviour<AudioSource>();
        menu.buttonAudioClip = MenuSounds.Click;
        menu.blockedLevelAudioClip = MenuSounds.Blocked;
        var music = world.CreateObject("Music");
        menu.musicSource = music.AddBehaviour<AudioSource>();
        music.AddBehaviour<MusicController>(m => m.musicSource = menu.musicSource);
    }

    /// <summary>
    /// openSettings runs when the settings button is pressed, by which time the settings page has
    /// been built.
    /// </summary>
    static void BuildTopBar(MenuKit kit, SceneObject canvas, Action openSettings)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        var bar = ui.Panel(canvas, "TopBar", UiPlacement.TopStrip(64)).Object;
        var name = ui.Text(bar, "PlayerName", "", UiPlacement.At(UiAnchor.Left, 330, 40, 20, 0), 26, UiAnchor.Left, MenuKit.Accent);
        name.Object.AddBehaviour<SetNameToTextComponent>(s => s.namePlaceholder = name);

        // Figures from the right edge: exit, settings, wallet, hits, diamonds, coins.
        kit.Op(bar, nameof(MainMenuScript.ExitGame), "Exit", UiPlacement.At(UiAnchor.Right, 90, 44, -14, 0), menu.ExitGame, UiButtonStyle.Danger);
        kit.Opens(bar, "settingsPage", "Settings", UiPlacement.At(UiAnchor.Right, 130, 44, -114, 0), () => menu.settingsPage, openSettings);
        // Offsets run leftwards from the right edge, each being the previous offset plus that
        // item's width and a gap of 10. Settings at -114 is 130 wide, so the wallet is at -254;
        // that is 170 wide, so the hits are at -434. Changing one width moves everything after it.
        menu.rsValue_Text = Chip(ui, bar, "Wallet", "RS", -254, 170);
        menu.hitsValueText = Chip(ui, bar, "Hits", "", -434, 140);
        var diamonds = Chip(ui, bar, "Diamonds", "Diamonds", -584, 170);
        var coins = Chip(ui, bar, "Coins", "Coins", -764, 170);
        // Creates the array afresh, so this has to run before the garage page adds its own coin
        // text.
        menu.coinValueText = [coins];
        menu.diamondValueText = [diamonds];

        menu.serverStatusText = ui.Text(canvas, "ServerStatus", "", UiPlacement.At(UiAnchor.BottomRight, 360, 28, -16, -6), 18, UiAnchor.Right, MenuKit.Muted);
    }

    /// <summary>A figure on the top bar: a small label and the value; returns the value text.</summary>
    static UiText Chip(UiBuilder ui, SceneObject bar, string name, string label, float x, float width)
    {
        var chip = ui.Panel(bar, name + "Chip", UiPlacement.At(UiAnchor.Right, width, 44, x, 0), new Color(0, 0, 0, 90), 0.3f).Object;
        // With an empty label, as for the hits, no label object is made and the value is centred
        // instead of pushed to the right.
        if (label.Length > 0)
            ui.Text(chip, "Label", label, UiPlacement.Stretch(12, 0, 0, 0), 18, UiAnchor.Left, MenuKit.Muted);
        return ui.Text(chip, name + "Value", "", UiPlacement.Stretch(12, 0, 12, 0), 24, label.Length > 0 ? UiAnchor.Right : UiAnchor.Center);
    }

    static void BuildMainButtons(MenuKit kit, SceneObject canvas)
    {
        var menu = kit.Menu;
        var background = kit.Ui.Group(canvas, "backgroundPage", UiPlacement.Stretch(0, 64, 0, 0)).Object;
        menu.backgroundPage = background;
        // labels, pages and targets are read with the same index, so an entry must be added or
        // moved in all three.
        string[] labels = ["Career", "Cash Races", "Garage", "Shop", "Daily Reward", "Bonus"];
        string[] pages = ["mapsPage", "multiplayerMainPage", "garagePage", "upgradePage", "dailyRewardsPage", "bonusPage"];
        // Functions and not objects, because the pages are still null while these buttons are
        // made. The daily reward page has no field of its own: it is the first of menu.extraPages,
        // and an empty array gives null.
        Func<SceneObject?>[] targets =
        [
            () => menu.mapsPage, () => menu.multiplayerMainPage, () => menu.garagePage, () => menu.upgradePage,
            () => menu.extraPages.Length > 0 ? menu.extraPages[0] : null, () => menu.bonusPage,
        ];
        for (int i = 0; i < labels.Length; i++)
        {
            // 2.5 is the middle of the indices 0 to 5, so the row is centred: the first button is
            // at -510 and the last at 510, with gaps of 14. Another number of buttons needs
            // another middle value.
            var place = UiPlacement.At(UiAnchor.Bottom, 190, 76, (i - 2.5f) * 204, -26);
            // Compared by page name and not by index, so the entries can be reordered without
            // losing the special case.
            if (pages[i] == "multiplayerMainPage")
            {
                // Cash races sit behind the practice gate, which presses the hidden opener.
                kit.Op(background, nameof(MainMenuScript.PracticeCheckAndInvoke), labels[i], place, () =>
                {
                    menu.PlayClickSound();
                    menu.PracticeCheckAndInvoke();
                });
                MainMenuCashRaces.BuildOpener(kit, background);
                continue;
            }
            var b = kit.Opens(background, pages[i], labels[i], place, targets[i], style: UiButtonStyle.Primary);
            // An extra handler beside the one that opens the page, so the menu's own bonus code
            // runs on each press.
            if (pages[i] == "bonusPage") b.OnClick.Add(menu.OpenBonusPage);
        }

        // Smaller buttons down the left: wallet, events, links and the camera switch.
        string[] side = ["Profile", "Add Cash", "Withdraw", "Tournament", "Connect", "Info"];
        string[] sidePages = ["profilePage", "addCashPage", "redeemPage", "tournamentPage", "connectPage", "infoPage"];
        Func<SceneObject?>[] sideTargets = [() => menu.profilePage, () => menu.addCashPage, () => menu.redeemPage, () => menu.tournamentPage, () => menu.connectPage, () => menu.infoPage];
        // Only the profile button gets a follow-up action: LoadProfileValues runs with each press,
        // so the page shows current figures. The others pass null. Buttons are 50 high on a step
        // of 62.
        for (int i = 0; i < side.Length; i++)
            kit.Opens(background, sidePages[i], side[i], UiPlacement.At(UiAnchor.TopLeft, 170, 50, 20, 24 + i * 62), sideTargets[i],
                sidePages[i] == "profilePage" ? menu.LoadProfileValues : null);
        kit.Op(background, nameof(MainMenuScript.ToggleCameras), "Camera", UiPlacement.At(UiAnchor.TopRight, 150, 50, -20, 24), () =>
        {
            menu.PlayClickSound();
            menu.ToggleCameras();
        }, UiButtonStyle.Secondary);
        kit.Ui.Text(background, "Hint", "Drag to turn the car", UiPlacement.At(UiAnchor.Bottom, 400, 30, 0, -116), 18, UiAnchor.Center, MenuKit.Muted);
    }

    /// <summary>
    /// Both parts get canvases of their own instead of sitting on the menu's canvas, so hiding or
    /// switching a menu page doesn't take them away.
    /// </summary>
    static void BuildPopupAndLoading(MenuKit kit)
    {
        var ui = kit.Ui;
        var popCanvas = ui.Canvas("PopupCanvas", 40).Object;
        var anim = ui.Popup(popCanvas, "Popup", UiPlacement.At(UiAnchor.Top, 760, 76, 0, 84), ui.Theme.CardColor);
        anim.AutoHideSeconds = 2.6f;
        // The popup only tells; clicks go through it to the buttons under it.
        anim.Object.GetBehaviour<UiPanel>()!.BlocksPointer = false;
        var text = ui.Text(anim.Object, "PopupText", "", UiPlacement.Stretch(20, 6, 20, 6), 26, UiAnchor.Center);
        text.AutoSize = true;
        // The script is placed on the canvas and not on the popup, so it doesn't depend on the
        // popup's object being active.
        kit.Menu.popUp = popCanvas.AddBehaviour<PopupScript>(p => { p.anim = anim; p.popupText = text; });

        var loading = ui.Canvas("LoadingCanvas", 50).Object;
        ui.Panel(loading, "Shade", UiPlacement.Fill, UiPanelStyle.Shade);
        ui.Title(loading, "Text", "Loading...", UiPlacement.Center(600, 80));
        // The canvas object itself is what the menu holds, so activating it brings up the shade
        // and the title together.
        loading.SetActive(false);
        kit.Menu.loadingPage = loading;
    }
}
