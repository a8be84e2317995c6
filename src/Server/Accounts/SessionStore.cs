using CashCircuit.Server.Storage;

namespace CashCircuit.Server.Accounts;

/// <summary>Login sessions: random bearer tokens, stored only as hashes, with an expiry.</summary>
public sealed class SessionStore(Database db)
{
    public async Task<string> CreateAsync(long userId, TimeSpan lifetime)
    {
        var token = Tokens.NewToken();
        var now = Clock.NowMs();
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
    public Task<long?> FindAsync(string token) => db.ReadAsync(s => s.LongAsync(
        "SELECT user_id FROM sessions WHERE token_hash = @h AND expires_at > @now",
        ("h", Tokens.HashToken(token)), ("now", Clock.NowMs())));
}
