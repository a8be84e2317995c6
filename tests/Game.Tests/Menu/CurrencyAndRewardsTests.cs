/*
 * Drives the menu scene through MenuClient and checks what purchases, rewards and daily claims
 * leave in the profile store, the labels and the popups. A purchase starts a request that finishes
 * only while Settle runs, so asserts before Settle see the old amounts and those after it see the
 * new ones. Rewards and calendar claims change the store at once and need only a few frames for
 * the scene to start. Most tests sign up a new player on the shared server fixture; the
 * unreachable and slow cases use a made-up player and an endpoint of their own.
 */
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Menu;
using CashCircuit.Game.Tests.Backend;

namespace CashCircuit.Game.Tests.Menu;

/// <summary>Purchases, rewards and the daily-reward calendar on the real menu scene, against the real server where money moves.</summary>
public sealed class CurrencyAndRewardsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Hits_bought_with_coins_or_diamonds_are_paid_only_once_the_server_accepts_and_a_second_press_buys_nothing()
    {
        // The store is filled before the menu starts. 7000 coins cover one purchase of 5000 but
        // not two, and 60 diamonds cover one of 50.
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync(), s =>
        {
            s.SetInt("PlayerCoins", 7000);
            s.SetInt("PlayerDiamonds", 60);
        });
        m.Settle();
        var menu = m.Menu;
        // Read after the start steps have finished, so later checks count from whatever number of
        // hits the player has by then.
        int hits = m.Store.GetInt("PlayerHits");
        m.Press("upgradePage");
        m.Press("PurchaseHitsWithCoins5000");
        m.Press("PurchaseHitsWithCoins5000");
        // Nothing is deducted while the request is under way, even after two presses; store and
        // labels still show 7000.
        Assert.Equal(7000, m.Store.GetInt("PlayerCoins"));
        Assert.All(menu.coinValueText, t => Assert.Equal("7000", t!.Text));
        m.Settle();
        Assert.Equal(2000, m.Store.GetInt("PlayerCoins"));
        Assert.All(menu.coinValueText, t => Assert.Equal("2000", t!.Text));
        // One purchase went through: 7000 - 5000 = 2000 coins and 5 more hits. A second one would
        // have shown as 10 more hits or a second success popup.
        Assert.Equal(hits + 5, m.Store.GetInt("PlayerHits"));
        Assert.Equal("Hits : " + (hits + 5), m.Text(menu.hitsValueText));
        Assert.Equal(1, m.Popups().Count(p => p == "Bought Hits Successfully"));

        // Amounts off the price list send nothing; too few coins or diamonds are told and send nothing.
        menu.PurchaseHitsWithCoins(12000);
        // One coin below the price, the largest amount that must still be refused.
        m.Store.SetInt("PlayerCoins", 4999);
        menu.PurchaseHitsWithCoins(5000);
        Assert.Equal("Not enough Coins to make this purchase!", m.Popups()[^1]);
        menu.PurchaseHitsWithDiamond(100);
        Assert.Equal("Not enough Diamonds to make this purchase!", m.Popups()[^1]);
        m.Settle();
        // Settling first gives a wrongly sent request time to be answered, so unchanged hits show
        // that none of the three calls bought anything.
        Assert.Equal(hits + 5, m.Store.GetInt("PlayerHits"));

        menu.PurchaseHitsWithDiamond(50);
        m.Settle();
        // 60 - 50 = 10 diamonds and another 5 hits; the 4999 coins stay, because a diamond
        // purchase touches only its own currency.
        Assert.Equal(10, m.Store.GetInt("PlayerDiamonds"));
        Assert.Equal("10", m.Text(menu.diamondValueText[0]));
        Assert.Equal(hits + 10, m.Store.GetInt("PlayerHits"));
        Assert.Equal(4999, m.Store.GetInt("PlayerCoins"));
    }

    [Fact]
    public async Task Wallet_purchases_are_refused_without_money_and_credited_after_the_server_takes_it()
    {
        var player = await server.NewPlayerAsync();
        using var m = new MenuClient(server.BaseAddress, player);
        m.Settle();
        var menu = m.Menu;
        menu.PurchaseCoinsWithRS(5000);
        m.Settle();
        Assert.StartsWith("Couldn't Buy Coins : ", m.Popups()[^1]);
        // The default given here is what comes back, since the key does not exist. The HasKey
        // check proves that a refused purchase writes no coin amount, not even an unchanged one.
        Assert.Equal(1000, m.Store.GetInt("PlayerCoins", 1000));
        Assert.False(m.Store.HasKey("PlayerCoins"));

        // The money is added on the server's side, and the same purchase that was refused above
        // now goes through.
        await server.AdminAsync("credit", player.Name, "500");
        int hits = m.Store.GetInt("PlayerHits");
        menu.PurchaseCoinsWithRS(5000);
        menu.PurchaseHitsWithRS(5); // a second purchase while the first is on its way starts nothing
        m.Settle();
        // A player without a stored amount counts as having 1000 coins, so the purchase gives 1000
        // + 5000 = 6000.
        Assert.Equal(6000, m.Store.GetInt("PlayerCoins"));
        Assert.Equal("6000", m.Text(menu.coinValueText[0]));
        // Only a drop below the credited 500 is checked, which keeps the test independent of the
        // price.
        Assert.True(m.Store.GetFloat("Balance") < 500f);
        Assert.Equal(hits, m.Store.GetInt("PlayerHits"));
        // With the first purchase settled, the call that was ignored a moment ago is accepted.
        // Coin and hit purchases therefore block one another only while one is in flight.
        menu.PurchaseHitsWithRS(5);
        m.Settle();
        Assert.Equal(hits + 5, m.Store.GetInt("PlayerHits"));
        Assert.Equal(MainMenuScript.Amount(m.Store.GetFloat("Balance")), m.Text(menu.rsValue_Text));
    }

    [Fact]
    public void A_server_that_cannot_be_reached_leaves_the_coins_and_says_so_quietly()
    {
        // Built by hand, because there is no server here to sign the player up.
        var nobody = new Player("nobody", "", "7", "a-session");
        using var m = new MenuClient("http://127.0.0.1:9/dev/", nobody, s => s.SetInt("PlayerCoins", 7000));
        m.Settle();
        Assert.Equal(MenuSteps.CannotReach, m.Text(m.Menu.serverStatusText));
        m.Menu.PurchaseHitsWithCoins(5000);
        m.Settle();
        // The coins would have covered the price, so it is the failed request that prevents the
        // purchase. The failure appears in the status line and no success popup is shown.
        Assert.Equal(7000, m.Store.GetInt("PlayerCoins"));
        Assert.Equal(MenuSteps.CannotReach, m.Text(m.Menu.serverStatusText));
        Assert.DoesNotContain("Bought Hits Successfully", m.Popups());
    }

    [Fact]
    public void On_a_slow_server_a_second_press_sends_no_second_request_and_the_answer_clears_the_line()
    {
        using var responder = new ScriptedResponder();
        // Only this request has a scripted reply. The delay runs in real time, while the menu's
        // slowness limit is measured on the game's clock, which moves 0.02 s a frame.
        responder.On("get-hits", "{\"response\":[{\"status\":\"Valid\",\"message\":\"ok\"}]}", delayMs: 1500);
        using var m = new MenuClient(responder.BaseAddress, new Player("slow", "", "8", "a-session"), s => s.SetInt("PlayerCoins", 7000));
        m.Settle();
        Assert.Equal(MenuSteps.CannotReach, m.Text(m.Menu.serverStatusText)); // every start step got an HTTP error
        m.Menu.Steps.ReplyShown(); // as if the start had been answered
        // Lowered so that the 30 frames below, 0.6 s, are enough to pass the limit before the
        // reply arrives.
        m.Menu.Steps.SlowAfterSeconds = 0.5f;
        m.Menu.PurchaseHitsWithCoins(5000);
        m.Frames(10);
        m.Menu.PurchaseHitsWithCoins(5000);
        Assert.True(m.Menu.Steps.IsInFlight(MainMenuScript.PurchaseStep));
        m.Frames(30); // 0.6 s of the game's clock, well within the server's 1.5 s
        Assert.True(m.Menu.Steps.IsInFlight(MainMenuScript.PurchaseStep));
        Assert.Equal(MenuSteps.CannotReach, m.Text(m.Menu.serverStatusText)); // still waiting: the line says so meanwhile
        m.Settle();
        // The second press came while the purchase step was in flight, so one request reached the
        // server and 5000 coins were taken once: 7000 - 5000 = 2000.
        Assert.Single(responder.To("get-hits"));
        Assert.Equal(2000, m.Store.GetInt("PlayerCoins"));
        Assert.Contains("Bought Hits Successfully", m.Popups());
        Assert.Equal("", m.Text(m.Menu.serverStatusText));
    }

    [Fact]
    public async Task Rewarded_videos_say_none_is_available_and_rewards_follow_the_stored_reason()
    {
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync());
        m.Frames(2);
        var menu = m.Menu;
        m.Press("bonusPage");
        Assert.False(menu.rewardedAdsPanel!.ActiveSelf);
        menu.ShowRewardedAdForCoins();
        // Asking for a video pays nothing by itself; it stores the reason, 1 for coins, which
        // GiveReward later reads to choose the prize.
        Assert.Equal(MainMenuScript.NoVideo, m.Popups()[^1]);
        Assert.Equal(1, m.Store.GetInt("Reason"));
        menu.GiveReward();
        // 1000 starting coins and a reward of 500.
        Assert.Equal("1500", m.Text(menu.coinValueText[0]));
        menu.ShowRewardedAdForDiamonds();
        menu.GiveReward();
        menu.GiveReward(); // the reason stays: the next video pays the same
        Assert.Equal(22, m.Store.GetInt("PlayerDiamonds"));
        // Starting above 10000 shows that AddFreeCoins sets the amount instead of adding to it:
        // 25000 becomes 10000.
        m.Store.SetInt("PlayerCoins", 25000);
        m.Press("AddFreeCoins");
        Assert.Equal(10000, m.Store.GetInt("PlayerCoins"));
        Assert.Equal("10000", m.Text(menu.coinValueText[0]));
    }

    [Fact]
    public async Task The_daily_calendar_pays_one_prize_a_day_in_a_seven_day_streak()
    {
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync());
        m.Frames(2);
        var day = new DateTime(2026, 12, 25, 9, 30, 0, DateTimeKind.Local);
        var calendar = m.World.FindBehaviours<DailyRewardsCalendar>(includeInactive: true).Single();
        // The lambda reads the local variable on every call, so later assignments to day move this
        // calendar's clock without setting it again.
        calendar.now = () => day;
        m.Press("dailyRewardsPage");
        m.Frames(2);
        Assert.True(calendar.claimButton!.Interactable);
        m.Press("ClaimPrize");
        // Day 1 pays 100 on top of the 1000 starting coins. The running total beside it counts
        // prizes only.
        Assert.Equal(1100, m.Store.GetInt("PlayerCoins"));
        Assert.Equal(100, m.Store.Get(StoreKeys.DailyRewardTotal));
        Assert.False(calendar.claimButton.Interactable);
        Assert.False(calendar.Claim());
        day = day.AddHours(14); // 23:30 the same day
        // Fourteen hours have passed, but the calendar date is the same. The limit goes by date,
        // not by elapsed hours.
        Assert.False(calendar.Claim());

        day = day.AddHours(1); // just past midnight: day 2
        // Now 00:30 on the next date, only 15 hours after the first claim. Day 2 pays 200, so 1100
        // becomes 1300.
        Assert.True(calendar.Claim());
        Assert.Equal(1300, m.Store.GetInt("PlayerCoins"));
        Assert.Equal(2, m.Store.GetInt(DailyRewardsCalendar.LastDayKey));

        // A clock set back gives nothing until the day of the last claim has passed.
        day = day.AddDays(-3);
        // Zero means there is nothing to claim. The clock stands two dates before the last claim.
        Assert.Equal(0, calendar.ClaimableDay);

        // The claim survives a new visit; a missed day starts the streak again at day 1.
        m.World.Scenes.Load(SceneNames.MainMenu);
        m.Frames(2);
        // Loading the scene builds a new calendar, so it must be looked up again and given the
        // test's clock once more.
        calendar = m.World.FindBehaviours<DailyRewardsCalendar>(includeInactive: true).Single();
        // Three days undo the step back and two more move on from the last claim, leaving one date
        // without a claim in between.
        day = day.AddDays(3 + 2);
        calendar.now = () => day;
        Assert.Equal(1, calendar.ClaimableDay);
        Assert.True(calendar.Claim());
        Assert.Equal(1400, m.Store.GetInt("PlayerCoins"));
        // 100 + 200 + 100: the total keeps growing when the streak starts again.
        Assert.Equal(400, m.Store.Get(StoreKeys.DailyRewardTotal));

        // Day 7 is followed by day 1.
        m.Store.SetInt(DailyRewardsCalendar.LastDayKey, 7);
        // This is the date right after the last claim, so the streak is unbroken, and day 1 comes
        // from the wrap after day 7, not from a missed day.
        day = day.AddDays(1);
        Assert.Equal(1, calendar.ClaimableDay);
    }
}
