using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace CashCircuit.Rooms;

/// <summary>
/// A session ticket the backend signs so the room service can trust the user id and nick name a client
/// presents. Format: base64url(payload) "." base64url(HMAC-SHA256(secret, payload)), where the payload is
/// the expiry (unix seconds, 8 bytes big-endian) then the user id and nick name as length-prefixed UTF-8.
/// </summary>
public static class RoomTicket
{
    /// <summary>Longest ticket text accepted; anything longer is refused before decoding.</summary>
    public const int MaxTicketLength = 2048;
    const int MaxFieldBytes = 512;

    public static string Sign(byte[] secret, string userId, string nickName, DateTimeOffset expires)
    {
        ArgumentNullException.ThrowIfNull(secret);
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(nickName);
        if (secret.Length == 0) throw new ArgumentException("the ticket secret is empty", nameof(secret));
        var user = Encoding.UTF8.GetBytes(userId);
        var nick = Encoding.UTF8.GetBytes(nickName);
        if (user.Length > MaxFieldBytes || nick.Length > MaxFieldBytes)
            throw new ArgumentException("user id or nick name is too long for a ticket");
        var payload = new byte[8 + 2 + user.Length + 2 + nick.Length];
        BinaryPrimitives.WriteInt64BigEndian(payload, expires.ToUnixTimeSeconds());
        BinaryPrimitives.WriteUInt16BigEndian(payload.AsSpan(8), (ushort)user.Length);
        user.CopyTo(payload, 10);
        BinaryPrimitives.WriteUInt16BigEndian(payload.AsSpan(10 + user.Length), (ushort)nick.Length);
        nick.CopyTo(payload, 12 + user.Length);
        var mac = HMACSHA256.HashData(secret, payload);
        return Base64Url.Encode(payload) + "." + Base64Url.Encode(mac);
    }

    /// <summary>True when the ticket was signed with <paramref name="secret"/> and has not expired at <paramref name="now"/>.</summary>
    public static bool TryVerify(byte[] secret, string ticket, DateTimeOffset now, out string userId, out string nickName)
    {
        userId = "";
        nickName = "";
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
        if (12 + userLen + nickLen != payload.Length) return false;
        if (now.ToUnixTimeSeconds() >= expiry) return false;
        try
        {
            var strict = new UTF8Encoding(false, true);
            userId = strict.GetString(payload, 10, userLen);
            nickName = strict.GetString(payload, 12 + userLen, nickLen);
        }
        catch (DecoderFallbackException)
        {
            userId = nickName = "";
            return false;
        }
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
