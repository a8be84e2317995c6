using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Menu;

namespace CashCircuit.Game.Scenes;

/// <summary>
/// The profile page, the cash-race pages and the link pages. Pages whose screens come later say
/// so plainly. The wallet pages are <see cref="MainMenuWallet"/>'s.
/// </summary>
public static class MainMenuInfoPages
{
    public const string CashRacesLater =
        "Cash races against other players open in a coming update. Until then, practise in the career: the garage's car class below is the one you will race with.";

    public static void Build(MenuKit kit, SceneObject canvas)
    {
        BuildProfile(kit, canvas);
        BuildMultiplayer(kit, canvas);
        BuildLinks(kit, canvas);
        var menu = kit.Menu;
        menu.tournamentPage = kit.ComingSoonPage(canvas, "tournamentPage", "TOURNAMENTS", "Tournaments are coming in a later update.");
        menu.comingSoonPage = kit.ComingSoonPage(canvas, "comingSoonPage", "COMING SOON", "This part of the game is coming in a later update.");
    }

    static void BuildProfile(MenuKit kit, SceneObject canvas)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        var page = kit.Page(canvas, "profilePage", "PROFILE");
        menu.profilePage = page;
        var name = ui.Text(page, "ProfileName", "", UiPlacement.At(UiAnchor.TopLeft, 500, 40, 40, 70), 28, UiAnchor.Left);
        name.Object.AddBehaviour<Utilities.SetNameToTextComponent>(s => s.namePlaceholder = name);
        menu.dateToday = ui.Text(page, "DateToday", "", UiPlacement.At(UiAnchor.TopRight, 200, 34, -240, 76), 22, UiAnchor.Right, MenuKit.Muted);
        menu.timeNow = ui.Text(page, "TimeNow", "", UiPlacement.At(UiAnchor.TopRight, 170, 34, -40, 76), 22, UiAnchor.Right, MenuKit.Muted);

        ui.Text(page, "PracticeTitle", "Career (practice)", UiPlacement.At(UiAnchor.TopLeft, 440, 36, 40, 136), 26, UiAnchor.Left, MenuKit.Accent);
        menu.gamesPlayedText = kit.Row(page, "GamesPlayed", "Races finished", 40, 184);
        menu.winsText = kit.Row(page, "Wins", "Wins", 40, 228);
        menu.earningsText = kit.Row(page, "Earnings", "Coins earned", 40, 272);
        menu.totalPlayTimeText = kit.Row(page, "PlayTime", "Play time (h : m : s)", 40, 316);

        ui.Text(page, "CashTitle", "Cash games", UiPlacement.At(UiAnchor.TopLeft, 440, 36, 560, 136), 26, UiAnchor.Left, MenuKit.Accent);
        menu.gamesPlayedText_RS = kit.Row(page, "GamesPlayedRS", "Games played", 560, 184);
        menu.gamesPlayedTodayText = kit.Row(page, "GamesToday", "Games today", 560, 228);
        menu.winsText_RS = kit.Row(page, "WinsRS", "Wins", 560, 272);
        menu.earningsText_RS = kit.Row(page, "EarningsRS", "Cash earnings (RS)", 560, 316);
        menu.totalPlayTimeText_RS = kit.Row(page, "PlayTimeRS", "Play time (h : m : s)", 560, 360);
    }

    static void BuildMultiplayer(MenuKit kit, SceneObject canvas)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        var page = kit.Page(canvas, "multiplayerMainPage", "CASH RACES");
        menu.multiplayerMainPage = page;
        kit.Body(page, "ComingSoonText", CashRacesLater, UiPlacement.TopStrip(70, 70, 32, 32), 22);

        ui.Text(page, "CarClassLabel", "Car class", UiPlacement.At(UiAnchor.TopLeft, 200, 34, 32, 160), 22, UiAnchor.Left, MenuKit.Muted);
        var speedButtons = new UiButton?[5];
        var speedLocks = new UiImage?[5];
        var badges = new UiImage?[5];
        for (int i = 0; i < 5; i++)
        {
            int id = i;
            var b = ui.Button(page, "CarSpeedButton" + i, SpeedLevels.All[i].TopSpeedText, UiPlacement.At(UiAnchor.TopLeft, 150, 60, 232 + i * 162, 148), () =>
            {
                menu.PlayClickSound();
                menu.CarLevelButtonPressed(id);
            });
            speedButtons[i] = b;
            speedLocks[i] = LockImage(ui, b.Object);
            var badge = ui.Image(page, "CarSpeedBadge" + i, UiPlacement.At(UiAnchor.TopLeft, 150, 6, 232 + i * 162, 212), color: MenuKit.Accent);
            badge.Enabled = false;
            badges[i] = badge;
        }
        (menu.carSpeedButtons, menu.carSpeedLockImages, menu.multiplayerCarSpeedImages) = (speedButtons, speedLocks, badges);

        ui.Text(page, "RaceSizeLabel", "Race size", UiPlacement.At(UiAnchor.TopLeft, 200, 34, 32, 256), 22, UiAnchor.Left, MenuKit.Muted);
        menu.multiplayerPage_2 = kit.ComingSoonPage(canvas, "multiplayerPage_2", "2 PLAYERS", "Two-player cash races are coming in a later update.");
        menu.multiplayerPage_3 = kit.ComingSoonPage(canvas, "multiplayerPage_3", "3 PLAYERS", "Three-player cash races are coming in a later update.");
        menu.multiplayerPage_5 = kit.ComingSoonPage(canvas, "multiplayerPage_5", "5 PLAYERS", "Five-player cash races are coming in a later update.");
        SceneObject?[] sizePages = [menu.multiplayerPage_2, menu.multiplayerPage_3, menu.multiplayerPage_5];
        string[] sizeNames = ["multiplayerPage_2", "multiplayerPage_3", "multiplayerPage_5"];
        var sizeButtons = new UiButton?[3];
        var sizeLocks = new UiImage?[3];
        for (int i = 0; i < 3; i++)
        {
            var target = sizePages[i];
            var b = kit.Opens(page, sizeNames[i], $"{(i == 2 ? 5 : i + 2)} players", UiPlacement.At(UiAnchor.TopLeft, 200, 60, 232 + i * 214, 244), () => target);
            sizeButtons[i] = b;
            sizeLocks[i] = LockImage(ui, b.Object);
        }
        (menu.multiPlayerCheckButtons, menu.multiplayerLockImages) = (sizeButtons, sizeLocks);

        ui.Text(page, "BetLabel", "Entry bet (RS)", UiPlacement.At(UiAnchor.TopLeft, 200, 34, 32, 340), 22, UiAnchor.Left, MenuKit.Muted);
        menu.multiplayerBetAmountText = ui.Text(page, "BetAmount", "", UiPlacement.At(UiAnchor.TopLeft, 200, 34, 232, 340), 26, UiAnchor.Left);
    }

    /// <summary>A "LOCKED" image over a button, shown when the server locks what the button chooses.</summary>
    static UiImage LockImage(UiBuilder ui, SceneObject button)
    {
        var image = ui.Image(button, "LockImage", UiPlacement.Fill, color: new Color(30, 32, 40, 230));
        image.BlocksPointer = false;
        ui.Text(image.Object, "Text", "LOCKED", UiPlacement.Fill, 20, UiAnchor.Center, MenuKit.Muted);
        image.Object.SetActive(false);
        return image;
    }

    static void BuildLinks(MenuKit kit, SceneObject canvas)
    {
        var menu = kit.Menu;
        var connect = kit.Page(canvas, "connectPage", "CONNECT", UiPlacement.Center(760, 400, 0, 34));
        menu.connectPage = connect;
        LinkButtons(kit, connect, [("Facebook", menu.Facebook), ("Instagram", menu.Instagram), ("Twitter", menu.Twitter),
            ("TelegramSupport", menu.TelegramSupport), ("CustomerCare", menu.CustomerCare)],
            ["Facebook", "Instagram", "Twitter", "Telegram support", "Customer care"]);

        var info = kit.Page(canvas, "infoPage", "INFO", UiPlacement.Center(760, 400, 0, 34));
        menu.infoPage = info;
        LinkButtons(kit, info, [("About", menu.About), ("ShowTipsAndTricks", menu.ShowTipsAndTricks), ("Legal", menu.Legal),
            ("TermsConditions", menu.TermsConditions), ("Policy", menu.Policy)],
            ["About", "Tips and tricks", "Legal notice", "Terms and conditions", "Privacy policy"]);
    }

    static void LinkButtons(MenuKit kit, SceneObject page, (string Op, Action Open)[] links, string[] labels)
    {
        for (int i = 0; i < links.Length; i++)
        {
            int col = i % 2, row = i / 2;
            kit.Op(page, links[i].Op, labels[i], UiPlacement.At(UiAnchor.TopLeft, 320, 64, 40 + col * 360, 84 + row * 84), links[i].Open, UiButtonStyle.Secondary);
        }
    }
}
