using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace CashCircuit.Rooms;

/// <summary>
/// A session ticket the backend signs so the room service can trust the user id and nick name a client
/// presents. Format: base64url(payload) "." base64url(HMAC-SHA256(secret, payload)), where the payload is
/// the expiry (unix seconds, 8 bytes big-endian) then the user id and nick name as length-prefixed UTF-8,
/// then, for a ticket bound to a login session, that session's reference as length-prefixed UTF-8 (the
/// room service asks the backend whether the session still lives; see <see cref="ITicketSessions"/>).
/// </summary>
public static class RoomTicket
{
    /// <summary>Longest ticket text accepted; anything longer is refused before decoding.</summary>
    public const int MaxTicketLength = 2048;
    const int MaxFieldBytes = 512;

    public static string Sign(byte[] secret, string userId, string nickName, DateTimeOffset expires) =>
        Sign(secret, userId, nickName, expires, "");

    /// <summary>A ticket bound to the login session <paramref name="sessionId"/> (empty: bound to none).</summary>
    public static string Sign(byte[] secret, string userId, string nickName, DateTimeOffset expires, string sessionId)
    {
        ArgumentNullException.ThrowIfNull(secret);
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(nickName);
        ArgumentNullException.ThrowIfNull(sessionId);
        if (secret.Length == 0) throw new ArgumentException("the ticket secret is empty", nameof(secret));
        var user = Encoding.UTF8.GetBytes(userId);
        var nick = Encoding.UTF8.GetBytes(nickName);
        var session = Encoding.UTF8.GetBytes(sessionId);
        if (user.Length > MaxFieldBytes || nick.Length > MaxFieldBytes || session.Length > MaxFieldBytes)
            throw new ArgumentException("user id, nick name or session is too long for a ticket");
        int sessionPart = session.Length == 0 ? 0 : 2 + session.Length;
        var payload = new byte[8 + 2 + user.Length + 2 + nick.Length + sessionPart];
        BinaryPrimitives.WriteInt64BigEndian(payload, expires.ToUnixTimeSeconds());
        BinaryPrimitives.WriteUInt16BigEndian(payload.AsSpan(8), (ushort)user.Length);
        user.CopyTo(payload, 10);
        BinaryPrimitives.WriteUInt16BigEndian(payload.AsSpan(10 + user.Length), (ushort)nick.Length);
        nick.CopyTo(payload, 12 + user.Length);
        if (sessionPart > 0)
        {
            int at = 12 + user.Length + nick.Length;
            BinaryPrimitives.WriteUInt16BigEndian(payload.AsSpan(at), (ushort)session.Length);
            session.CopyTo(payload, at + 2);
        }
        var mac = HMACSHA256.HashData(secret, payload);
        return Base64Url.Encode(payload) + "." + Base64Url.Encode(mac);
    }

    /// <summary>True when the ticket was signed with <paramref name="secret"/> and has not expired at <paramref name="now"/>.</summary>
    public static bool TryVerify(byte[] secret, string ticket, DateTimeOffset now, out string userId, out string nickName) =>
        TryVerify(secret, ticket, now, out userId, out nickName, out _, out _);

    /// <summary>As above, also giving the login session the ticket is bound to ("" for none) and its expiry.</summary>
    public static bool TryVerify(byte[] secret, string ticket, DateTimeOffset now, out string userId, out string nickName,
        out string sessionId, out DateTimeOffset expires)
    {
        userId = "";
        nickName = "";
        sessionId = "";
        expires = default;
        if (secret == null || secret.Length == 0 || string.IsNullOrEmpty(ticket) || ticket.Length > MaxTicketLength)
            return false;
        int dot = ticket.IndexOf('.');
        if (dot <= 0 || dot != ticket.LastIndexOf('.')) return false;
        if (!Base64Url.TryDecode(ticket.AsSpan(0, dot), out var payload)) return false;
        if (!Base64Url.TryDecode(ticket.AsSpan(dot + 1), out var mac)) return false;
        var expected = HMACSHA256.HashData(secret, payload);
        if (!CryptographicOperations.FixedTimeEquals(expected, mac)) return false;
        if (payload.Length < 12) return false;
        long expiry = BinaryPrimitives.ReadInt64BigEndian(payload);
        int userLen = BinaryPrimitives.ReadUInt16BigEndian(payload.AsSpan(8));
        if (10 + userLen + 2 > payload.Length) return false;
        int nickLen = BinaryPrimitives.ReadUInt16BigEndian(payload.AsSpan(10 + userLen));
        int end = 12 + userLen + nickLen;
        int sessionLen = 0;
        if (end != payload.Length)
        {
            if (end + 2 > payload.Length) return false;
            sessionLen = BinaryPrimitives.ReadUInt16BigEndian(payload.AsSpan(end));
            if (sessionLen == 0 || end + 2 + sessionLen != payload.Length) return false;
        }
        if (now.ToUnixTimeSeconds() >= expiry) return false;
        try
        {
            var strict = new UTF8Encoding(false, true);
            userId = strict.GetString(payload, 10, userLen);
            nickName = strict.GetString(payload, 12 + userLen, nickLen);
            if (sessionLen > 0) sessionId = strict.GetString(payload, end + 2, sessionLen);
        }
        catch (DecoderFallbackException)
        {
            userId = nickName = sessionId = "";
            return false;
        }
        expires = DateTimeOffset.FromUnixTimeSeconds(expiry);
        return userId.Length > 0;
    }

    static class Base64Url
    {
        public static string Encode(byte[] data) =>
            Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

        public static bool TryDecode(ReadOnlySpan<char> text, out byte[] data)
        {
            data = [];
            if (text.Length == 0) return false;
            var sb = new StringBuilder(text.Length + 3);
            foreach (var c in text)
            {
                if (c == '-') sb.Append('+');
                else if (c == '_') sb.Append('/');
                else if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
                else return false;
            }
            while (sb.Length % 4 != 0) sb.Append('=');
            var buffer = new byte[sb.Length / 4 * 3];
            if (!Convert.TryFromBase64String(sb.ToString(), buffer, out int written)) return false;
            data = buffer[..written];
            // Refuse spare bits in the last character, so a ticket has exactly one spelling.
            return Encode(data).AsSpan().SequenceEqual(text);
        }
    }
}
