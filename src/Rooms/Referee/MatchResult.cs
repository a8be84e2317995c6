using System.Security.Cryptography;
using System.Text.Json;

namespace CashCircuit.Rooms;

/// <summary>One player who crossed the finish line: the user id from the ticket and the race time the client reported.</summary>
public sealed record MatchFinisher(string UserId, string RaceTime);

/// <summary>
/// The room service's word on how a match ended: finishers in the order their finish reached the service;
/// the first is the winner. <paramref name="Players"/> are the user ids seated in the room when the winner
/// crossed the line, so the backend can check that exactly they paid into the match. A later result of the
/// same match repeats the earlier finishers and adds more.
/// </summary>
public sealed record MatchResult(string MatchId, IReadOnlyList<MatchFinisher> Finishers, IReadOnlyList<string> Players)
{
    public string WinnerUserId => Finishers[0].UserId;
}

/// <summary>
/// A match result signed with the rooms secret, so the backend pays only on what the room service saw.
/// Format: base64(JSON) "." base64(HMAC-SHA256(secret, JSON)).
/// </summary>
public static class SealedMatchResult
{
    /// <summary>Longest sealed result accepted (a match id and five finishers fit in well under this).</summary>
    public const int MaxLength = 8192;

    public static string Seal(byte[] secret, MatchResult result)
    {
        if (secret is not { Length: > 0 }) throw new ArgumentException("the rooms secret is empty", nameof(secret));
        if (result.Finishers.Count == 0) throw new ArgumentException("a match result names at least the winner", nameof(result));
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Wire(result.MatchId,
            result.Finishers.Select(f => new WireFinisher(f.UserId, f.RaceTime)).ToArray(), result.Players.ToArray()));
        return Convert.ToBase64String(payload) + "." + Convert.ToBase64String(HMACSHA256.HashData(secret, payload));
    }

    /// <summary>The result, when <paramref name="text"/> was sealed with <paramref name="secret"/> and is well formed; otherwise null.</summary>
    public static MatchResult? Open(byte[] secret, string? text)
    {
        if (secret is not { Length: > 0 } || string.IsNullOrEmpty(text) || text.Length > MaxLength) return null;
        int dot = text.IndexOf('.');
        if (dot <= 0 || dot != text.LastIndexOf('.')) return null;
        byte[] payload, mac;
        try
        {
            payload = Convert.FromBase64String(text[..dot]);
            mac = Convert.FromBase64String(text[(dot + 1)..]);
        }
        catch (FormatException)
        {
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(secret, payload), mac)) return null;
        try
        {
            var wire = JsonSerializer.Deserialize<Wire>(payload);
            if (wire?.Match is not { Length: > 0 } || wire.Finishers is not { Length: > 0 }) return null;
            if (wire.Finishers.Any(f => f is null || string.IsNullOrEmpty(f.User) || f.Time is null)) return null;
            if (wire.Players is null || wire.Players.Any(string.IsNullOrEmpty)) return null;
            return new MatchResult(wire.Match, wire.Finishers.Select(f => new MatchFinisher(f.User, f.Time)).ToArray(), wire.Players);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    sealed record Wire(string Match, WireFinisher[] Finishers, string[] Players);
    sealed record WireFinisher(string User, string Time);
}

/// <summary>
/// Where the room service hands match results: the backend, in its own process or over HTTP. A call that
/// completes means the backend has the result (whether or not it pays on it); a call that throws is retried.
/// </summary>
public interface IMatchResults
{
    Task ReportAsync(string sealedResult, CancellationToken cancel);
}
