/*
 * Checks that a room server admits a ticket only while its login session lives, and later closes
 * the connection if that session ends. Each test starts a real TestServer that asks the Sessions
 * double which sessions have ended. Tests change that double while the server runs, so its state
 * is shared between threads. Connect signs a ticket and pumps the client until it is either in the
 * lobby or disconnected, and the assertions then read the client's state and the server's log.
 */
namespace CashCircuit.Rooms.Tests;

/// <summary>A service that checks login sessions lets a ticket in only while its session lives.</summary>
public sealed class TicketSessionTests : IDisposable
{
    /// <summary>The backend's record as a test sets it: sessions named here have ended; a set failure makes every check throw.</summary>
    sealed class Sessions : ITicketSessions
    {
        /// <summary>
        /// Reached by the test through End and by the server's checks through EndedAsync, so both
        /// take a lock on the set itself.
        /// </summary>
        public readonly HashSet<string> Ended = [];
        /// <summary>
        /// Volatile because the test sets it while the server may be reading it on another thread.
        /// </summary>
        public volatile bool Failing;
        public int Checks;

        public Task<IReadOnlySet<TicketSession>> EndedAsync(IReadOnlyCollection<TicketSession> sessions, CancellationToken cancel)
        {
            Interlocked.Increment(ref Checks);
            // Thrown directly from the call, not handed back in a failed task, so the server meets
            // the failure before it has anything to await.
            if (Failing) throw new InvalidOperationException("database unreachable");
            // ToHashSet runs the filter to its end inside the lock; a lazy query would read Ended
            // after the lock was released.
            lock (Ended) return Task.FromResult<IReadOnlySet<TicketSession>>(sessions.Where(s => Ended.Contains(s.SessionId)).ToHashSet());
        }

        public void End(string session) { lock (Ended) Ended.Add(session); }
    }

    readonly Sessions _sessions = new();
    readonly TestServer _server;
    readonly List<TestClient> _clients = [];

    public TicketSessionTests() => _server = new TestServer(o =>
    {
        o.Sessions = _sessions;
        // Short enough that the 300 ms pumps below span about three rechecks.
        o.SessionRecheckInterval = TimeSpan.FromMilliseconds(100);
    });

    /// <summary>
    /// The ticket itself lasts ten minutes, far longer than a test, so a disconnect here comes from
    /// the session and not from the ticket running out.
    /// </summary>
    static string Ticket(string user, string session) =>
        RoomTicket.Sign(TestServer.Secret, user, user, DateTimeOffset.UtcNow.AddMinutes(10), session);

    TestClient Connect(string user, string session)
    {
        var c = new TestClient(user);
        _clients.Add(c);
        Assert.True(c.Connect(_server.Port, ticket: Ticket(user, session)));
        // Stops on a refusal as well as on a welcome, so tests that expect a refusal need no
        // separate wait.
        Pump.Until(() => c.Client.InLobby || c.Cause != null, c);
        return c;
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("ended", false)]
    [InlineData("live", true)]
    public void OnlyATicketOfALiveSessionGetsIn(string session, bool welcomed)
    {
        // Ended before the client connects, so the refusal comes at the door and not from a later
        // recheck.
        _sessions.End("ended");
        var c = Connect("racer", session);
        Assert.Equal(welcomed, c.Client.InLobby);
        if (!welcomed) Assert.Equal(DisconnectCause.InvalidAuthentication, c.Cause);
    }

    [Fact]
    public void ALiveConnectionIsClosedWhenItsSessionEnds()
    {
        var ending = Connect("leaver", "s1");
        var staying = Connect("stayer", "s2");
        Assert.True(ending.Client.InLobby && staying.Client.InLobby);
        _sessions.End("s1");
        Pump.Until(() => ending.Cause != null, ending, staying);
        Assert.Equal(DisconnectCause.InvalidAuthentication, ending.Cause);
        // The second player must outlast several more rechecks, which shows that only the ended
        // session's connection was closed.
        Pump.For(TimeSpan.FromMilliseconds(300), staying);
        Assert.True(staying.Client.InLobby);
        Assert.True(_server.Logged("its login session has ended"));
    }

    [Fact]
    public void WhenSessionsCannotBeCheckedNewcomersWaitOutsideAndThoseInStay()
    {
        var inside = Connect("inside", "s1");
        // Set only after the first player is in: the same failure then meets one client at entry
        // and one already connected.
        _sessions.Failing = true;
        var newcomer = Connect("newcomer", "s2");
        Assert.Equal(DisconnectCause.InvalidAuthentication, newcomer.Cause);
        Pump.For(TimeSpan.FromMilliseconds(300), inside);
        Assert.True(inside.Client.InLobby);
        Assert.True(_server.Logged("could not check login sessions"));
    }

    [Fact]
    public void TheBackendCanAskForAUsersSessionsToBeCheckedAtOnce()
    {
        _server.Server.Dispose();
        // With an hour between rechecks the timer cannot close the connection during the test, so
        // the disconnect must come from RecheckUser.
        using var slow = new TestServer(o => { o.Sessions = _sessions; o.SessionRecheckInterval = TimeSpan.FromHours(1); });
        var c = new TestClient("user-9");
        _clients.Add(c);
        Assert.True(c.Connect(slow.Port, ticket: Ticket("user-9", "s9")));
        Pump.Until(() => c.Client.InLobby, c);
        _sessions.End("s9");
        slow.Server.RecheckUser("user-9");
        Pump.Until(() => c.Cause != null, c);
        Assert.Equal(DisconnectCause.InvalidAuthentication, c.Cause);
    }

    public void Dispose()
    {
        // Clients go first, while the fixture's server is still there to be disposed after them.
        foreach (var c in _clients) c.Dispose();
        _server.Dispose();
    }
}
