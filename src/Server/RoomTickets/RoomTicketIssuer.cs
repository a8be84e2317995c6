using CashCircuit.Rooms;
using CashCircuit.Server.Accounts;
using CashCircuit.Server.Storage;

namespace CashCircuit.Server.RoomTickets;

/// <summary>
/// Issues signed tickets that let a logged-in player into the room service under a nick name.
/// A nick name follows <see cref="NickNames"/> and may not look like another player's user
/// name or game user name, so nobody can race under someone else's name.
/// A ticket lives ten minutes and is bound to the login session that asked for it: when that
/// session ends, so does the ticket.
/// </summary>
public sealed class RoomTicketIssuer(Database db, byte[] secret, TicketSessionCheck sessions, Func<int?> roomsPort)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    public async Task<Outcome> IssueAsync(long userId, string sessionToken, string nickName)
    {
        nickName = NickNames.Normalize(nickName);
        var takenByOther = await db.ReadAsync(s => s.LongAsync(
            $"SELECT COUNT(*) FROM users WHERE id <> @id AND ({NickNames.SqlSkeleton("username_key")} = @k OR {NickNames.SqlSkeleton("game_username")} = @k)",
            ("id", userId), ("k", NickNames.Skeleton(nickName))));
        if (takenByOther > 0) return Outcome.Invalid("This nick name belongs to another player. Please choose another one.");
        var expires = DateTimeOffset.UtcNow + Lifetime;
        var ticket = RoomTicket.Sign(secret, userId.ToString(System.Globalization.CultureInfo.InvariantCulture), nickName, expires,
            sessions.SessionRef(Tokens.HashToken(sessionToken)));
        var outcome = Outcome.Valid("Room ticket issued").With("ticket", ticket).With("expires", expires.ToUnixTimeSeconds());
        if (roomsPort() is int port) outcome.With("rooms_port", port);
        return outcome;
    }
}
