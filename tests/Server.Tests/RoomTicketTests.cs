/*
 * Checks how a signed room ticket is issued, read back with the shared secret and honoured by the
 * room service. The tests ask "rooms-ticket" for a ticket as a logged-in player, then verify it
 * directly or hand it to a Racer, which connects a room client and reports the outcome as a word.
 * The session tests keep one order: take the tickets, connect, end the login session by a password
 * change or reset, then expect the same ticket to be refused. The last two tests cover the
 * generated secret and a host that runs without HTTP.
 */
using CashCircuit.Rooms;
using CashCircuit.Server.Hosting;
using CashCircuit.Server.Tests.Support;

namespace CashCircuit.Server.Tests;

public sealed class RoomTicketTests
{
    private const string Secret = "a-test-secret-of-enough-length";

    [Fact]
    public async Task A_ticket_carries_the_player_and_nick_and_verifies_with_the_rooms_secret()
    {
        await using var b = await TestBackend.StartAsync(configure: o => { o.RoomsPort = 0; o.RoomsSecret = Secret; });
        var p = await b.NewPlayerAsync("nitro");
        var other = await b.NewPlayerAsync("blaze");
        var r = await b.AsAsync(p, "rooms-ticket", ("nick_name", "Nitro King"));
        Assert.Equal("Valid", r.Status);
        Assert.Equal(b.Host.RoomsPort.ToString(), r["rooms_port"]);
        var expires = DateTimeOffset.FromUnixTimeSeconds(long.Parse(r["expires"], System.Globalization.CultureInfo.InvariantCulture));
        // The server's clock has stood still since the backend started while the test reads real
        // time, so the lifetime is checked as a range and not as an exact value.
        Assert.InRange(expires - DateTimeOffset.UtcNow, TimeSpan.FromMinutes(9), TimeSpan.FromMinutes(11));
        Assert.True(RoomTicket.TryVerify(System.Text.Encoding.UTF8.GetBytes(Secret), r["ticket"], DateTimeOffset.UtcNow, out var user, out var nick));
        Assert.Equal((p.UserId, "Nitro King"), (user, nick));
        // The range above puts the expiry no more than eleven minutes ahead, so eleven minutes
        // from now lies past it and the otherwise valid ticket must fail.
        Assert.False(RoomTicket.TryVerify(System.Text.Encoding.UTF8.GetBytes(Secret), r["ticket"], DateTimeOffset.UtcNow.AddMinutes(11), out _, out _));

        Assert.Equal("Valid", (await b.AsAsync(p, "rooms-ticket", ("nick_name", "nitro"))).Status);
        await b.AsAsync(other, "game-entry", ("game_type", "1"), ("amount", "10"), ("game_id", "ROOM1-x"));
        // "BLAZE" differs from the other player's username only in case, and the second name is
        // built from that player's id; both count as taken.
        foreach (var taken in new[] { "BLAZE", $"Racer-{other.UserId}" })
            Assert.Equal("This nick name belongs to another player. Please choose another one.", (await b.AsAsync(p, "rooms-ticket", ("nick_name", taken))).Message);
        foreach (var bad in new[] { "", " padded ", new string('n', 21), "tab\there" })
            Assert.Equal("Invalid", (await b.AsAsync(p, "rooms-ticket", ("nick_name", bad))).Status);
    }

    /// <summary>A room client on the backend's room service: "welcome" once in, else the cause it was refused or dropped with.</summary>
    private sealed class Racer : IConnectionListener, IDisposable
    {
        /// <summary>
        /// The two-second timeout is shorter than the five seconds Await allows by default, which
        /// leaves room for a lost link to show up as a cause before the wait ends.
        /// </summary>
        public readonly RoomClient Client = new(new RoomClientOptions { AutoJoinLobby = false, DisconnectTimeout = TimeSpan.FromSeconds(2) });
        public DisconnectCause? Cause;

        public Racer(int port, string ticket)
        {
            // The listener goes in before Connect, so a disconnect reported early still reaches
            // Cause.
            Client.AddListener(this);
            Assert.True(Client.Connect("127.0.0.1", port, "1", ticket));
        }

        /// <summary>
        /// Drives the client on the test thread until the condition holds or the time is up.
        /// Running out of time does not throw: a racer that should have been dropped but is still
        /// connected returns "welcome", and the caller's assertion shows that word. A recorded
        /// cause takes precedence over the connection state.
        /// </summary>
        public string Await(Func<bool> done, double seconds = 5)
        {
            var end = DateTime.UtcNow.AddSeconds(seconds);
            while (!done() && DateTime.UtcNow < end) { Client.Service(); Thread.Sleep(5); }
            return Cause?.ToString() ?? (Client.IsConnected ? "welcome" : "nothing");
        }

        /// <summary>
        /// Stops on a refusal as well as on success, so a refused ticket is reported without
        /// waiting out the full time.
        /// </summary>
        public string Welcomed() => Await(() => Client.IsConnected || Cause != null);
        public string Dropped() => Await(() => Cause != null);
        void IConnectionListener.OnDisconnected(DisconnectCause cause) => Cause = cause;
        public void Dispose() => Client.Dispose();
    }

    [Fact]
    public async Task A_ticket_ends_with_the_login_session_that_asked_for_it()
    {
        await using var b = await TestBackend.StartAsync(configure: o => { o.RoomsPort = 0; o.RoomsSecret = Secret; });
        var port = b.Host.RoomsPort!.Value;
        var p = await b.NewPlayerAsync("twodevices");
        var second = await b.PostAsync("login", null, ("username", p.Name), ("password", p.Password), ("version", "1"));
        // Same user id with the second login's token, so AsAsync speaks for the other device. Both
        // tickets are taken while both sessions are still alive.
        var other = p with { Session = second["session_token"] };
        var ticketHere = (await b.AsAsync(p, "rooms-ticket", ("nick_name", "Here")))["ticket"];
        var ticketThere = (await b.AsAsync(other, "rooms-ticket", ("nick_name", "There")))["ticket"];
        // One live connection per user, so the two devices take turns.
        using (var there = new Racer(port, ticketThere))
        {
            Assert.Equal("welcome", there.Welcomed());
            // Changing the password here ends the other session: its connection is closed and its ticket refused.
            Assert.Equal("Valid", (await b.AsAsync(p, "change-password", ("current_password", p.Password), ("new_password", "changed-pw-1"))).Status);
            Assert.Equal("InvalidAuthentication", there.Dropped());
        }
        using (var copy = new Racer(port, ticketThere)) Assert.Equal("InvalidAuthentication", copy.Welcomed());

        // The session that made the password change survives it, so its older ticket still gets
        // in.
        using (var here = new Racer(port, ticketHere))
        {
            Assert.Equal("welcome", here.Welcomed());
            // A password reset ends every session, so this ticket dies too, on the live link and on a new one.
            await b.PostAsync("forgot-password", null, ("username", p.Name));
            // The passcode comes from the outbox, so "forgot-password" has to run first. The reset
            // does not need p.Password, which is out of date since the change above.
            Assert.Equal("Valid", (await b.PostAsync("reset-password", null, ("username", p.Name), ("otp", b.PasscodeFor(p.Mobile)), ("new_password", "changed-pw-2"))).Status);
            Assert.Equal("InvalidAuthentication", here.Dropped());
        }
        using (var copy = new Racer(port, ticketHere)) Assert.Equal("InvalidAuthentication", copy.Welcomed());
        // Signed but bound to no session: refused by a service that checks sessions.
        using (var unbound = new Racer(port, RoomTicket.Sign(System.Text.Encoding.UTF8.GetBytes(Secret), p.UserId, "Here", DateTimeOffset.UtcNow.AddMinutes(5))))
            Assert.Equal("InvalidAuthentication", unbound.Welcomed());
    }

    [Fact]
    public async Task The_room_service_alone_checks_the_sessions_of_the_server_it_shares_a_database_with()
    {
        await using var b = await TestBackend.StartAsync(configure: o => o.RoomsSecret = Secret);
        // This second host shares the database, secret and clock with the backend, so it can check
        // the signature, expiry and session of tickets it did not issue. Its data folder lies
        // inside the backend's, which works because locals are disposed in reverse order: this
        // host stops before the backend deletes the folder.
        await using var rooms = await BackendHost.StartAsync(new BackendOptions
        {
            RoomsOnly = true,
            Db = b.Db,
            DataFolder = Path.Combine(b.Folder, "rooms-only"),
            RoomsSecret = Secret,
            Time = b.Clock,
        });
        var port = rooms.RoomsPort!.Value;
        var p = await b.NewPlayerAsync("alone");
        var ticket = (await b.AsAsync(p, "rooms-ticket", ("nick_name", "Alone")))["ticket"];
        using (var first = new Racer(port, ticket)) Assert.Equal("welcome", first.Welcomed());
        // The reset goes to the backend, not to the rooms host, so the refusal below shows that
        // the session's end was seen through the shared database.
        await b.PostAsync("forgot-password", null, ("username", p.Name));
        await b.PostAsync("reset-password", null, ("username", p.Name), ("otp", b.PasscodeFor(p.Mobile)), ("new_password", "changed-pw-3"));
        using var after = new Racer(port, ticket);
        Assert.Equal("InvalidAuthentication", after.Welcomed());
    }

    [Fact]
    public async Task Without_a_given_secret_one_is_generated_once_and_kept_in_the_data_folder()
    {
        string secretFile;
        await using (var b = await TestBackend.StartAsync())
        {
            secretFile = Path.Combine(b.Folder, RoomsSecret.FileName);
            var first = await File.ReadAllTextAsync(secretFile);
            Assert.True(first.Length >= 32);
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secretFile));
            // With no secret passed in, Resolve has to return the one already in the folder; a
            // newly made one would differ from the file's text read above.
            var again = RoomsSecret.Resolve(null, null, b.Folder);
            Assert.Equal(first, System.Text.Encoding.UTF8.GetString(again));
            var p = await b.NewPlayerAsync();
            var r = await b.AsAsync(p, "rooms-ticket", ("nick_name", "Solo"));
            Assert.True(RoomTicket.TryVerify(again, r["ticket"], DateTimeOffset.UtcNow, out _, out _));
            // No RoomsPort was configured here. Reply also gives "" for a field that is absent, so
            // this accepts either form.
            Assert.Equal("", r["rooms_port"]);
        }
    }

    [Fact]
    public async Task Rooms_only_runs_the_room_service_without_http()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cc-rooms-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            // The host is disposed on leaving the try block, before the finally block deletes its
            // folder.
            await using var host = await BackendHost.StartAsync(new BackendOptions { RoomsOnly = true, DataFolder = folder, RoomsSecret = Secret });
            Assert.Null(host.BaseAddress);
            Assert.True(host.RoomsPort > 0);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
