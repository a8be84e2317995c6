using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Menu;
using CashCircuit.Game.Tests.Backend;

namespace CashCircuit.Game.Tests.Menu;

/// <summary>The cash-race setup screen in the real menu against the real server: the gate, the bet ladder, the balance check, the figures.</summary>
public sealed class CashRaceSetupTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    static void PassGate(ProfileStore s) => s.SetInt(StoreKeys.LevelId(0, 2), 1);

    /// <summary>Through the gate and the room service's lobby to the setup screen.</summary>
    static void OpenSetup(MenuClient m)
    {
        m.Press("PracticeCheckAndInvoke");
        m.FramesUntil(() => m.Menu.multiplayerMainPage!.ActiveSelf);
    }

    // Each menu has its own data folder, so a player with the same credit serves a few cases: the
    // server limits sign-ups from one address, and the room service a user's connections in a burst.
    const int CasesPerPlayer = 4;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, decimal, int), Task<Player>> Players = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, decimal), int> Uses = new();
    Task<Player> PlayerWith(decimal credit = 0)
    {
        int use = Uses.AddOrUpdate((server.BaseAddress, credit), 0, (_, n) => n + 1);
        return Players.GetOrAdd((server.BaseAddress, credit, use / CasesPerPlayer), _ => server.NewPlayerAsync(credit));
    }

    /// <summary>A menu for a player with this credit, under the player's own nick name.</summary>
    async Task<MenuClient> MenuFor(decimal credit, Action<ProfileStore> prepare)
    {
        var p = await PlayerWith(credit);
        return new MenuClient(server.BaseAddress, p, s => { s.SetString("NickName", p.Name); prepare(s); });
    }

    [Theory]
    [InlineData(0, 0, 0, false)]
    [InlineData(0, 1, 0, false)] // the second level of the first map is not enough
    [InlineData(1, 0, 0, true)]
    [InlineData(0, 0, 1, true)] // a cash game played without any practice
    public async Task The_cash_race_button_opens_the_setup_once_the_third_career_level_is_unlocked_or_a_cash_game_was_played(
        int thirdLevel, int secondLevel, int cashGames, bool opens)
    {
        using var m = await MenuFor(0, s =>
        {
            s.SetInt(StoreKeys.LevelId(0, 2), thirdLevel);
            s.SetInt(StoreKeys.LevelId(0, 1), secondLevel);
        });
        m.Settle();
        // The played-games count comes from the server when the menu starts; what it left is what the gate reads.
        m.Store.SetInt("UserPlayedGames", cashGames);
        m.Press("PracticeCheckAndInvoke");
        var connecting = m.Menu.GetBehaviour<CashCircuit.Game.Multiplayer.MenuScript>()!.connectingPanel!;
        Assert.Equal(opens, connecting.ActiveSelf);
        if (opens)
        {
            Assert.DoesNotContain(MainMenuScript.PracticeFirstMessage, m.Popups());
            m.FramesUntil(() => m.Menu.multiplayerMainPage!.ActiveSelf);
        }
        else
        {
            Assert.Equal(MainMenuScript.PracticeFirstMessage, m.Popups()[^1]);
            m.Frames(20);
            Assert.False(m.Menu.multiplayerMainPage!.ActiveSelf);
        }
    }

    public static TheoryData<string, int, string, int[]> Ladders => new()
    {
        // locks ("L" locked, "U" unlocked, "-" absent for 10 ... 1000), start bet, presses, bets shown after each press
        { "UU LL UUUUUU", 30, ">", [100] },
        { "UU LL UUUUUU", 100, "<", [30] },
        { "UUUUUUUUU L", 700, ">>", [10, 30] },
        { "LU UUUUUUUL", 700, "><", [30, 30] },
        { "UUUUUUUUUU", 10, "<<", [10, 10] },
        { "LLUUUUUUUU", 50, "<", [50] },
        { "----------", 10, ">>>", [30, 50, 70] },
        { "UUUUUUUUUU", 700, ">>>", [1000, 1000, 1000] },
    };

    [Theory]
    [MemberData(nameof(Ladders))]
    public async Task The_bet_arrows_walk_the_ladder_skipping_locked_bets(string locks, int start, string presses, int[] shown)
    {
        locks = locks.Replace(" ", "");
        using var m = await MenuFor(0, s =>
        {
            PassGate(s);
            for (int i = 0; i < 10; i++)
                if (locks[i] != '-') s.SetString(MainMenuScript.BetKeys[i], locks[i] == 'L' ? "Lock" : "UnLock");
        });
        m.Frames(2);
        var menu = m.Menu;
        OpenSetup(m);
        menu.betid = Array.IndexOf(menu.betValues, start);
        for (int i = 0; i < presses.Length; i++)
        {
            m.Store.SetInt("CurrentBetVlaue", -1);
            m.Press(presses[i] == '>' ? "BetUp" : "BetDown");
            Assert.Equal(shown[i].ToString(), m.Text(menu.multiplayerBetAmountText));
            Assert.Equal(shown[i], menu.currentBetValue);
            Assert.Equal(shown[i], m.Store.GetInt("CurrentBetVlaue"));
        }
        // The bet is saved at once: a new run of the game finds it.
        Assert.Contains("\"CurrentBetVlaue\":{\"i\":" + shown[^1] + "}", File.ReadAllText(Path.Combine(m.Client.DataFolder, "profile.json")));
    }

    [Fact]
    public async Task The_menu_starts_on_the_lowest_unlocked_bet()
    {
        using var m = await MenuFor(0, s =>
        {
            PassGate(s);
            s.SetString("BetAmountValue10", "Lock");
            s.SetString("BetAmountValue30", "Lock");
            s.SetString("BetAmountValue50", "UnLock");
        });
        m.Frames(2);
        Assert.Equal((2, 2, 50), (m.Menu.betid, m.Menu.minDefaultBetId, m.Menu.currentBetValue));
        Assert.Equal("50", m.Text(m.Menu.multiplayerBetAmountText));
        Assert.Equal(50, m.Store.GetInt("CurrentBetVlaue"));
    }

    [Theory]
    [InlineData(49.5, 2, false)]
    [InlineData(50, 1, true)] // a balance exactly equal to the bet passes
    [InlineData(500, 3, true)]
    public async Task A_race_size_opens_only_when_the_wallet_covers_the_bet(double credit, int raceType, bool opens)
    {
        using var m = await MenuFor((decimal)credit, s =>
        {
            PassGate(s);
            s.SetString("BetAmountValue50", "UnLock");
        });
        m.Settle();
        Assert.Equal((float)credit, m.Store.GetFloat("Balance"));
        OpenSetup(m);
        m.Press("CheckAndInvokeMultiplayerButton" + raceType);
        var page = new[] { m.Menu.multiplayerPage_2, m.Menu.multiplayerPage_3, m.Menu.multiplayerPage_5 }[raceType - 1]!;
        Assert.Equal(opens, page.ActiveSelf);
        Assert.Equal(!opens, m.Menu.multiplayerMainPage!.ActiveSelf);
        if (!opens)
        {
            Assert.Equal(MainMenuScript.NotEnoughBalanceMessage, m.Popups()[^1]);
            Assert.Equal("", m.Text(m.Menu.totalBetAmmountText[raceType - 1]));
        }
        else Assert.Equal(raceType, m.Menu.GetBehaviour<CashCircuit.Game.Multiplayer.PhotonConnectionManager>()!.raceType); // matchmaking began
        // Nothing here moves money.
        Assert.Equal((float)credit, m.Store.GetFloat("Balance"));
        m.Frames(5);
        Assert.Equal(SceneNames.MainMenu, m.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public async Task A_race_size_the_server_locked_cannot_be_pressed()
    {
        using var m = await MenuFor(500, s =>
        {
            PassGate(s);
            s.SetString("ThreePlayerMode", "Lock");
        });
        m.Settle();
        OpenSetup(m);
        Assert.False(m.Button("CheckAndInvokeMultiplayerButton2").Interactable);
        Assert.True(m.Menu.multiplayerLockImages[1]!.Object.ActiveSelf);
        Assert.True(m.Button("CheckAndInvokeMultiplayerButton3").Interactable);
    }

    [Theory]
    // race type, bet, house fraction in the store ("%"), total stake, winnings
    [InlineData(3, 100, 0.1f, 500, 450)]
    [InlineData(1, 50, 0.1f, 100, 90)]
    [InlineData(2, 30, 0.1f, 90, 81)]
    [InlineData(1, 50, 0.6f, 100, 40)] // float arithmetic would truncate 39.999... to 39
    [InlineData(2, 500, 1f, 1500, 0)] // before the server's share has arrived
    public async Task Each_race_size_shows_every_seat_s_stake_the_total_and_the_winnings(int raceType, int bet, float fraction, int total, int winnings)
    {
        int index = Array.IndexOf(Ladder, bet);
        using var m = await MenuFor(500, s =>
        {
            PassGate(s);
            s.SetString(MainMenuScript.BetKeys[index], "UnLock");
        });
        m.Settle();
        m.Store.SetFloat("%", fraction);
        m.Menu.SetPercentage();
        OpenSetup(m);
        m.Press("CheckAndInvokeMultiplayerButton" + raceType);
        var page = new[] { m.Menu.multiplayerPage_2, m.Menu.multiplayerPage_3, m.Menu.multiplayerPage_5 }[raceType - 1]!;
        var seats = page.SelfAndDescendants().Where(o => o.Name == "SeatBet" && o.ActiveInHierarchy).Select(o => o.GetBehaviour<UiText>()!.Text).ToList();
        Assert.Equal(Enumerable.Repeat(bet.ToString(), MainMenuScript.RaceTypePlayers[raceType - 1]), seats);
        Assert.Equal(total.ToString(), m.Text(m.Menu.totalBetAmmountText[raceType - 1]));
        Assert.Equal(winnings.ToString(), m.Text(m.Menu.winningAmmountText[raceType - 1]));
    }

    static readonly int[] Ladder = [10, 30, 50, 70, 100, 200, 300, 500, 700, 1000];

    [Fact]
    public async Task The_server_s_house_share_reaches_the_winnings()
    {
        using var m = await MenuFor(500, s =>
        {
            PassGate(s);
            s.SetString("BetAmountValue100", "UnLock");
        });
        m.Settle();
        OpenSetup(m);
        m.Press("CheckAndInvokeMultiplayerButton3");
        Assert.Equal("500", m.Text(m.Menu.totalBetAmmountText[2]));
        Assert.Equal("450", m.Text(m.Menu.winningAmmountText[2]));
    }

    [Fact]
    public async Task The_waiting_counter_counts_down_thirty_seconds_then_says_no_player_was_found_until_stopped()
    {
        using var m = await MenuFor(0, _ => { });
        m.Frames(2);
        var menu = m.Menu;
        UiText[] labels = [menu.waitCounter_1!, menu.waitCounter_2!, menu.waitCounter_3!];
        Assert.All(labels, l => Assert.False(l.Object.ActiveSelf));
        menu.StartWaitTimeCounter();
        Assert.All(labels, l => Assert.True(l.Object.ActiveSelf));
        m.Frames(25); // 0.5 s
        Assert.All(labels, l => Assert.Equal("29", l.Text));
        m.Frames(500); // 10.5 s
        Assert.All(labels, l => Assert.Equal("19", l.Text));
        m.Frames(975); // 30 s in all
        Assert.All(labels, l => Assert.Equal(MainMenuScript.NoOpponentMessage, l.Text));
        Assert.False(menu.startWaitCounter);
        Assert.Equal(MainMenuScript.WaitCounterSeconds, menu.waitCounterTime);
        m.Frames(100);
        Assert.All(labels, l => Assert.True(l.Object.ActiveSelf && l.Text == MainMenuScript.NoOpponentMessage));

        // A new room starts it again; the delayed stop hides the labels five seconds later.
        menu.StartWaitTimeCounter();
        menu.StopCounterAndHideWithDelay();
        m.Frames(240);
        Assert.All(labels, l => Assert.True(l.Object.ActiveSelf));
        m.Frames(20);
        Assert.All(labels, l => Assert.False(l.Object.ActiveSelf));
        Assert.False(menu.startWaitCounter);
    }
}
