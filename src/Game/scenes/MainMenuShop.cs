/*
 * Builds the shop, the bonus page and the daily-reward calendar, and wires their buttons to the
 * menu script and the calendar. The shop turns price lists into rows of buttons through Section.
 * The bonus page links to the calendar page through the first entry of menu.extraPages, which
 * BuildDailyRewards sets. That assignment replaces the whole list, so pages added by
 * MainMenuWallet.Build must come after this class has run.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Menu;

namespace CashCircuit.Game.Scenes;

/// <summary>The shop (hits for coins, diamonds or rupees; coins for rupees), the bonus page and the daily-reward calendar.</summary>
public static class MainMenuShop
{
    public static void Build(MenuKit kit, SceneObject canvas)
    {
        BuildShop(kit, canvas);
        BuildBonus(kit, canvas);
        BuildDailyRewards(kit, canvas);
    }

    /// <summary>
    /// Each offer becomes a button name, a two-line label and a handler. The price or pack size is
    /// part of the name, so entries with the same value in one row would share a name.
    /// </summary>
    static void BuildShop(MenuKit kit, SceneObject canvas)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        var page = kit.Page(canvas, "upgradePage", "SHOP", UiPlacement.Center(1080, 560, 0, 34));
        menu.upgradePage = page;
        // One price list feeds three rows, but the handlers pass different keys: the coin price,
        // the diamond price, and for wallet purchases the number of hits.
        var prices = MainMenuScript.HitsPriceList;
        Section(kit, page, "Hits for coins", 0, prices.Select(p => (nameof(MainMenuScript.PurchaseHitsWithCoins) + p.Coins,
            $"{p.Hits} hits\n{p.Coins} coins", (Action)(() => menu.PurchaseHitsWithCoins(p.Coins)))));
        Section(kit, page, "Hits for diamonds", 1, prices.Select(p => (nameof(MainMenuScript.PurchaseHitsWithDiamond) + p.Diamonds,
            $"{p.Hits} hits\n{p.Diamonds} diamonds", (Action)(() => menu.PurchaseHitsWithDiamond(p.Diamonds)))));
        Section(kit, page, "Hits from wallet", 2, prices.Select(p => (nameof(MainMenuScript.PurchaseHitsWithRS) + p.Hits,
            $"{p.Hits} hits\npay in RS", (Action)(() => menu.PurchaseHitsWithRS(p.Hits)))));
        Section(kit, page, "Coins from wallet", 3, WebServices_MainMenuScript.DeviceCoinPacks.Select(c => (nameof(MainMenuScript.PurchaseCoinsWithRS) + c,
            $"{c} coins\npay in RS", (Action)(() => menu.PurchaseCoinsWithRS(c)))));
    }

    /// <summary>A row of five purchase buttons under a label.</summary>
    static void Section(MenuKit kit, SceneObject page, string label, int row, IEnumerable<(string Name, string Label, Action Buy)> offers)
    {
        // Rows are 114 apart and buttons 92 high: row 3 starts at 418 and ends at 510, inside the
        // page height of 560.
        float y = 76 + row * 114;
        kit.Ui.Text(page, "Section" + row, label, UiPlacement.At(UiAnchor.TopLeft, 190, 90, 28, y), 22, UiAnchor.Left, MenuKit.Muted).Wrap = true;
        int i = 0;
        foreach (var (name, text, buy) in offers)
        {
            // Buttons are 166 apart: the fifth starts at 890 and ends at 1044 on a page 1080 wide.
            // A sixth would end at 1210, outside it.
            var b = kit.Op(page, name, text, UiPlacement.At(UiAnchor.TopLeft, 154, 92, 226 + i * 166, y), buy);
            i++;
        }
    }

    static void BuildBonus(MenuKit kit, SceneObject canvas)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        var page = kit.Page(canvas, "bonusPage", "BONUS", UiPlacement.Center(760, 440, 0, 34));
        menu.bonusPage = page;
        // The video offer shows only when a rewarded video is ready.
        var offer = ui.Group(page, "RewardedAdsPanel", UiPlacement.TopStrip(110, 74, 32, 32)).Object;
        kit.Op(offer, nameof(MainMenuScript.ShowRewardedAdForCoins), "Watch a video\n+500 coins", UiPlacement.At(UiAnchor.Left, 320, 96, 0, 0), menu.ShowRewardedAdForCoins);
        kit.Op(offer, nameof(MainMenuScript.ShowRewardedAdForDiamonds), "Watch a video\n+5 diamonds", UiPlacement.At(UiAnchor.Right, 320, 96, 0, 0), menu.ShowRewardedAdForDiamonds);
        // Hidden from the start; the menu gets the group as rewardedAdsPanel, so both video
        // buttons can be shown or hidden together.
        offer.SetActive(false);
        menu.rewardedAdsPanel = offer;
        menu.noVideoText = kit.Body(page, "NoVideo", MainMenuScript.NoVideo, UiPlacement.TopStrip(80, 196, 32, 32), 22, UiAnchor.Center);
        kit.Op(page, nameof(MainMenuScript.AddFreeCoins), "Free coins", UiPlacement.At(UiAnchor.Bottom, 300, 64, -170, -34), menu.AddFreeCoins);
        // Passed as a function because the calendar page isn't built yet at this point. It must
        // stay first in extraPages; an empty list gives null.
        kit.Opens(page, "dailyRewardsPage", "Daily reward", UiPlacement.At(UiAnchor.Bottom, 300, 64, 170, -34), () => menu.extraPages.FirstOrDefault());
    }

    static void BuildDailyRewards(MenuKit kit, SceneObject canvas)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        var page = kit.Page(canvas, "dailyRewardsPage", "DAILY REWARD", UiPlacement.Center(1000, 440, 0, 34));
        menu.extraPages = [page];
        // Added before its widgets exist; the texts, panels, status and claim button are assigned
        // further down.
        var calendar = page.AddBehaviour<DailyRewardsCalendar>();
        var texts = new UiText?[DailyRewardsCalendar.Days];
        var panels = new UiPanel?[DailyRewardsCalendar.Days];
        for (int i = 0; i < DailyRewardsCalendar.Days; i++)
        {
            // Tiles are 134 apart and 124 wide, so a seventh ends at 962 on this page of 1000 and
            // an eighth would not fit. Names count from Day1, while both arrays count from 0.
            var tile = ui.Panel(page, "Day" + (i + 1), UiPlacement.At(UiAnchor.TopLeft, 124, 150, 34 + i * 134, 84), roundness: 0.12f);
            panels[i] = tile;
            texts[i] = ui.Text(tile.Object, "Text", "", UiPlacement.Stretch(6, 8, 6, 8), 22, UiAnchor.Center);
        }
        calendar.dayTexts = texts;
        calendar.dayPanels = panels;
        calendar.statusText = ui.Text(page, "Status", "", UiPlacement.TopStrip(40, 256, 34, 34), 24, UiAnchor.Center);
        calendar.claimButton = kit.Op(page, nameof(DailyRewardsCalendar.ClaimPrize), "Claim", UiPlacement.At(UiAnchor.Bottom, 300, 64, 0, -34), () =>
        {
            menu.PlayClickSound();
            calendar.ClaimPrize();
        });
        menu.Object.AddBehaviour<IntegrationDailyRewards>(g => { g.calendar = calendar; g.menu = menu; });
        // The reminder fires when the next day's prize can be claimed.
        var reminder = menu.Object.AddBehaviour<Services.Notifications.NotificationScript>();
        // The delay is worked out at the moment of the claim from the calendar's own clock, so
        // reminder and calendar agree on when the next day begins.
        calendar.onClaimPrize += _ => reminder.SchedualNotificationAfterTime(Services.Notifications.NotificationScript.SecondsUntilNextDay(calendar.now()));
    }
}
