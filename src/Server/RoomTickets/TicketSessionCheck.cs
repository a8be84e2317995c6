using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using CashCircuit.Rooms;
using CashCircuit.Server.Storage;

namespace CashCircuit.Server.RoomTickets;

/// <summary>
/// Binds room tickets to login sessions and answers the room service's "which of these sessions have
/// ended?" from the sessions table. A ticket names its session by a keyed digest of the session's stored
/// token hash, so the ticket reveals nothing the database holds and needs no column of its own. The same
/// check serves the room service inside the server and alone (--rooms-only) on the same database.
/// </summary>
public sealed class TicketSessionCheck(Database db, byte[] secret) : ITicketSessions
{
    const int UsersPerQuery = 200;

    /// <summary>The reference a ticket carries for the session whose token hashes to <paramref name="tokenHash"/>.</summary>
    public string SessionRef(string tokenHash)
    {
        var mac = HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes("room-ticket-session:" + tokenHash));
        return Convert.ToHexString(mac, 0, 16);
    }

    public async Task<IReadOnlySet<TicketSession>> EndedAsync(IReadOnlyCollection<TicketSession> sessions, CancellationToken cancel)
    {
        var ended = new HashSet<TicketSession>();
        var byUser = new Dictionary<long, List<TicketSession>>();
        foreach (var s in sessions)
        {
            // A user id the backend never issues cannot belong to a live session.
            if (!long.TryParse(s.UserId, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) { ended.Add(s); continue; }
            if (!byUser.TryGetValue(id, out var list)) byUser[id] = list = [];
            list.Add(s);
        }
        var now = db.Time.NowMs();
        foreach (var chunk in byUser.Keys.Chunk(UsersPerQuery))
        {
            cancel.ThrowIfCancellationRequested();
            var names = chunk.Select((_, i) => "@u" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
            var args = chunk.Select((id, i) => (names[i][1..], (object?)id)).Append(("now", now)).ToArray();
            var rows = await db.ReadAsync(s => s.ListAsync(
                $"SELECT user_id, token_hash FROM sessions WHERE expires_at > @now AND user_id IN ({string.Join(", ", names)})",
                r => (User: r.GetInt64(0), Hash: r.GetString(1)), args));
            var live = rows.Select(r => new TicketSession(r.User.ToString(CultureInfo.InvariantCulture), SessionRef(r.Hash))).ToHashSet();
            foreach (var id in chunk)
                foreach (var s in byUser[id])
                    if (!live.Contains(s)) ended.Add(s);
        }
        return ended;
    }
}
