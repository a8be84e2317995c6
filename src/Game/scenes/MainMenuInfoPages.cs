/*
 * Builds the profile page, two pages of outside links and two announcement pages, and has the
 * cash-race pages built along the way. The pages are stored on the menu behaviour, whose main
 * buttons look them up only when pressed, so building them after those buttons is fine. The
 * profile's figures start as empty texts that the menu fills when the page is opened.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Menu;

namespace CashCircuit.Game.Scenes;

/// <summary>
/// The profile page, the link pages and the pages of events still to come, which say so
/// plainly. The cash-race pages are <see cref="MainMenuCashRaces"/>'s, the wallet pages
/// <see cref="MainMenuWallet"/>'s.
/// </summary>
public static class MainMenuInfoPages
{
    public static void Build(MenuKit kit, SceneObject canvas)
    {
        BuildProfile(kit, canvas);
        // Must come after the top-level pages have set up menu.extraPages, as the cash races
        // append their panels to it.
        MainMenuCashRaces.Build(kit, canvas);
        BuildLinks(kit, canvas);
        var menu = kit.Menu;
        menu.tournamentPage = kit.ComingSoonPage(canvas, "tournamentPage", "TOURNAMENTS", "Tournaments are coming in a later update.");
        menu.comingSoonPage = kit.ComingSoonPage(canvas, "comingSoonPage", "COMING SOON", "This part of the game is coming in a later update.");
    }

    /// <summary>
    /// The left column holds the practice figures and the right one the cash figures, whose menu
    /// fields end in _RS, apart from the count of today's games.
    /// </summary>
    static void BuildProfile(MenuKit kit, SceneObject canvas)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        var page = kit.Page(canvas, "profilePage", "PROFILE");
        menu.profilePage = page;
        var name = ui.Text(page, "ProfileName", "", UiPlacement.At(UiAnchor.TopLeft, 500, 40, 40, 70), 28, UiAnchor.Left);
        // The name is written by this behaviour and not by the menu's profile code; the top bar
        // shows the name in the same way.
        name.Object.AddBehaviour<Utilities.SetNameToTextComponent>(s => s.namePlaceholder = name);
        menu.dateToday = ui.Text(page, "DateToday", "", UiPlacement.At(UiAnchor.TopRight, 200, 34, -240, 76), 22, UiAnchor.Right, MenuKit.Muted);
        menu.timeNow = ui.Text(page, "TimeNow", "", UiPlacement.At(UiAnchor.TopRight, 170, 34, -40, 76), 22, UiAnchor.Right, MenuKit.Muted);

        ui.Text(page, "PracticeTitle", "Career (practice)", UiPlacement.At(UiAnchor.TopLeft, 440, 36, 40, 136), 26, UiAnchor.Left, MenuKit.Accent);
        // Row returns the text that holds the value, and that is what the menu keeps; the caption
        // needs no reference. Rows are 44 apart.
        menu.gamesPlayedText = kit.Row(page, "GamesPlayed", "Races finished", 40, 184);
        menu.winsText = kit.Row(page, "Wins", "Wins", 40, 228);
        menu.earningsText = kit.Row(page, "Earnings", "Coins earned", 40, 272);
        menu.totalPlayTimeText = kit.Row(page, "PlayTime", "Play time (h : m : s)", 40, 316);

        ui.Text(page, "CashTitle", "Cash games", UiPlacement.At(UiAnchor.TopLeft, 440, 36, 560, 136), 26, UiAnchor.Left, MenuKit.Accent);
        menu.gamesPlayedText_RS = kit.Row(page, "GamesPlayedRS", "Games played", 560, 184);
        // This row has no partner in the practice column, so from here on the cash rows sit one
        // step lower than their practice counterparts: wins are at 272 here and at 228 there.
        menu.gamesPlayedTodayText = kit.Row(page, "GamesToday", "Games today", 560, 228);
        menu.winsText_RS = kit.Row(page, "WinsRS", "Wins", 560, 272);
        menu.earningsText_RS = kit.Row(page, "EarningsRS", "Cash earnings (RS)", 560, 316);
        menu.totalPlayTimeText_RS = kit.Row(page, "PlayTimeRS", "Play time (h : m : s)", 560, 360);

        // The behaviour is made before its button because the button's action is a method on it;
        // the button's object is then handed back to it.
        var invite = page.AddBehaviour<Services.Sharing.InviteFriends>();
        invite.inviteButton = kit.Op(page, nameof(Services.Sharing.InviteFriends.ShareToFriends), "Invite friends", UiPlacement.At(UiAnchor.BottomRight, 260, 52, -40, -54), invite.ShareToFriends).Object;
    }

    /// <summary>
    /// In each call the first list gives the object names and actions and the second the captions,
    /// matched by position. An entry added to one list needs its caption at the same place in the
    /// other.
    /// </summary>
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

    /// <summary>
    /// The loop runs over links, so too few labels throw an index error, while extra ones are
    /// ignored.
    /// </summary>
    static void LinkButtons(MenuKit kit, SceneObject page, (string Op, Action Open)[] links, string[] labels)
    {
        for (int i = 0; i < links.Length; i++)
        {
            // Two columns, filled row by row. Link 3 lands in column 1 and row 1, at x = 400 and y
            // = 168; five links take three rows, with the last alone on the left.
            int col = i % 2, row = i / 2;
            // The action is read from the array while the button is made, so no copy of the loop
            // variable is needed here.
            kit.Op(page, links[i].Op, labels[i], UiPlacement.At(UiAnchor.TopLeft, 320, 64, 40 + col * 360, 84 + row * 84), links[i].Open, UiButtonStyle.Secondary);
        }
    }
}
