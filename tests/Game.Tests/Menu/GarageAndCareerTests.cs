/*
 * Runs the garage and the career pages on the menu scene through MenuClient, with the profile
 * store as the shared state: a test fills it before the menu starts, presses buttons or calls the
 * menu's methods, then compares store, labels and scene objects. Garage and career choices take
 * effect at once, so these tests need only a few frames, not a settled server. Starting a race
 * takes one more frame to change the scene, and the waiting room needs frames until the room
 * service answers. AssertShown holds the checks common to the car tests.
 */
using CashCircuit.Engine;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Menu;
using CashCircuit.Game.Tests.Backend;

namespace CashCircuit.Game.Tests.Menu;

/// <summary>The garage's arrows, paint shop and repair, and the career level choice, on the real menu scene.</summary>
public sealed class GarageAndCareerTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The lock text is compared exactly: in the row with a lower-case "lock" the fourth level
    /// still counts as open, and the right arrow goes from car 13 to 14.
    /// </summary>
    const string U = "UnLock", L = "Lock";

    /// <summary>Lock texts of the five speed levels (200 to 400), a starting car, and where each arrow goes; null leaves the key absent.</summary>
    public static TheoryData<string?[], int, int, int> ArrowWalks => new()
    {
        { [U, U, U, U, U], 0, 1, 17 },
        { [U, U, U, U, U], 16, 17, 15 },
        { [U, U, U, U, U], 17, 0, 16 },
        { [U, U, U, U, U], 5, 6, 4 },
        { [U, L, U, U, U], 4, 10, 3 },
        { [U, L, U, U, U], 10, 11, 4 },
        { [U, U, U, U, L], 16, 0, 15 },
        { [U, U, U, U, L], 0, 1, 16 },
        { [U, L, L, L, L], 4, 0, 3 },
        { [L, U, U, U, U], 5, 6, 17 },
        { [U, U, U, "lock", U], 13, 14, 12 },
        // Before the first configuration reply no key holds a lock text: every level is open and the right arrow wraps to car 0.
        { [null, null, null, null, null], 17, 0, 16 },
        { [null, null, null, null, null], 0, 1, 17 },
    };

    /// <summary>
    /// The levels hold cars 0 to 4, 5 to 9, 10 to 13, 14 to 16, and 17 alone. With the second level
    /// locked, right from 4 therefore lands on 10 and left from 10 lands on 4. With only the first
    /// level open, right from 4 wraps to 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArrowWalks))]
    public async Task The_car_arrows_skip_locked_levels_and_wrap(string?[] locks, int from, int right, int left)
    {
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync(), s =>
        {
            for (int i = 0; i < 5; i++)
                if (locks[i] is { } text) s.SetString(SpeedLevels.All[i].LockKey, text);
            // The menu takes its starting car from this key, so it has to be in the store before
            // the menu is built.
            s.SetInt("PlayerCarId", from);
        });
        var menu = m.Menu;
        Assert.Equal(from, menu.carId);
        menu.RightArrowPressed();
        Assert.Equal(right, menu.carId);
        AssertShown(m, right);
        // Puts the menu back on the starting car for the left arrow. The visible car has to be
        // reset along with the id, because AssertShown demands exactly one active car.
        menu.carId = from;
        foreach (var c in menu.cars) c!.SetActive(c == menu.cars[from]);
        menu.LeftArrowPressed();
        Assert.Equal(left, menu.carId);
        AssertShown(m, left);
    }

    /// <summary>
    /// Checks that the stored car, the stored level, the two figures, the visible car and the level
    /// images agree. CarLevel counts from 1 while the image arrays count from 0, hence the
    /// subtraction in the loop. The default of -1 makes a missing key fail even when car 0 is
    /// expected.
    /// </summary>
    static void AssertShown(MenuClient m, int car)
    {
        var menu = m.Menu;
        Assert.Equal(car, m.Store.GetInt("PlayerCarId", -1));
        var level = SpeedLevels.All[SpeedLevels.IndexOfCar(car)];
        Assert.Equal(level.CarLevel, m.Store.GetInt("CarLevel"));
        Assert.Equal(level.TopSpeedText, m.Text(menu.topSpeedValueText));
        Assert.Equal(level.AccelerationText, m.Text(menu.accelerationValueText));
        Assert.Single(menu.cars, c => c!.ActiveSelf);
        Assert.True(menu.cars[car]!.ActiveSelf);
        for (int i = 0; i < 5; i++)
            Assert.Same(i == level.CarLevel - 1 ? menu.levelEnableImages[i] : menu.levelDisableImages[i], menu.levelImages[i]!.Texture);
    }

    [Fact]
    public async Task A_speed_level_button_shows_its_first_car()
    {
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync());
        m.Frames(2);
        m.Press("garagePage");
        // The button's number counts from 0, so 3 is the fourth level, whose first car is 14.
        m.Press("CarLevelButtonPressed3");
        Assert.Equal(14, m.Menu.carId);
        AssertShown(m, 14);
        Assert.True(m.Menu.multiplayerCarSpeedImages[3]!.Enabled);
        Assert.False(m.Menu.multiplayerCarSpeedImages[0]!.Enabled);
    }

    [Fact]
    public async Task Paint_costs_500_only_when_bought_and_a_preview_is_undone_on_leaving()
    {
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync(), s => s.SetInt("PlayerCoins", 700));
        m.Frames(2);
        var menu = m.Menu;
        var material = menu.carMaterials[0]!;
        // Kept to compare with after the preview, and to put back before the scene is loaded
        // again.
        var paid = material.Color;
        m.Press("garagePage");
        m.Press("paintShopPage");
        // No other colour has been picked yet, so there is nothing to buy and the coins stay.
        m.Press("ChangeColour");
        Assert.Equal("Color already applied!", m.Popups()[^1]);
        m.Press("SetColor5");
        // A preview paints the car's material straight away, before any payment.
        Assert.Equal(menu.colors[5], material.Color);
        m.Press("garagePage"); // back without buying
        Assert.Equal(paid, material.Color);
        Assert.Equal(700, m.Store.GetInt("PlayerCoins"));
        // The missing key shows that a preview is not saved; only a purchase records a colour
        // index.
        Assert.False(m.Store.HasKey(StoreKeys.CarColor(0)));

        m.Press("paintShopPage");
        m.Press("SetColor3");
        m.Press("ChangeColour");
        Assert.Equal("Color Changed!!", m.Popups()[^1]);
        // 700 - 500 = 200, which leaves too little for the second purchase tried below.
        Assert.Equal(200, m.Store.GetInt("PlayerCoins"));
        Assert.Equal("200", m.Text(menu.coinValueText[0]));
        Assert.Equal(3, m.Store.GetInt(StoreKeys.CarColor(0)));

        m.Press("SetColor4");
        m.Press("ChangeColour");
        Assert.Equal("You do not have enough coins to Paint new Colour!", m.Popups()[^1]);
        Assert.Equal(200, m.Store.GetInt("PlayerCoins"));
        m.Press("garagePage");
        // Leaving goes back to the last bought colour, 3, not to the one the car had when the test
        // began.
        Assert.Equal(menu.colors[3], material.Color);

        // The next visit paints the car with its bought colour.
        material.Color = paid;
        // The material outlives the scene and would still show colour 3. Having been set to the
        // old colour just before, it can only match again if the new menu reads the saved index
        // and paints it.
        m.World.Scenes.Load(SceneNames.MainMenu);
        m.Frames(2);
        Assert.Equal(m.Menu.colors[3], material.Color);
    }

    [Fact]
    public async Task Repair_costs_1500_and_needs_damage()
    {
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync(), s =>
        {
            // One coin short of the price; the same press succeeds further down with exactly 1500.
            s.SetInt("PlayerCoins", 1499);
            s.SetInt("PlayerCarHealth", 40);
        });
        m.Frames(2);
        var menu = m.Menu;
        Assert.Equal(40f, menu.damageSlider!.Value);
        // The repair animation runs while the car is damaged and stops once health is back at 100.
        Assert.True(menu.repairAnimation!.Enabled);
        m.Press("garagePage");
        m.Press("RepairCar");
        Assert.Equal("You do not have enough coins to Repair!", m.Popups()[^1]);
        Assert.Equal(40, m.Store.GetInt("PlayerCarHealth"));
        m.Store.SetInt("PlayerCoins", 1500);
        m.Press("RepairCar");
        Assert.Equal(0, m.Store.GetInt("PlayerCoins"));
        Assert.Equal(100, m.Store.GetInt("PlayerCarHealth"));
        Assert.Equal(100f, menu.damageSlider.Value);
        Assert.Equal("0", m.Text(menu.coinValueText[0]));
        Assert.False(menu.repairAnimation.Enabled);
        // With plenty of coins, a refusal can only come from the car's full health, and it must
        // cost nothing.
        m.Store.SetInt("PlayerCoins", 5000);
        m.Press("RepairCar");
        Assert.Equal("Car is already at full health!!", m.Popups()[^1]);
        Assert.Equal(5000, m.Store.GetInt("PlayerCoins"));
    }

    [Fact]
    public async Task Career_levels_show_their_locks_and_only_an_open_level_starts_a_race()
    {
        using var m = new MenuClient(server.BaseAddress, await server.NewPlayerAsync(), s =>
        {
            s.SetInt(StoreKeys.MapId(0), 1);
            s.SetInt(StoreKeys.LevelId(0, 0), 1);
            // Opens a level inside a locked map, so that a refusal there can only come from the
            // map's own lock.
            s.SetInt(StoreKeys.LevelId(1, 0), 1); // map 1 is still locked
        });
        m.Frames(2);
        var menu = m.Menu;
        m.Press("mapsPage");
        m.Frames(1);
        // The first child of a map or level button is active when that entry is open and inactive
        // when it is locked.
        Assert.True(m.World.Find("SelectMap0")!.GetChild(0).ActiveSelf);
        Assert.False(m.World.Find("SelectMap1")!.GetChild(0).ActiveSelf);
        m.Press("SelectMap1");
        Assert.Equal("This map is locked!", m.Popups()[^1]);
        m.Press("SelectMap0");
        m.Frames(1);
        Assert.True(m.World.Find("SelectCareerLevel0.0.1")!.GetChild(0).ActiveSelf);
        Assert.False(m.World.Find("SelectCareerLevel0.1.2")!.GetChild(0).ActiveSelf);

        // The text is map, level and race number, with map and level counted from 0. "0.0.1" is
        // the first level of the first map and stores 1 as SelectedLevel.
        m.Press("SelectCareerLevel0.0.1");
        Assert.True(menu.careerStartButton!.ActiveSelf);
        Assert.Equal(1, m.Store.GetInt("SelectedLevel"));
        Assert.Equal("0.0.1", m.Store.GetString("CareerString"));

        m.Frames(20);
        // Taken just before the call, so the later check sees one click sound for this choice,
        // even though it is refused.
        int sounds = menu.clickSoundSource!.PlayCount;
        // Called directly, so that the method's own lock check is what gets tested.
        menu.SelectCareerLevel("0.1.2");
        Assert.Equal("This level is locked!", m.Popups()[^1]);
        // A refused choice hides the start button that the open level had shown, so the earlier
        // level cannot be started by mistake. CareerString is overwritten all the same, while
        // SelectedLevel keeps the last open level.
        Assert.False(menu.careerStartButton.ActiveSelf);
        Assert.Equal("0.1.2", m.Store.GetString("CareerString"));
        Assert.Equal(1, m.Store.GetInt("SelectedLevel"));
        Assert.Equal(sounds + 1, menu.clickSoundSource.PlayCount);
        // Level 0 of map 1 is open in the store, yet the message is about the map.
        menu.SelectCareerLevel("1.0.13");
        Assert.Equal("This map is locked!", m.Popups()[^1]);
        menu.SelectCareerLevel("nonsense");
        // Text that does not follow the pattern is stored as it is and must not throw.
        Assert.Equal("nonsense", m.Store.GetString("CareerString"));

        // An open level has to be chosen again first, because the refusals left the start button
        // hidden.
        menu.SelectCareerLevel("0.0.1");
        m.Press("StartButtonForCareerLevel");
        // The loading page appears within the press itself; the scene changes on the next frame.
        Assert.True(menu.loadingPage!.ActiveSelf);
        m.Frames(1);
        Assert.Equal(SceneNames.SinglePlayerLevel, m.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public async Task The_cash_race_button_leads_to_a_race_size_s_waiting_room()
    {
        var player = await server.NewPlayerAsync(100);
        using var m = new MenuClient(server.BaseAddress, player, s =>
        {
            // This unlocked level passes the practice gate of the cash-race button.
            s.SetInt(StoreKeys.LevelId(0, 2), 1);
            s.SetString("NickName", player.Name);
        });
        m.Settle();
        m.Press("PracticeCheckAndInvoke");
        // The setup page opens only after the room service has answered, which takes an unknown
        // number of frames.
        m.FramesUntil(() => m.Menu.multiplayerMainPage!.ActiveSelf);
        Assert.Equal(SceneNames.MainMenu, m.World.Scenes.ActiveSceneName);
        m.Press("CheckAndInvokeMultiplayerButton1");
        Assert.True(m.Menu.multiplayerPage_2!.ActiveSelf);
        var matchmaking = m.Menu.GetBehaviour<CashCircuit.Game.Multiplayer.PhotonConnectionManager>()!;
        // The waiting page shows at once, but being in the room depends on the service's reply.
        m.FramesUntil(() => matchmaking.inRoom);
        Assert.Equal(1, matchmaking.raceType);
        // A few more frames show that one player alone in the room does not start the race.
        m.Frames(5);
        Assert.Equal(SceneNames.MainMenu, m.World.Scenes.ActiveSceneName);
    }
}
