/*
 * Opens the menu's pages one after another at several window sizes and measures the screen
 * rectangles after layout. Each page must lie inside the window and clear of the top bar, its
 * visible descendants must lie inside the page, and its direct children must not overlap. A new
 * page has to be added to the list in the test to be covered.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Tests.Backend;

namespace CashCircuit.Game.Tests.Menu;

/// <summary>Every page of the menu fits the window below the top bar, and nothing laid directly on a page overlaps.</summary>
public sealed class MenuLayoutTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The first two sizes are 16:9 and the last is 4:3, so both the scale and the shape of the
    /// window vary.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public async Task Every_page_fits_the_window_under_the_top_bar_and_its_parts_do_not_overlap(int width, int height)
    {
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync());
        ((HeadlessRenderer)m.World.Renderer).ScreenSize = new(width, height);
        // The size changes after the menu's first frame, so layout has to run again before the bar
        // is measured.
        m.Frames(2);
        var menu = m.Menu;
        var screen = new RectF(0, 0, width, height);
        var bar = m.World.Find("TopBar")!.GetBehaviour<UiRect>()!.ScreenRect;
        // Inactive objects are skipped by the measurements below, so the button is switched on to
        // be checked with the rest.
        menu.careerStartButton!.SetActive(true);
        menu.kycButton!.Interactable = true;
        var panels = menu.GetBehaviour<CashCircuit.Game.Multiplayer.MenuScript>()!;
        // The null entry means no page is open; the background page is measured in its place.
        SceneObject?[] pages =
        [
            null, menu.profilePage, menu.garagePage, menu.paintShopPage, menu.mapsPage, menu.mainCareerPage, menu.settingsPage,
            menu.upgradePage, menu.bonusPage, menu.extraPages[0], menu.multiplayerMainPage, menu.multiplayerPage_2,
            menu.addCashPage, menu.redeemPage, menu.connectPage, menu.infoPage, menu.tournamentPage, menu.comingSoonPage,
            menu.multiplayerPage_3, menu.multiplayerPage_5, panels.namePanel, panels.connectingPanel, panels.disconnectedPanel,
        ];
        foreach (var page in pages)
        {
            menu.OpenPage(page);
            if (page == menu.mainCareerPage) page!.Find("Map0Levels")!.SetActive(true);
            m.Frames(1);
            var shown = page ?? menu.backgroundPage!;
            var box = shown.GetBehaviour<UiRect>()!.ScreenRect;
            string name = $"{shown.Name} at {width}x{height}";
            Inside(screen, box, name);
            Assert.False(UiRects.Overlaps(box, bar), $"{name} covers the top bar");
            var parts = shown.Children.Where(o => o.ActiveSelf).Select(o => o.GetBehaviour<UiRect>()).OfType<UiRect>().ToList();
            // Descendants at any depth are held to the page's box, while the overlap check takes
            // direct children alone, so a label may lie on its own button.
            foreach (var r in shown.SelfAndDescendants().Where(o => o != shown && o.ActiveInHierarchy).Select(o => o.GetBehaviour<UiRect>()).OfType<UiRect>())
                Inside(box, r.ScreenRect, $"{name}: {r.Object.Name}");
            // Starting j after i compares each pair once: three parts give 0-1, 0-2 and 1-2.
            for (int i = 0; i < parts.Count; i++)
                for (int j = i + 1; j < parts.Count; j++)
                    Assert.False(UiRects.Overlaps(parts[i].ScreenRect, parts[j].ScreenRect), $"{name}: {parts[i].Object.Name} overlaps {parts[j].Object.Name}");
        }
    }

    /// <summary>
    /// Half a pixel of slack absorbs rounding: in a window 1280 wide, a right edge at 1280.4 passes
    /// and one at 1280.6 fails.
    /// </summary>
    static void Inside(RectF outer, RectF inner, string what) =>
        Assert.True(inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f,
            $"{what} ({inner}) is not inside {outer}");
}
