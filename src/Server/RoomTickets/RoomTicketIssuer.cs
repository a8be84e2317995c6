using CashCircuit.Server.Accounts;
using CashCircuit.Server.Storage;

namespace CashCircuit.Server.RoomTickets;

/// <summary>
/// Issues signed tickets that let a logged-in player into the room service under a nick name.
/// A nick name follows <see cref="NickNames"/> and may not look like another player's user
/// name or game user name, so nobody can race under someone else's name.
/// </summary>
public sealed class RoomTicketIssuer(Database db, byte[] secret, Func<byte[], string, string, DateTimeOffset, string>? sign, Func<int?> roomsPort)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);

    public async Task<Outcome> IssueAsync(long userId, string nickName)
    {
        if (sign == null) return Outcome.Invalid("The room service is not available on this server.");
        nickName = NickNames.Normalize(nickName);
        var takenByOther = await db.ReadAsync(s => s.LongAsync(
            $"SELECT COUNT(*) FROM users WHERE id <> @id AND ({NickNames.SqlSkeleton("username_key")} = @k OR {NickNames.SqlSkeleton("game_username")} = @k)",
            ("id", userId), ("k", NickNames.Skeleton(nickName))));
        if (takenByOther > 0) return Outcome.Invalid("This nick name belongs to another player. Please choose another one.");
        var expires = DateTimeOffset.UtcNow + Lifetime;
        var ticket = sign(secret, userId.ToString(System.Globalization.CultureInfo.InvariantCulture), nickName, expires);
        var outcome = Outcome.Valid("Room ticket issued").With("ticket", ticket).With("expires", expires.ToUnixTimeSeconds());
        if (roomsPort() is int port) outcome.With("rooms_port", port);
        return outcome;
    }
}
