/*
 * Follows entry bets through the HTTP actions of a match: paying in, taking a bet back, reporting
 * a race time and claiming the pot. The tests start a fresh TestBackend, fund players, send
 * actions and compare the replies and balances; those that move money mostly end by checking the
 * whole ledger. A balance is a pair, the total and the part of it that may be withdrawn. Theories
 * that take a DbKind repeat the same steps on each engine listed by TestDatabases.
 */
using CashCircuit.Server.Tests.Support;

namespace CashCircuit.Server.Tests;

public sealed class MatchTests
{
    /// <summary>
    /// The amount and type stay text, so a test can also send values that are not numbers. Type 1
    /// is the race for two and type 3 the race for five.
    /// </summary>
    private static (string, string)[] Bet(string type, string amount, string id) => [("game_type", type), ("amount", amount), ("game_id", id)];

    [Fact]
    public async Task A_two_player_match_pays_the_collected_pot_once_with_the_house_share()
    {
        await using var b = await TestBackend.StartAsync();
        var anil = await b.NewPlayerWithAsync(150);
        var bina = await b.NewPlayerWithAsync(100);
        var carl = await b.NewPlayerWithAsync(100);

        // Entering takes no money and no seat: Anil starts with 150, and after this call and one
        // bet of 100 he still has 50.
        var entry = await b.AsAsync(anil, "game-entry", Bet("1", "100", "ABCDE-room-full-name-42"));
        Assert.Equal("Valid", entry.Status);
        Assert.Equal($"Racer-{anil.UserId}", entry["game_username"]);
        Assert.Equal("Valid", (await b.AsAsync(anil, "game-start-deduct-amount", Bet("1", "100", "ABCDE-42"))).Status);
        Assert.Equal("Valid", (await b.AsAsync(bina, "game-start-deduct-amount", Bet("1", "100", "ABCDE-42"))).Status);
        // Carl has the 100 he needs, so only the two seats already paid for can be the reason for
        // this refusal.
        Assert.Equal("This match is full.", (await b.AsAsync(carl, "game-start-deduct-amount", Bet("1", "100", "ABCDE-42"))).Message);
        Assert.Equal((50m, 0m), await b.BalanceAsync(anil));

        Assert.Equal("Valid", (await b.AsAsync(bina, "game-exit", ("game_id", "ABCDE-42"), ("game_time", "00:2:7"))).Status);
        // Carl claims before anyone has been paid, so he is refused for not having paid in and not
        // because the pot is gone.
        Assert.Equal("Invalid", (await b.AsAsync(carl, "game-won", ("game_type", "1"), ("won_amount", "200"), ("game_id", "ABCDE-42"))).Status);
        Assert.True((await b.RefereeAsync("ABCDE-42", anil, bina))!.IsValid);
        // The client claims a pot ten times larger: the server pays from what it collected.
        var won = await b.AsAsync(anil, "game-won", ("game_type", "1"), ("won_amount", "2000"), ("game_id", "ABCDE-42"));
        // The pot is 2 x 100 = 200. The winner gets 180 and the house keeps 20, whatever amount
        // the client names.
        Assert.Equal(("Valid", "180"), (won.Status, won["won_amount"]));
        var again = await b.AsAsync(bina, "game-won", ("game_type", "1"), ("won_amount", "200"), ("game_id", "ABCDE-42"));
        Assert.Equal(("Invalid", "Another player crossed the finish line first; this match was paid to them."), (again.Status, again.Message));
        // Once the pot is paid out, a bet can no longer be returned; otherwise the same 100 would
        // leave the match twice.
        Assert.Equal("Invalid", (await b.AsAsync(bina, "game-exit-return-amount", ("game_id", "ABCDE-42"))).Status);

        // Anil had 50 left and won 180, which makes 230. Only the 180 came from winnings, so only
        // that part is withdrawable.
        Assert.Equal((230m, 180m), await b.BalanceAsync(anil));
        Assert.Equal((0m, 0m), await b.BalanceAsync(bina));
        var house = await b.Services.Db.ReadAsync(s => s.LongAsync("SELECT balance FROM ledger_accounts WHERE kind = 'house'"));
        // The ledger counts in hundredths of a rupee, so 20_00 is RS 20. The 250 that Anil and
        // Bina brought is then fully accounted for: 230 + 0 + 20.
        Assert.Equal(20_00L, house);
        var played = await b.AsAsync(anil, "user-played-games");
        Assert.Equal(("1", "No"), (played["played_games"], played["pro_player"]));
        Assert.Equal("1", (await b.AsAsync(bina, "today-games-count"))["today_games_count"]);
        await b.AssertLedgerConsistentAsync();
    }

    [Fact]
    public async Task Deductions_are_refused_for_short_balances_closed_bets_and_mismatched_matches()
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerWithAsync(60);
        var q = await b.NewPlayerWithAsync(500);
        // The player has 60, less than this bet but more than the bets tried next, so the later
        // refusals cannot come from the balance.
        Assert.Equal("Insufficient balance: you need RS 100 to join this race.", (await b.AsAsync(p, "game-start-deduct-amount", Bet("1", "100", "M-1"))).Message);
        Assert.Null(await b.Services.Config.SetAsync("rs_50", "Lock"));
        Assert.Null(await b.Services.Config.SetAsync("players_5", "Lock"));
        b.Clock.Advance(TimeSpan.FromSeconds(1.1)); // settings are reread once a second
        Assert.Equal("Races for RS 50 are closed at the moment.", (await b.AsAsync(p, "game-start-deduct-amount", Bet("1", "50", "M-2"))).Message);
        // Only the race size is closed here. RS 10 was not locked, just as the refusal before it
        // concerned only the amount and not the two-player size.
        Assert.Equal("5-player races are closed at the moment.", (await b.AsAsync(p, "game-start-deduct-amount", Bet("3", "10", "M-3"))).Message);

        Assert.Equal("Valid", (await b.AsAsync(q, "game-start-deduct-amount", Bet("2", "30", "M-4"))).Status);
        // The first payment set this match to RS 30. The player could afford RS 10, so the refusal
        // comes from the difference alone.
        Assert.Equal("This match is played for a different bet or race size.", (await b.AsAsync(p, "game-start-deduct-amount", Bet("2", "10", "M-4"))).Message);
        // Asking twice for the same match takes the bet once.
        Assert.Equal("Your entry bet for this match is already paid.", (await b.AsAsync(q, "game-start-deduct-amount", Bet("2", "30", "M-4"))).Message);
        // One bet of 30 was taken from 500; a second deduction would leave 440.
        Assert.Equal((470m, 0m), await b.BalanceAsync(q));
        // Four refusals have cost this player nothing.
        Assert.Equal((60m, 0m), await b.BalanceAsync(p));
        await b.AssertLedgerConsistentAsync();
    }

    [Fact]
    public async Task An_entry_bet_is_returned_once_and_only_while_the_room_never_filled()
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerWithAsync(100);
        var q = await b.NewPlayerWithAsync(100);
        Assert.Equal("Valid", (await b.AsAsync(p, "game-start-deduct-amount", Bet("1", "70", "R-1"))).Status);
        var back = await b.AsAsync(p, "game-exit-return-amount", ("game_id", "R-1"));
        Assert.Equal("Valid", back.Status);
        // A second return must fail, or the player would end with 170 after depositing 100.
        Assert.Equal("Invalid", (await b.AsAsync(p, "game-exit-return-amount", ("game_id", "R-1"))).Status);
        Assert.Equal((100m, 0m), await b.BalanceAsync(p));
        // Having taken the bet back, this player is shut out of the match for good, even with the
        // same bet and enough money. Other players may still take the seat.
        Assert.Equal("Your entry bet for this match was returned; you cannot rejoin it.",
            (await b.AsAsync(p, "game-start-deduct-amount", Bet("1", "70", "R-1"))).Message);
        // A match whose bet was returned does not count as played.
        Assert.Equal("0", (await b.AsAsync(p, "user-played-games"))["played_games"]);

        Assert.Equal("Valid", (await b.AsAsync(p, "game-start-deduct-amount", Bet("1", "70", "R-2"))).Status);
        Assert.Equal("Valid", (await b.AsAsync(q, "game-start-deduct-amount", Bet("1", "70", "R-2"))).Status);
        // Both seats are paid for, so the room has filled and neither bet can be taken back any
        // more.
        Assert.Equal("The race of this match is under way; its entry bets go to the winner.",
            (await b.AsAsync(q, "game-exit-return-amount", ("game_id", "R-2"))).Message);
        await b.AssertLedgerConsistentAsync();
    }

    [Fact]
    public async Task Winnings_count_as_withdrawable_and_bets_spend_deposits_first()
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerWithAsync(100);
        var q = await b.NewPlayerWithAsync(100);
        await b.AsAsync(p, "game-start-deduct-amount", Bet("1", "100", "W-1"));
        await b.AsAsync(q, "game-start-deduct-amount", Bet("1", "100", "W-1"));
        await b.WinAsync(p, "W-1");
        await b.CreditAsync(p, 50);
        // The first match pays 180 from a pot of 200, and the credit adds 50. That gives 230 in
        // total, while the credit leaves the withdrawable part at 180.
        Assert.Equal((230m, 180m), await b.BalanceAsync(p));
        await b.AsAsync(p, "game-start-deduct-amount", Bet("1", "70", "W-2"));
        // The bet of 70 uses up the deposit of 50 first and takes the other 20 from winnings: 180
        // - 20 = 160.
        Assert.Equal((160m, 160m), await b.BalanceAsync(p));
        Assert.Equal("Valid", (await b.AsAsync(p, "game-exit-return-amount", ("game_id", "W-2"))).Status);
        // The return puts each part back where it came from, 50 as deposit and 20 as winnings.
        // Returning all 70 as winnings would turn a deposit into withdrawable money.
        Assert.Equal((230m, 180m), await b.BalanceAsync(p));
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task A_returned_entry_bet_gives_its_seat_back(DbKind kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var anil = await b.NewPlayerWithAsync(100);
        var bina = await b.NewPlayerWithAsync(100);
        var carl = await b.NewPlayerWithAsync(100);
        Assert.Equal("Valid", (await b.AsAsync(anil, "game-start-deduct-amount", Bet("1", "100", "SEAT-1"))).Status);
        Assert.Equal("Valid", (await b.AsAsync(anil, "game-exit-return-amount", ("game_id", "SEAT-1"))).Status);
        Assert.Equal("Valid", (await b.AsAsync(bina, "game-start-deduct-amount", Bet("1", "100", "SEAT-1"))).Status);
        // This is the third bet paid into a room for two. It is accepted because Anil's returned
        // bet no longer holds a seat.
        Assert.Equal("Valid", (await b.AsAsync(carl, "game-start-deduct-amount", Bet("1", "100", "SEAT-1"))).Status);
        // Two live stakes fill the room of two: the race is on and its bets stay in the pot.
        Assert.Equal("The race of this match is under way; its entry bets go to the winner.",
            (await b.AsAsync(bina, "game-exit-return-amount", ("game_id", "SEAT-1"))).Message);
        // Anil has his whole bet back, while the bets of the other two remain in the pot.
        Assert.Equal(((100m, 0m), (0m, 0m), (0m, 0m)), (await b.BalanceAsync(anil), await b.BalanceAsync(bina), await b.BalanceAsync(carl)));
        await b.AssertLedgerConsistentAsync();
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task Returns_and_deductions_racing_for_seats_never_seat_more_than_the_room_holds(DbKind kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var players = new List<TestPlayer>();
        // Ten rounds cost at most 10 x 10 = 100 of the 1000, so no request is refused for lack of
        // money.
        for (var i = 0; i < 3; i++) players.Add(await b.NewPlayerWithAsync(1000));
        for (var round = 0; round < 10; round++)
        {
            // Each round needs a new match, because a player whose bet was returned cannot rejoin
            // the old one.
            var match = $"RACE{round}-1";
            Assert.Equal("Valid", (await b.AsAsync(players[0], "game-start-deduct-amount", Bet("1", "10", match))).Status);
            // The first player takes the bet back while the other two pay for the two seats at once.
            await Task.WhenAll(
                b.AsAsync(players[0], "game-exit-return-amount", ("game_id", match)),
                b.AsAsync(players[1], "game-start-deduct-amount", Bet("1", "10", match)),
                b.AsAsync(players[2], "game-start-deduct-amount", Bet("1", "10", match)));
            // Only stakes that were not returned hold a seat. The replies are not checked, since
            // which requests succeed depends on the order in which the server handles them.
            var live = await b.Services.Db.ReadAsync(s => s.LongAsync("SELECT COUNT(*) FROM match_stakes WHERE match_id = @m AND refunded = 0", ("m", match)));
            // More than 2 would mean that a player paid for a seat the room does not have, and 0
            // would mean that the room lost all its stakes.
            Assert.InRange(live!.Value, 1, 2);
        }
        await b.AssertLedgerConsistentAsync();
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task The_first_entry_bet_fixes_the_matchs_bet_for_every_later_deduction(DbKind kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.NewPlayerWithAsync(500);
        var q = await b.NewPlayerWithAsync(500);
        const string other = "This match is played for a different bet or race size.";
        Assert.Equal("Valid", (await b.AsAsync(p, "game-start-deduct-amount", Bet("2", "100", "FIX-1"))).Status);
        // The payer itself asking again with a forged amount or size, and a second player doing the same.
        Assert.Equal(other, (await b.AsAsync(p, "game-start-deduct-amount", Bet("2", "10", "FIX-1"))).Message);
        // This player has already paid, yet the answer is the mismatch and not "already paid". The
        // terms of the match are therefore compared before a repeated payment is looked for.
        Assert.Equal(other, (await b.AsAsync(p, "game-start-deduct-amount", Bet("3", "100", "FIX-1"))).Message);
        Assert.Equal(other, (await b.AsAsync(q, "game-start-deduct-amount", Bet("2", "10", "FIX-1"))).Message);
        // Still fixed when every bet paid into it was returned.
        Assert.Equal("Valid", (await b.AsAsync(p, "game-exit-return-amount", ("game_id", "FIX-1"))).Status);
        // The amount is right and only the race size differs. The match keeps its terms even
        // though no live bet is left in it.
        Assert.Equal(other, (await b.AsAsync(q, "game-start-deduct-amount", Bet("1", "100", "FIX-1"))).Message);
        Assert.Equal("Valid", (await b.AsAsync(q, "game-start-deduct-amount", Bet("2", "100", "FIX-1"))).Status);
        // The first player got the 100 back and the second paid it once, on the terms set by the
        // first bet.
        Assert.Equal(((500m, 0m), (400m, 0m)), (await b.BalanceAsync(p), await b.BalanceAsync(q)));
        await b.AssertLedgerConsistentAsync();
    }

    /// <summary>
    /// Each row holds the type, amount, match id and expected message, where an empty message means
    /// that the bet is accepted. The 20-digit amount fails on its length before it is read as a
    /// number, 150 is a valid number but not one of the bets, and 65 characters is one over the
    /// limit for an id.
    /// </summary>
    public static TheoryData<string, string, string, string> BadBets => new()
    {
        { "1", "-100", "X-1", "The field 'amount' must be a whole number from 0 to 100000." },
        { "1", "100.5", "X-1", "The field 'amount' must be a whole number from 0 to 100000." },
        { "1", "99999999999999999999", "X-1", "The field 'amount' is longer than 12 characters." },
        { "1", "1e3", "X-1", "The field 'amount' must be a whole number from 0 to 100000." },
        { "1", "150", "X-1", "The amount must be one of the entry bets: 10, 30, 50, 70, 100, 200, 300, 500, 700, 1000." },
        { "4", "100", "X-1", "The game type must be 1, 2 or 3." },
        { "1", "100", "", "The field 'game_id' must not be empty." },
        { "1", "100", new string('x', 65), "The field 'game_id' is longer than 64 characters." },
        { "1", "100", "X'); DELETE FROM ledger_entries;--", "" },
    };

    [Theory]
    [MemberData(nameof(BadBets))]
    public async Task Bad_match_fields_change_nothing(string type, string amount, string id, string message)
    {
        await using var b = await TestBackend.StartAsync();
        // The balance covers the bet of 100 used in most rows, so a refusal there comes from the
        // bad field and not from a lack of money.
        var p = await b.NewPlayerWithAsync(100);
        var r = await b.AsAsync(p, "game-start-deduct-amount", Bet(type, amount, id));
        if (message == "")
        {
            // Text meant to change the SQL is just an odd match id: stored as given, nothing else touched.
            Assert.Equal("Valid", r.Status);
            Assert.Equal((0m, 0m), await b.BalanceAsync(p));
            // The id goes in as a parameter and is found again by its exact text, which shows that
            // it was stored unchanged.
            Assert.Equal(1L, await b.Services.Db.ReadAsync(s => s.LongAsync("SELECT COUNT(*) FROM match_stakes WHERE match_id = @m", ("m", id))));
        }
        else
        {
            Assert.Equal(("Invalid", message), (r.Status, r.Message));
            Assert.Equal((100m, 0m), await b.BalanceAsync(p));
        }
        await b.AssertLedgerConsistentAsync();
    }

    /// <summary>
    /// Seconds end at 59, and a time needs all three parts, so "2:35" is refused although its
    /// numbers are in range.
    /// </summary>
    [Theory]
    [InlineData("00:2:35", "Valid")]
    [InlineData("00:2:60", "Invalid")]
    [InlineData("2:35", "Invalid")]
    public async Task Race_times_are_recorded_once_for_players_of_the_match(string time, string status)
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerWithAsync(10);
        await b.AsAsync(p, "game-start-deduct-amount", Bet("1", "10", "T-1"));
        Assert.Equal(status, (await b.AsAsync(p, "game-exit", ("game_id", "T-1"), ("game_time", time))).Status);
        // The second report fails in every row: after a good time because one is already recorded,
        // and after a bad time because it is still malformed.
        Assert.Equal("Invalid", (await b.AsAsync(p, "game-exit", ("game_id", "T-1"), ("game_time", time))).Status);
        // The time is well formed here, so the refusal comes only from never having paid into T-2.
        Assert.Equal("You did not pay into this match.", (await b.AsAsync(p, "game-exit", ("game_id", "T-2"), ("game_time", "00:1:1"))).Message);
    }

    [Fact]
    public async Task Room_notices_are_checked_and_pro_players_are_marked()
    {
        await using var b = await TestBackend.StartAsync();
        // The player gets a fixed name because the admin command below finds the account by it.
        var p = await b.NewPlayerAsync("speedy");
        Assert.Equal("Valid", (await b.AsAsync(p, "game-entry-notify", ("game_type", "2"), ("amount", "100"), ("car_level", "4"))).Status);
        Assert.Equal("Valid", (await b.AsAsync(p, "game-entry-notify", ("game_type", "1"), ("amount", "50"), ("car_level", "6"))).Status);
        Assert.Equal("The car level must be 1 to 6.", (await b.AsAsync(p, "game-entry-notify", ("game_type", "2"), ("amount", "100"), ("car_level", "7"))).Message);
        var output = new StringWriter();
        // An exit code of 0 means success. The command works on the services of the running
        // backend, so the next reply already shows the new mark.
        Assert.Equal(0, await new Admin.AdminCommands(b.Services, output).RunAsync(["pro", "speedy"]));
        Assert.Equal("Yes", (await b.AsAsync(p, "user-played-games"))["pro_player"]);
    }
}
