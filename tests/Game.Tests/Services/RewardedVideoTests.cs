/*
 * Plays adverts through the menu and career race scenes and checks when they show, close and pay.
 * Each test first calls Fill, which sets the world's HouseAdServer so that chosen units load and
 * all others do not, then steps simulated time until loading is over. The waits in the tests are
 * picked against the durations set in Fill, so the two have to change together. AdvertView tells
 * which advert is on screen, while payment is read from the profile store.
 */
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Services.Advertising;
using CashCircuit.Game.Tests.Backend;
using CashCircuit.Game.Tests.Menu;
using CashCircuit.Game.Tests.SinglePlayer;

namespace CashCircuit.Game.Tests.Services;

/// <summary>The menu's rewarded-video offer and the race's level-complete advert, on the real scenes.</summary>
public sealed class RewardedVideoTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Units named here get a fill rate of 1 and all others fall back to 0, so a call with no names
    /// leaves nothing to load. The dictionary is replaced, not extended: a second call forgets the
    /// units of the first.
    /// </summary>
    static void Fill(CashCircuit.Engine.World world, params string[] filled)
    {
        var s = HouseAdServer.Get(world).Settings;
        s.Fill = filled.ToDictionary(f => f, _ => 1.0);
        s.DefaultFill = 0;
        // Tests wait 0.3 s after a close or a CacheAds call to outlast this delay, and 2.1 s to
        // outlast the 2 s video.
        s.LoadDelaySeconds = 0.2;
        s.RewardedVideoSeconds = 2;
        s.InterstitialSeconds = 1;
    }

    /// <summary>
    /// Rounds up to whole 0.02 s frames so a wait is not cut short: 1 s is 50 frames.
    /// </summary>
    static void Seconds(MenuClient m, double s) => m.Frames((int)Math.Ceiling(s / 0.02));

    [Fact]
    public async Task Only_a_video_watched_to_its_end_pays_and_only_in_the_main_menu()
    {
        // These balances are the base of the later sums: two coin payments end at 4000 and one
        // diamond payment at 25.
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync(), s => { s.SetInt("PlayerCoins", 3000); s.SetInt("PlayerDiamonds", 20); });
        Fill(m.World, AllAdsIntegrations.RewardedVideo);
        Seconds(m, 1.7);
        m.Settle();
        var view = AdvertView.Get(m.World);

        m.Press("bonusPage");
        Assert.True(m.Menu.rewardedAdsPanel!.ActiveInHierarchy);
        Assert.False(m.Menu.noVideoText!.Object.ActiveInHierarchy);

        // Skipped: nothing paid.
        m.Press(nameof(CashCircuit.Game.Menu.MainMenuScript.ShowRewardedAdForCoins));
        Assert.Equal(AllAdsIntegrations.RewardedVideo, view.Current?.Unit);
        Assert.StartsWith("Video ends in 2 s", view.countdownText.Text);
        // Half of the 2 s video, so Skip is pressed while it is still running.
        Seconds(m, 1);
        m.Press(AdvertView.SkipName);
        Assert.False(view.IsShowing);
        Assert.Equal(3000, m.Store.GetInt("PlayerCoins"));

        // Watched to the end and closed: 500 coins, and the same reason pays again next time.
        Seconds(m, 0.3);
        // Round 1 sets the coin reason through its button. Round 2 starts the video without one,
        // so it pays coins only because the earlier reason is still in force: 3500 after the first
        // round, 4000 after the second.
        for (int round = 1; round <= 2; round++)
        {
            Assert.True(m.Menu.HasRewardedVideoAds());
            if (round == 1) m.Press(nameof(CashCircuit.Game.Menu.MainMenuScript.ShowRewardedAdForCoins));
            else m.World.FindBehaviour<AllAdsIntegrations>()!.ShowRewardedVideo(); // a button that sets no reason
            Assert.True(view.IsShowing);
            Seconds(m, 2.1);
            Assert.False(view.skipButton.Object.ActiveInHierarchy);
            Assert.Equal("Video finished", view.countdownText.Text);
            // From now on only the first network fills: the placement shown here does not come back.
            if (round == 2) Fill(m.World, "house-rewarded-video");
            // With this unit the coins are checked after the close, and both the store and the
            // menu's coin texts must show the new sum.
            m.Press(AdvertView.CloseName);
            Assert.Equal(3000 + 500 * round, m.Store.GetInt("PlayerCoins"));
            Assert.All(m.Menu.coinValueText, t => Assert.Equal((3000 + 500 * round).ToString(), t!.Text));
            Seconds(m, 0.3);
        }

        // The first network's video pays when it ends (diamonds this time); in the free mode it pays nothing.
        var ads = m.World.FindBehaviour<AllAdsIntegrations>()!;
        ads.CacheAds();
        Seconds(m, 0.3);
        Assert.True(m.Menu.HasRewardedVideoAds());
        m.Press(nameof(CashCircuit.Game.Menu.MainMenuScript.ShowRewardedAdForDiamonds));
        Assert.Equal("house-rewarded-video", view.Current?.Unit);
        Seconds(m, 2.1);
        // Read before Close is pressed: this unit pays at the end of the video, taking 20 diamonds
        // to 25.
        Assert.Equal(25, m.Store.GetInt("PlayerDiamonds"));
        m.Press(AdvertView.CloseName);
        ads.CacheAds();
        Seconds(m, 0.3);
        // The same unit runs to its end again, but the balance must stay at 25 although the last
        // paid reason was diamonds.
        ads.ShowFreeModeAd();
        Assert.Equal("house-rewarded-video", view.Current?.Unit);
        Seconds(m, 2.1);
        view.Close();
        Assert.Equal(25, m.Store.GetInt("PlayerDiamonds"));

        // Outside the main menu a finished video pays nothing.
        m.World.Scenes.LoadNow(SceneNames.LoginLevel);
        // Called directly, with no video, so the loaded scene alone decides that neither balance
        // moves.
        ads.GiveReward();
        Assert.Equal(25, m.Store.GetInt("PlayerDiamonds"));
        Assert.Equal(4000, m.Store.GetInt("PlayerCoins"));
    }

    [Fact]
    public async Task Without_a_ready_video_the_offer_stays_closed_and_the_press_says_so()
    {
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync());
        // No names, so no unit can fill, however long the wait.
        Fill(m.World);
        Seconds(m, 1.7);
        m.Press("bonusPage");
        Assert.False(m.Menu.rewardedAdsPanel!.ActiveInHierarchy);
        Assert.True(m.Menu.noVideoText!.Object.ActiveInHierarchy);
        // With the panel closed the handler is called directly. It must add the NoVideo popup as
        // the latest one and leave the advert panel hidden.
        m.Menu.ShowRewardedAdForCoins();
        Assert.Equal(CashCircuit.Game.Menu.MainMenuScript.NoVideo, m.Popups()[^1]);
        Assert.False(AdvertView.Get(m.World).panel.ActiveInHierarchy);
    }

    [Fact]
    public void The_level_complete_advert_waits_for_the_end_of_the_race_and_a_race_scene_takes_a_showing_advert_down()
    {
        using var race = new CareerRace();
        Fill(race.World, "house-interstitial");
        race.Seconds(2);
        var ads = race.World.FindBehaviour<AllAdsIntegrations>()!;
        var view = AdvertView.Get(race.World);
        // Proves an advert is loaded, so the refusal just below comes from the unfinished race and
        // not from a missing advert.
        Assert.True(ads.addsready);
        ads.ShowAdsLevelComplete();
        Assert.False(view.IsShowing);
        // A refused request must not use the advert up, since the finish page needs it later.
        Assert.True(ads.addsready);

        Assert.True(race.RunUntil(() => race.Controller.AdRequests > 0, 300), "the race never asked for its advert");
        Assert.True(race.Controller.finishPage!.ActiveInHierarchy);
        Assert.Equal("house-interstitial", view.Current?.Unit);

        // Back to the menu the advert stays; a new race takes it off the screen, closed.
        race.World.Scenes.LoadNow(SceneNames.MainMenu);
        Assert.True(view.IsShowing);
        race.World.Scenes.LoadNow(SceneNames.SinglePlayerLevel);
        Assert.False(view.IsShowing);
        Assert.False(view.panel.ActiveInHierarchy);
        // The advert taken down counts as spent and is not offered again as ready.
        Assert.False(ads.addsready);
    }
}
