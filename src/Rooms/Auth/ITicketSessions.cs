namespace CashCircuit.Rooms;

/// <summary>The login session a ticket is bound to, as the ticket names it.</summary>
public readonly record struct TicketSession(string UserId, string SessionId);

/// <summary>
/// The backend's answer to "which of these login sessions have ended?", so that tickets die with the
/// session that asked for them (a logout, a password reset). The room service asks before it accepts a
/// new connection and again every few seconds for the connections it holds; it also asks at once about a
/// user when told through <see cref="RoomServer.RecheckUser"/>.
/// </summary>
public interface ITicketSessions
{
    /// <summary>The sessions among <paramref name="sessions"/> that are no longer live. Called off the network thread.</summary>
    Task<IReadOnlySet<TicketSession>> EndedAsync(IReadOnlyCollection<TicketSession> sessions, CancellationToken cancel);
}
