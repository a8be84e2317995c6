using System.Collections.Concurrent;
using CashCircuit.Server.Storage;

namespace CashCircuit.Server.Accounts;

/// <summary>
/// Login sessions: random bearer tokens, stored only as hashes, with an expiry. Every player
/// path checks one, so a looked-up session is remembered for a moment; sessions this process
/// ends are forgotten at once, so a changed password locks old sessions out immediately.
/// </summary>
public sealed class SessionStore(Database db)
{
    private static readonly long RecheckAfterMs = 2000;
    private readonly ConcurrentDictionary<string, (long UserId, long ExpiresAt, long CheckedAt)> _recent = new();

    public async Task<string> CreateAsync(long userId, TimeSpan lifetime)
    {
        var token = Tokens.NewToken();
        var now = db.Time.NowMs();
        await db.InTransactionAsync(async s =>
        {
            // Drop this player's expired sessions while we are here, so the table does not grow forever.
            await s.ExecAsync("DELETE FROM sessions WHERE user_id = @u AND expires_at < @now", ("u", userId), ("now", now));
            await s.ExecAsync("INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES (@h, @u, @t, @e)",
                ("h", Tokens.HashToken(token)), ("u", userId), ("t", now), ("e", now + (long)lifetime.TotalMilliseconds));
        });
        return token;
    }

    /// <summary>The player of a live session, or null for an unknown or expired token.</summary>
    public async Task<long?> FindAsync(string token)
    {
        var hash = Tokens.HashToken(token);
        var now = db.Time.NowMs();
        if (_recent.TryGetValue(hash, out var known) && known.ExpiresAt > now && now - known.CheckedAt < RecheckAfterMs)
            return known.UserId;
        var row = await db.ReadAsync(s => s.OneAsync(
            "SELECT user_id, expires_at FROM sessions WHERE token_hash = @h AND expires_at > @now",
            r => new { User = r.GetInt64(0), Expires = r.GetInt64(1) }, ("h", hash), ("now", now)));
        if (row == null)
        {
            _recent.TryRemove(hash, out _);
            return null;
        }
        if (_recent.Count > 100_000) _recent.Clear();
        _recent[hash] = (row.User, row.Expires, now);
        return row.User;
    }

    /// <summary>Told the player's id whenever sessions of that player end, so what hangs on them (room tickets) ends too.</summary>
    public event Action<long>? SessionsEnded;

    /// <summary>Forgets the remembered sessions of a player whose sessions were just deleted.</summary>
    public void ForgetPlayer(long userId)
    {
        foreach (var entry in _recent.Where(e => e.Value.UserId == userId).ToList()) _recent.TryRemove(entry.Key, out _);
        SessionsEnded?.Invoke(userId);
    }
}
