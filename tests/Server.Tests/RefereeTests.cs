/*
 * These tests cover how the finish of a race becomes a payout. Racer clients join rooms and raise
 * finish events, the room service seals a result naming the finishers and the seated players, and
 * the referee checks it, records the places and pays the winner. A "game-won" claim from a player
 * reads that outcome and does not decide it. Some tests skip the rooms and hand sealed results
 * straight to the referee or its HTTP path. Others let a match lapse so that stakes are returned,
 * or run the room service apart from the backend.
 */
using CashCircuit.Rooms;
using CashCircuit.Server.Hosting;
using CashCircuit.Server.Tests.Support;

namespace CashCircuit.Server.Tests;

/// <summary>The finish of a cash race is decided by the room service, and only its sealed result pays.</summary>
public sealed class RefereeTests
{
    /// <summary>
    /// In these tests type "1" goes with rooms of two and type "2" with three entry bets.
    /// </summary>
    private static (string, string)[] Bet(string type, string amount, string id) => [("game_type", type), ("amount", amount), ("game_id", id)];
    /// <summary>
    /// The claim names the whole pot of two 100 stakes, yet the payout is 180, so the claimed
    /// amount does not set what is paid.
    /// </summary>
    private static (string, string)[] Claim(string id) => [("game_type", "1"), ("won_amount", "200"), ("game_id", id)];

    /// <summary>A player on the server's room service, connected with a ticket from "rooms-ticket".</summary>
    private sealed class Racer : IRoomEventListener, IMatchmakingListener, IDisposable
    {
        public readonly RoomClient Client = new(new RoomClientOptions { AutoJoinLobby = false, DisconnectTimeout = TimeSpan.FromSeconds(3) });
        public readonly List<RoomEvent> Events = [];

        /// <summary>
        /// The ticket is always asked of b, while port can point the client at a room service in
        /// another host. The listener is added before connecting, so it is in place for the first
        /// event.
        /// </summary>
        public static async Task<Racer> ConnectAsync(TestBackend b, TestPlayer p, string nick, int? port = null)
        {
            var ticket = (await b.AsAsync(p, "rooms-ticket", ("nick_name", nick)))["ticket"];
            var r = new Racer();
            r.Client.AddListener(r);
            Assert.True(r.Client.Connect("127.0.0.1", port ?? b.Host.RoomsPort!.Value, "1", ticket));
            r.Until(() => r.Client.IsConnected);
            return r;
        }

        /// <summary>
        /// Services this client alone, about every 5 ms, until the condition holds, so events reach
        /// Events while its own racer waits. The deadline uses real time, not the backend's test
        /// clock.
        /// </summary>
        public void Until(Func<bool> done, double seconds = 5)
        {
            var end = DateTime.UtcNow.AddSeconds(seconds);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < end, "timed out waiting for the room service");
                Client.Service();
                Thread.Sleep(5);
            }
        }

        /// <summary>Creates a room as the game does, with its "GameId", and returns the match id.</summary>
        public string Create(int maxPlayers)
        {
            // The null name leaves naming to the service, so the match id is known only once the
            // client is in the room. It joins the first five characters of that name to the
            // GameId: a room "abcdefgh" gives "abcde-12/25/2026 2:10:00 AM". Bets must use this
            // same id, or the sealed result would not meet them.
            Assert.True(Client.CreateRoom(null, new RoomOptions
            {
                MaxPlayers = maxPlayers, PlayerTtlMs = 30000, PublishUserId = true,
                CustomRoomProperties = new(StringComparer.Ordinal) { ["BetValue"] = 100, ["RaceType"] = 1, ["GameId"] = "12/25/2026 2:10:00 AM" },
            }));
            Until(() => Client.InRoom);
            return Client.CurrentRoom!.Name[..5] + "-12/25/2026 2:10:00 AM";
        }

        public void Join(string room)
        {
            Assert.True(Client.JoinRoom(room));
            Until(() => Client.InRoom);
        }

        /// <summary>
        /// Sends the finish as nick name and time text. The time is the player's own statement, and
        /// the tests below show that it does not decide the order.
        /// </summary>
        public void CrossTheLine(byte code, string nick, string time) => Assert.True(Client.RaiseEvent(code, new[] { nick, time }));

        void IRoomEventListener.OnEvent(RoomEvent e) => Events.Add(e);
        public void Dispose() => Client.Dispose();
    }

    /// <summary>
    /// Null means that no winner is recorded, which is how tests see a match before its result or
    /// one that paid nobody.
    /// </summary>
    private static async Task<string?> WinnerAsync(TestBackend b, string match) =>
        (await b.Services.Db.ReadAsync(s => s.LongAsync("SELECT winner_user_id FROM match_results WHERE match_id = @m", ("m", match))))?.ToString();

    /// <summary>
    /// Ordered by place, so the first entry is whoever the referee put first. The ids become text
    /// to compare with UserId.
    /// </summary>
    private static async Task<List<string>> FinishersAsync(TestBackend b, string match) =>
        await b.Services.Db.ReadAsync(s => s.ListAsync("SELECT user_id FROM match_finishes WHERE match_id = @m ORDER BY place",
            r => r.GetInt64(0).ToString(System.Globalization.CultureInfo.InvariantCulture), ("m", match)));

    /// <summary>
    /// Results travel from the room service to the database in the background, so tests poll for
    /// them here instead of reading at once. The deadline is in real time.
    /// </summary>
    private static async Task WaitForAsync(Func<Task<bool>> done, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!await done())
        {
            Assert.True(DateTime.UtcNow < end, "timed out waiting for the server");
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task The_refereed_first_finisher_is_paid_and_a_faster_claimant_is_not()
    {
        // Port 0 lets the system choose a free port, which Racer then reads from Host.RoomsPort.
        await using var b = await TestBackend.StartAsync(configure: o => o.RoomsPort = 0);
        var anil = await b.NewPlayerWithAsync(100);
        var bina = await b.NewPlayerWithAsync(100);
        using var a = await Racer.ConnectAsync(b, anil, "Anil");
        using var c = await Racer.ConnectAsync(b, bina, "Bina");
        // The room comes before the bets because its name is part of the match id.
        var match = a.Create(2);
        c.Join(a.Client.CurrentRoom!.Name);
        foreach (var p in new[] { anil, bina })
            Assert.Equal("Valid", (await b.AsAsync(p, "game-start-deduct-amount", Bet("1", "100", match))).Status);

        // Bina's car reaches the service first; Anil claims the win with the faster time before any result is in.
        c.CrossTheLine(3, "Bina", "00:2:10");
        // Waiting until Anil has received Bina's event proves that the service handled hers first.
        // Without this wait, two connections could deliver in either order.
        a.Until(() => a.Events.Any(e => e.Code == 3));
        var early = await b.AsAsync(anil, "game-won", Claim(match));
        a.CrossTheLine(3, "Anil", "00:1:05");
        await WaitForAsync(async () => (await FinishersAsync(b, match)).Count == 2);

        Assert.Equal("Invalid", early.Status);
        Assert.Equal(bina.UserId, await WinnerAsync(b, match));
        Assert.Equal([bina.UserId, anil.UserId], await FinishersAsync(b, match));
        Assert.Equal("Another player crossed the finish line first; this match was paid to them.", (await b.AsAsync(anil, "game-won", Claim(match))).Message);
        var won = await b.AsAsync(bina, "game-won", Claim(match));
        // The pot is 200, of which the winner gets 180.
        Assert.Equal(("Valid", "180"), (won.Status, won["won_amount"]));
        Assert.Equal(((0m, 0m), (180m, 180m)), (await b.BalanceAsync(anil), await b.BalanceAsync(bina)));
        await b.AssertLedgerConsistentAsync();
    }

    [Fact]
    public async Task Two_cars_crossing_together_pay_once_to_the_first_the_service_received()
    {
        await using var b = await TestBackend.StartAsync(configure: o => o.RoomsPort = 0);
        var anil = await b.NewPlayerWithAsync(100);
        var bina = await b.NewPlayerWithAsync(100);
        using var a = await Racer.ConnectAsync(b, anil, "Anil");
        using var c = await Racer.ConnectAsync(b, bina, "Bina");
        var match = a.Create(2);
        c.Join(a.Client.CurrentRoom!.Name);
        foreach (var p in new[] { anil, bina })
            Assert.Equal("Valid", (await b.AsAsync(p, "game-start-deduct-amount", Bet("1", "100", match))).Status);

        // Neither has seen the other's event when it raises its own, and both claim the win.
        a.CrossTheLine(3, "Anil", "00:1:30");
        c.CrossTheLine(3, "Bina", "00:1:30");
        // The claims may run before or after the result is taken, so either may be refused. What
        // must not happen is a valid claim for anything but 180.
        var claims = await Task.WhenAll(b.AsAsync(anil, "game-won", Claim(match)), b.AsAsync(bina, "game-won", Claim(match)));
        await WaitForAsync(async () => (await FinishersAsync(b, match)).Count == 2);
        Assert.DoesNotContain(claims, r => r.Status == "Valid" && r["won_amount"] != "180");

        // The two events come over separate connections, so the order is read back rather than
        // assumed, and the balances are checked against it.
        var order = await FinishersAsync(b, match);
        Assert.Equal(order[0], await WinnerAsync(b, match));
        var (first, second) = order[0] == anil.UserId ? (anil, bina) : (bina, anil);
        Assert.Equal(((180m, 180m), (0m, 0m)), (await b.BalanceAsync(first), await b.BalanceAsync(second)));
        // The ledger counts in hundredths: 200 staked less 180 paid leaves 20, stored as 2000. A
        // second payout would change this figure.
        Assert.Equal(20_00L, await b.Services.Db.ReadAsync(s => s.LongAsync("SELECT balance FROM ledger_accounts WHERE kind = 'house'")));
        await b.AssertLedgerConsistentAsync();
    }

    [Fact]
    public async Task A_lone_player_in_a_three_player_room_is_paid_nothing_and_gets_the_stake_back_later()
    {
        // A check every 50 ms keeps the wait for the refund short. The time after which a match
        // counts as abandoned stays at its default.
        await using var b = await TestBackend.StartAsync(configure: o => { o.RoomsPort = 0; o.AbandonedMatchCheck = TimeSpan.FromMilliseconds(50); });
        var anil = await b.NewPlayerWithAsync(100);
        using var a = await Racer.ConnectAsync(b, anil, "Anil");
        var match = a.Create(3);
        Assert.Equal("Valid", (await b.AsAsync(anil, "game-start-deduct-amount", Bet("2", "100", match))).Status);
        // Before the finish the claim is told to wait. Once the result is in, the same claim gets
        // a final refusal, because one of three seats was filled.
        Assert.Equal("The result of this race has not come in yet.", (await b.AsAsync(anil, "game-won", Claim(match))).Message);
        a.CrossTheLine(3, "Anil", "00:0:40");
        await WaitForAsync(async () => (await FinishersAsync(b, match)).Count == 1);

        Assert.Null(await WinnerAsync(b, match));
        Assert.Equal("This match was not paid out: its room was not full or not every entry bet was paid.",
            (await b.AsAsync(anil, "game-won", Claim(match))).Message);
        Assert.Equal((0m, 0m), await b.BalanceAsync(anil));
        // Moves the clock past the limit, after which the stake returns as 100 with nothing
        // withdrawable, as it was before the bet.
        b.Clock.Advance(TimeSpan.FromHours(1.01));
        await WaitForAsync(async () => await b.BalanceAsync(anil) == (100m, 0m));
        await b.AssertLedgerConsistentAsync();
    }

    [Fact]
    public async Task Forged_unsigned_and_altered_results_are_refused()
    {
        await using var b = await TestBackend.StartAsync();
        var anil = await b.NewPlayerWithAsync(100);
        var bina = await b.NewPlayerWithAsync(100);
        foreach (var p in new[] { anil, bina })
            await b.AsAsync(p, "game-start-deduct-amount", Bet("1", "100", "FORGE-1"));
        // The seats come first and the finishers after them in order, so Bina wins this result.
        var genuine = b.SealResult("FORGE-1", [bina.UserId, anil.UserId], bina, anil);
        var json = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(genuine.Split('.')[0]));
        // Swaps the two ids by way of "#". With Bina as 2 and Anil as 1, "2,1" becomes "#,1", then
        // "#,2", then "1,2". Without the placeholder both would end up as the same id.
        var altered = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(json.Replace(bina.UserId, "#").Replace(anil.UserId, bina.UserId).Replace("#", anil.UserId)));
        // Well formed and naming both players, but sealed with a key that is not the backend's.
        var foreignKey = SealedMatchResult.Seal("another-secret-of-enough-length"u8.ToArray(),
            new MatchResult("FORGE-1", [new MatchFinisher(anil.UserId, "00:1:0")], [anil.UserId, bina.UserId]));
        // The cases are an empty text, a body without its seal, a changed body under the genuine
        // seal, a foreign key, an extra third part, and a changed body with no seal. Null means
        // the text was not accepted as a result at all.
        foreach (var forged in new[] { "", json, altered + "." + genuine.Split('.')[1], foreignKey, genuine + ".x", altered })
            Assert.Null(await b.Host.Referee.TakeAsync(forged));
        Assert.Equal((0m, 0m), await b.BalanceAsync(anil));
        // Signed, but from another room under the same match id: its seats are not the players who paid.
        foreach (var seated in new[] { new[] { anil.UserId }, [anil.UserId, bina.UserId, "999"] })
            Assert.False((await b.Host.Referee.TakeAsync(b.SealResult("FORGE-1", seated, anil)))!.IsValid);
        Assert.Equal((0m, 0m), await b.BalanceAsync(anil));

        // The genuine one pays its winner once, however often it comes.
        for (var i = 0; i < 3; i++) Assert.True((await b.Host.Referee.TakeAsync(genuine))!.IsValid);
        Assert.Equal(((0m, 0m), (180m, 180m)), (await b.BalanceAsync(anil), await b.BalanceAsync(bina)));
        await b.AssertLedgerConsistentAsync();
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task An_abandoned_match_returns_every_stake_after_the_limit(DbKind kind)
    {
        await using var b = await TestBackend.StartAsync(kind, o => { o.AbandonedMatchAfter = TimeSpan.FromMinutes(20); o.AbandonedMatchCheck = TimeSpan.FromMilliseconds(50); });
        var players = new[] { await b.NewPlayerWithAsync(100), await b.NewPlayerWithAsync(30), await b.NewPlayerWithAsync(50) };
        await b.WinAsync(players[2], "SEED-1"); // gives nothing: a room of one never pays, so the stake is only held
        foreach (var p in players)
            Assert.Equal("Valid", (await b.AsAsync(p, "game-start-deduct-amount", Bet("2", "30", "GONE-1"))).Status);
        b.Clock.Advance(TimeSpan.FromMinutes(19));
        // Gives the 50 ms check time to run while the match is 19 minutes old, so the unchanged 70
        // shows the limit of 20 at work and not a check that has yet to happen.
        await Task.Delay(300);
        Assert.Equal((70m, 0m), await b.BalanceAsync(players[0]));

        // Now 21 minutes have passed, one more than the limit.
        b.Clock.Advance(TimeSpan.FromMinutes(2));
        // The wait watches one player and the next line reads all three at once, so the stakes are
        // expected to return together.
        await WaitForAsync(async () => await b.BalanceAsync(players[1]) == (30m, 0m));
        Assert.Equal(((100m, 0m), (30m, 0m), (50m, 0m)), (await b.BalanceAsync(players[0]), await b.BalanceAsync(players[1]), await b.BalanceAsync(players[2])));
        // One refund for each of the three stakes, so repeated checks do not pay a stake back
        // twice.
        Assert.Equal(3L, await b.Services.Db.ReadAsync(s => s.LongAsync("SELECT COUNT(*) FROM wallet_transactions WHERE kind = 'refund' AND ref_id = 'GONE-1'")));
        // A result arriving after the stakes went back pays nothing.
        Assert.False((await b.RefereeAsync("GONE-1", players[0]))!.IsValid);
        Assert.Equal((100m, 0m), await b.BalanceAsync(players[0]));
        await b.AssertLedgerConsistentAsync();
    }

    [Fact]
    public async Task The_server_to_server_path_takes_only_sealed_results()
    {
        await using var b = await TestBackend.StartAsync();
        var anil = await b.NewPlayerWithAsync(100);
        var bina = await b.NewPlayerWithAsync(100);
        foreach (var p in new[] { anil, bina })
            await b.AsAsync(p, "game-start-deduct-amount", Bet("1", "100", "HTTP-1"));
        var path = new Uri(b.Host.BaseAddress!, MatchResultPathFromBase);
        // Sends the sealed text as the plain body, with no session or form fields, so the seal is
        // what the path has to go by.
        async Task<int> PostAsync(string body) => (int)(await b.Http.PostAsync(path, new StringContent(body))).StatusCode;

        var genuine = b.SealResult("HTTP-1", [anil.UserId, bina.UserId], anil, bina);
        Assert.Equal(403, await PostAsync("not a result"));
        // Changes one character of the encoded body. Choosing B when it is already A makes sure
        // that the text really differs.
        Assert.Equal(403, await PostAsync(genuine[..5] + (genuine[5] == 'A' ? 'B' : 'A') + genuine[6..]));
        Assert.Equal(403, await PostAsync(new string('x', 20_000)));
        Assert.Equal((0m, 0m), await b.BalanceAsync(anil));
        Assert.Equal(200, await PostAsync(genuine));
        // A repeat gets 200 as well, so a sender that missed the first answer can stop retrying.
        // The balance below shows that it paid once.
        Assert.Equal(200, await PostAsync(genuine));
        Assert.Equal((180m, 180m), await b.BalanceAsync(anil));
        await b.AssertLedgerConsistentAsync();
    }

    /// <summary>
    /// Resolved against /dev/ this gives /rooms/match-result, beside the game's paths and not
    /// beneath them.
    /// </summary>
    private const string MatchResultPathFromBase = "../rooms/match-result";

    [Fact]
    public async Task A_room_service_alone_retries_its_result_until_a_backend_takes_it()
    {
        await using var b = await TestBackend.StartAsync();
        var anil = await b.NewPlayerWithAsync(100);
        var bina = await b.NewPlayerWithAsync(100);
        // Nothing listens on the port the result goes to yet.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // Builds options on b's database, folder, outbox and clock, so the hosts started here work
        // on the same players and matches. The callback runs last and adds what differs. Since b
        // is declared first, it is disposed after them.
        BackendOptions Shared(Action<BackendOptions> more)
        {
            var o = new BackendOptions { Db = b.Db, DataFolder = b.Folder, OutboxPath = b.OutboxPath, Time = b.Clock };
            more(o);
            return o;
        }
        // This host runs rooms without the game's backend, so its result has to travel over HTTP
        // to ResultsUrl.
        await using var rooms = await BackendHost.StartAsync(Shared(o =>
        {
            o.RoomsOnly = true;
            o.RoomsPort = 0;
            o.ResultsUrl = $"http://127.0.0.1:{port}/rooms/match-result";
        }));
        // The ticket comes from b but is used at the separate room service, which has to accept
        // it.
        using var a = await Racer.ConnectAsync(b, anil, "Anil", rooms.RoomsPort);
        using var c = await Racer.ConnectAsync(b, bina, "Bina", rooms.RoomsPort);
        var match = a.Create(2);
        c.Join(a.Client.CurrentRoom!.Name);
        foreach (var p in new[] { anil, bina })
            Assert.Equal("Valid", (await b.AsAsync(p, "game-start-deduct-amount", Bet("1", "100", match))).Status);
        a.CrossTheLine(3, "Anil", "00:1:40");
        // Leaves time for early attempts to fail. The missing winner also shows that the room
        // service does not write the result itself, although it shares the database.
        await Task.Delay(600);
        Assert.Null(await WinnerAsync(b, match));

        // A backend comes up on that port: the next attempt is taken and pays.
        await using var late = await BackendHost.StartAsync(Shared(o => o.Urls = $"http://127.0.0.1:{port}"));
        // Waits up to 15 seconds instead of the usual 10, to leave room for the pause between
        // attempts. A recorded winner proves that the result was kept and sent again after the
        // failures.
        await WaitForAsync(async () => await WinnerAsync(b, match) == anil.UserId, 15);
        Assert.Equal((180m, 180m), await b.BalanceAsync(anil));
        await b.AssertLedgerConsistentAsync();
    }
}
