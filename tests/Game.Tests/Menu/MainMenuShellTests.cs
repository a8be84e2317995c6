/*
 * Starts the real main menu scene in a headless client for a freshly made player and checks what
 * ends up in the profile store, on the texts and widgets, and in the log. Tests usually follow one
 * path: fill the store if needed, build a MenuClient, run frames or settle so the backend's
 * replies arrive, act on the menu, then assert. Game time moves when frames are run, 0.02 s each,
 * so the timing tests count frames instead of waiting. The server is shared through the fixture,
 * while each test makes its own client and, where it needs one, its own player.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.Device;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Menu;
using CashCircuit.Game.Tests.Backend;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Tests.Menu;

/// <summary>The main menu's start, displays, settings, sounds, play time and links, on the real scene against the real server.</summary>
public sealed class MainMenuShellTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The first test expects each of these to exist once the menu has loaded, because the settings
    /// load writes the default for a key that is missing.
    /// </summary>
    static readonly string[] SettingKeys =
    [
        "SFXVolume", "EngineVolume", "MusicVolume", "Sensitivity", "PlayerCarHealth", "CameraView", "SpeedUnit",
        "KnockdownCamera", "StuntCamera", "VisualQuality", "Controls", "Language", "Country",
    ];

    [Fact]
    public async Task A_fresh_install_runs_the_start_sequence_in_order_and_shows_the_defaults()
    {
        var player = await server.NewPlayerAsync(credit: 120);
        using var m = new MenuClient(server.BaseAddress, player);
        m.Settle();
        var menu = m.Menu;

        string[] steps = ["user-played-games", "today-games-count", "payment_transactions", "hits-balance", "balance", "percentage"];
        // Cuts off everything through "start step " (11 characters), so "MainMenu: start step
        // balance" becomes "balance". The comparison below is of whole arrays, so a step that is
        // missing, repeated or out of place fails it.
        var started = m.Client.LogLines.Where(l => l.Contains("MainMenu: start step ")).Select(l => l[(l.IndexOf("start step ") + 11)..]).ToArray();
        Assert.Equal(steps, started);
        // Each step really ran: its reply is in the store and on the menu.
        Assert.Equal(0, m.Store.GetInt("UserPlayedGames", -1));
        // The -1 fallback tells a stored 0 from a key that was never written.
        Assert.Equal(0, m.Store.GetInt("UserPlayedGamesToday", -1));
        Assert.Equal(1, m.Store.GetInt("CurrentPlayerLevel"));
        Assert.Equal(1, m.Store.GetInt("UserDepositCount", -1));
        Assert.True(m.Store.HasKey("PlayerHits"));
        Assert.Equal(120f, m.Store.GetFloat("Balance"));
        Assert.Equal("120", m.Text(menu.rsValue_Text));
        Assert.Equal(0.1f, m.Store.GetFloat("%"), 4);
        Assert.Equal(0.1f, menu.betDeductionPercentage, 4);
        Assert.Contains("Balance Updated Successfully", m.Popups());
        Assert.Contains("Updated Hits Successfully", m.Popups());
        Assert.Equal("", m.Text(menu.serverStatusText));

        // Coins read 2000 on the counters while the profile's practice earnings read 1000.
        Assert.All(menu.coinValueText, t => Assert.Equal("2000", t!.Text));
        Assert.All(menu.diamondValueText, t => Assert.Equal("12", t!.Text));
        Assert.Equal("1000", m.Text(menu.earningsText));
        Assert.Equal("0 : 0 : 0", m.Text(menu.totalPlayTimeText));
        Assert.Equal("0", m.Text(menu.gamesPlayedText_RS));
        Assert.Equal("Hits : " + m.Store.GetInt("PlayerHits"), m.Text(menu.hitsValueText));

        // The settings load wrote every key with its default and shows it.
        Assert.All(SettingKeys, k => Assert.True(m.Store.HasKey(k), k + " was not written"));
        Assert.Equal(0.5f, m.Store.GetFloat("SFXVolume"));
        Assert.Equal(0.5f, menu.clickSoundSource!.Volume);
        Assert.Equal(2f, m.Store.GetFloat("Sensitivity"));
        Assert.Equal("50%", m.Text(menu.sensitivityValueText));
        Assert.Equal(3, m.Store.GetInt("VisualQuality"));
        Assert.Equal(1, m.Store.GetInt("Controls"));
        Assert.Equal(100, m.Store.GetInt("PlayerCarHealth"));
        // Far distance follows the visual quality: 800 at the default 3 here, and 500 once a later
        // test sets 0.
        Assert.Equal(800f, menu.rotationCamera!.Far);
        // Controls is 1, so entry 1 wears its enabled picture and entry 0 its disabled one. Same
        // compares references, so an equal copy of the texture would not pass.
        Assert.Same(menu.controlsEnableTexture[1], menu.controlsImages[1]!.Texture);
        Assert.Same(menu.controlsDisableTexture[0], menu.controlsImages[0]!.Texture);

        // The chosen car is shown with its level's numbers, and nothing was locked.
        Assert.True(menu.cars[0]!.ActiveSelf);
        // Exactly one car may be active; with the line above, that has to be car 0.
        Assert.Single(menu.cars, c => c!.ActiveSelf);
        Assert.Equal("200 km/h", m.Text(menu.topSpeedValueText));
        Assert.True(menu.multiplayerCarSpeedImages[0]!.Enabled);
        Assert.All(menu.garageLevelButtons, b => Assert.True(b!.Interactable));
        Assert.Equal(10, m.Store.GetInt("CurrentBetVlaue"));
    }

    [Fact]
    public async Task Configuration_locks_buttons_and_picks_the_first_open_bet()
    {
        // The callback runs before the menu's first frame, so the start already reads these
        // values. Setting them after construction would be too late for it.
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync(), s =>
        {
            s.SetString("CarSpeedLevel250", "Lock");
            s.SetString("CarSpeedLevel300", "lock"); // lower case locks nothing
            s.SetString("ThreePlayerMode", "Lock");
            s.SetString("BetAmountValue10", "Lock");
            s.SetString("BetAmountValue30", "Lock");
            s.SetString("BetAmountValue50", "UnLock");
            s.SetInt("MinWithdrawAmount", 150);
            s.SetString("KycStatus", "Pending");
        });
        m.Settle();
        var menu = m.Menu;
        // Speed levels are indexed from 200 km/h, so 250 is entry 1 and 300 is entry 2. One key
        // locks both the garage button and the matching speed button.
        Assert.False(menu.garageLevelButtons[1]!.Interactable);
        Assert.False(menu.carSpeedButtons[1]!.Interactable);
        Assert.True(menu.carSpeedLockImages[1]!.Object.ActiveSelf);
        Assert.True(menu.garageLevelButtons[2]!.Interactable);
        Assert.False(menu.multiPlayerCheckButtons[1]!.Interactable);
        Assert.True(menu.multiPlayerCheckButtons[0]!.Interactable);
        // Bets 10 and 30 are locked at indexes 0 and 1, so the choice moves on to index 2, the bet
        // of 50. With nothing locked it stays on 10, as the fresh install shows.
        Assert.Equal(2, menu.betid);
        Assert.Equal(50, m.Store.GetInt("CurrentBetVlaue"));
        Assert.Equal("50", m.Text(menu.multiplayerBetAmountText));
        Assert.Equal("Note: You can only Withdraw 150+ amount using Withdraw request", m.Text(menu.redeemNote2));
        Assert.True(menu.kycButton!.Interactable);
        Assert.Same(menu.kycImage, menu.kycButton.GetBehaviour<Engine.UI.UiImage>()!.Texture);
        Assert.True(menu.kycAnimation!.IsPlaying);
    }

    [Fact]
    public async Task Settings_setters_take_effect_at_once()
    {
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync());
        m.Settle();
        var menu = m.Menu;
        menu.SetVisualQuality(0);
        Assert.Equal(500f, menu.rotationCamera!.Far);
        Assert.Equal(500f, menu.animationCamera!.Far);
        // Assigning the slider's value runs the menu's change handling, which updates both the
        // label and the store. 1.3 / 4 is 32.5 %, shown as 32%, just as the default of 2 shows
        // 50%.
        menu.sensitivitySlider!.Value = 1.3f;
        Assert.Equal("32%", m.Text(menu.sensitivityValueText));
        Assert.Equal(1.3f, m.Store.GetFloat("Sensitivity"), 4);
        menu.SetControls(2);
        // The vehicle settings are looked up by world, so this reads what the cars in this world
        // would get, not just the stored key.
        var settings = VehicleSettings.For(m.World);
        Assert.True(settings.SteeringWheel);
        Assert.False(settings.TiltSteering);
        menu.musicSlider!.Value = 0.2f;
        Assert.Equal(0.2f, menu.musicSource!.Volume, 4);
        // The start has already written the Language key, so choosing a language must overwrite it
        // and leave the number of keys unchanged.
        int before = m.Store.Keys.Count();
        menu.SetLanguage(3);
        Assert.Equal(3, m.Store.GetInt("Language"));
        Assert.Equal(before, m.Store.Keys.Count());

        // A new visit shows what was chosen.
        m.World.Scenes.Load(SceneNames.MainMenu);
        // The load needs frames to take effect. After it, read m.Menu again, as it searches the
        // world on each call; the local menu still refers to the visit before.
        m.Frames(2);
        Assert.Equal("32%", m.Text(m.Menu.sensitivityValueText));
        Assert.Equal(500f, m.Menu.rotationCamera!.Far);
    }

    [Fact]
    public async Task Two_clicks_within_three_tenths_of_a_second_play_one_sound()
    {
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync());
        m.Frames(20); // past the start's own click
        var source = m.Menu.clickSoundSource!;
        int played = source.PlayCount;
        // No frame runs between these two presses, so both fall at the same game time and count as
        // one sound.
        m.Press("garagePage");
        m.Press("CloseAllPages");
        Assert.Equal(played + 1, source.PlayCount);
        m.Frames(14); // 0.28 s
        m.Menu.PlayClickSound();
        Assert.Equal(played + 1, source.PlayCount);
        // 16 frames make 0.32 s since the click that counted, past the limit. The sound must play
        // although a dropped one came just 0.04 s earlier.
        m.Frames(2);
        m.Menu.PlayThisSoundOnce(m.Menu.blockedLevelAudioClip);
        Assert.Equal(played + 2, source.PlayCount);
    }

    /// <summary>
    /// 3725.9 s is 1 hour, 2 minutes and 5.9 seconds, and the fraction is dropped, not rounded up
    /// to 6. 86399 is the last whole second before 24 hours.
    /// </summary>
    [Theory]
    [InlineData(3725.9f, "1 : 2 : 5")]
    [InlineData(59f, "0 : 0 : 59")]
    [InlineData(0f, "0 : 0 : 0")]
    [InlineData(86399f, "23 : 59 : 59")]
    public void Play_time_reads_hours_minutes_and_seconds_without_leading_zeros(float seconds, string text) =>
        Assert.Equal(text, MainMenuScript.PlayTimeText(seconds));

    [Fact]
    public async Task Play_time_is_added_on_leaving_and_counted_once_when_quitting()
    {
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync(), s => s.SetFloat("TotalPlayTime", 3725.9f));
        Assert.Equal("1 : 2 : 5", m.Text(m.Menu.totalPlayTimeText));
        m.Frames(100); // 2 s
        // Loading the scene again tears down the current menu, which is when its play time is
        // added to the stored total.
        m.World.Scenes.Load(SceneNames.MainMenu);
        m.Frames(1);
        // 3725.9 plus 2 s is 3727.9; the rest of the range leaves room for the few frames around
        // the load.
        Assert.InRange(m.Store.GetFloat("TotalPlayTime"), 3727.85f, 3728.0f);
        m.Frames(150); // 3 s in the second visit, then quit: the quit and the teardown report it together once
        m.World.Shutdown();
        // Loading after the shutdown runs the teardown path too. Adding the 3 s twice would give
        // about 3733.9, well outside the range below.
        m.World.Scenes.Load(SceneNames.MainMenu);
        m.Frames(1);
        Assert.InRange(m.Store.GetFloat("TotalPlayTime"), 3730.85f, 3731.05f);
    }

    [Fact]
    public async Task Outside_links_open_the_addresses_of_the_settings_file_in_the_browser()
    {
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync());
        var opened = new List<string>();
        // Records the last argument of the process that would be started and reports success, so
        // no browser opens during the test.
        var launcher = new BrowserLauncher(psi => { opened.Add(psi.ArgumentList.Last()); return true; });
        m.World.Services.Add(new DeviceServices(m.World.Service<DeviceServices>().DataFolder, launcher));
        // The expected addresses come from the settings file in the output folder, so changing an
        // address there does not break the test, but adding or removing one changes the count
        // below.
        var links = OutsideLinks.Load(Path.Combine(AppContext.BaseDirectory, OutsideLinks.FileName));
        Assert.Equal(12, links.Addresses.Count); // the menu's ten and the login screen's two
        m.Frames(20);
        m.Press("infoPage");
        m.Press("Policy");
        m.Press("CloseAllPages");
        m.Press("connectPage");
        m.Press("Facebook");
        Assert.Equal([links.AddressOf("Policy")!, links.AddressOf("Facebook")!], opened);

        // A settings file that is damaged gives no links, and the menu says so instead of opening anything.
        var bad = Path.Combine(m.Client.DataFolder, "links.json");
        File.WriteAllText(bad, "{ not json");
        m.Menu.links = OutsideLinks.Load(bad);
        // Called directly on the menu with the damaged links in place: the count of opened
        // addresses must stay at 2 and the refusal must be the latest popup.
        m.Menu.Twitter();
        Assert.Equal(2, opened.Count);
        Assert.Equal("This link is not available.", m.Popups()[^1]);
    }

    [Fact]
    public async Task Escape_closes_the_page_on_show()
    {
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync());
        m.Frames(2);
        // Taken before a colour is tried, since trying one changes the material itself; closing
        // the page has to put this value back.
        var paid = m.Menu.carMaterials[0]!.Color;
        m.Press("garagePage");
        m.Press("paintShopPage");
        m.Press("SetColor2");
        // The tap is only queued here; the next frame reads it.
        m.World.Input.EnqueueKeyTap(Key.Escape);
        m.Frames(1);
        Assert.False(m.Menu.paintShopPage!.ActiveSelf);
        Assert.True(m.Menu.backgroundPage!.ActiveSelf);
        Assert.Equal(paid, m.Menu.carMaterials[0]!.Color); // the colour tried was not bought
    }

    [Fact]
    public async Task Exit_quits_the_game()
    {
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync());
        m.Frames(2);
        m.Press("ExitGame");
        // Quitting is a request flag on the world, so the test can read it after the press.
        Assert.True(m.World.QuitRequested);
    }
}

public sealed class MenuCarViewTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Dragging_over_the_showroom_turns_the_car_and_a_drag_that_starts_on_a_button_does_not()
    {
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync());
        m.Frames(2);
        var pivot = m.Menu.cameraPivot!;
        var input = m.World.Input;
        // Press, move and release each get a frame of their own, so the whole distance falls
        // within one frame of dragging. The pointer is moved to the start before the press, so
        // travel from its earlier place is not part of the drag.
        void Drag(float x0, float x1, float y)
        {
            input.Enqueue(InputEvent.MouseMove(new(x0, y)));
            input.Enqueue(InputEvent.MouseDown(new(x0, y)));
            m.Frames(1);
            input.Enqueue(InputEvent.MouseMove(new(x1, y)));
            m.Frames(1);
            input.Enqueue(InputEvent.MouseUp(new(x1, y)));
            m.Frames(1);
        }
        Drag(640, 740, 480);
        // 10 degrees per second per pixel, over one 0.02 s frame, for 100 pixels.
        Assert.Equal(20f, pivot.LocalEulerAngles.Y, 1);
        // These 200 pixels would add 40 degrees if they counted, so an unchanged angle shows that
        // the button kept the drag.
        Drag(130, 330, 655); // from the career button
        Assert.Equal(20f, pivot.LocalEulerAngles.Y, 1);
        m.Menu.ToggleCameras();
        Assert.True(m.Menu.animationCamera!.Enabled);
        Assert.False(m.Menu.rotationCamera!.Enabled);
    }
}
