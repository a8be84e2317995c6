/*
 * Checks that a ticket signed by RoomTicket.Sign gives back its user, nickname, session and expiry
 * through TryVerify, and that altered, expired or malformed tickets are refused. The tests need no
 * server and share only a secret and a fixed time, which is passed in as the current time so that
 * results do not depend on the clock.
 */
namespace CashCircuit.Rooms.Tests;

public class RoomTicketTests
{
    static readonly byte[] Secret = "shared-secret"u8.ToArray();
    static readonly DateTimeOffset Now = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void SignedTicketVerifiesWithItsUserAndNickName()
    {
        // The tick mark is outside ASCII, so the nickname comparison also covers text encoding.
        var ticket = RoomTicket.Sign(Secret, "user-42", "Speedy Ravi ✓", Now.AddMinutes(10));
        Assert.True(RoomTicket.TryVerify(Secret, ticket, Now, out var user, out var nick));
        Assert.Equal("user-42", user);
        Assert.Equal("Speedy Ravi ✓", nick);
    }

    [Fact]
    public void TicketIsRefusedOnceExpiredOrUnderAnotherSecret()
    {
        var ticket = RoomTicket.Sign(Secret, "u", "n", Now.AddMinutes(10));
        // The expiry moment itself is already too late: a ticket good for ten minutes fails at
        // exactly Now plus ten.
        Assert.False(RoomTicket.TryVerify(Secret, ticket, Now.AddMinutes(10), out _, out _));
        Assert.False(RoomTicket.TryVerify("other-secret"u8.ToArray(), ticket, Now, out _, out _));
    }

    [Fact]
    public void ChangingAnyCharacterOfTheTicketBreaksIt()
    {
        var ticket = RoomTicket.Sign(Secret, "alice", "Alice", Now.AddHours(1));
        for (int i = 0; i < ticket.Length; i++)
        {
            if (ticket[i] == '.') continue;
            var chars = ticket.ToCharArray();
            // Picks a letter that differs from the one in place, since writing A over an A would
            // leave the ticket valid.
            chars[i] = chars[i] == 'A' ? 'B' : 'A';
            Assert.False(RoomTicket.TryVerify(Secret, new string(chars), Now, out _, out _), $"position {i}");
        }
    }

    [Fact]
    public void ClaimingAnotherUserWithAnOwnSignatureFails()
    {
        var mine = RoomTicket.Sign(Secret, "mallory", "M", Now.AddHours(1));
        var theirs = RoomTicket.Sign(Secret, "alice", "Alice", Now.AddHours(1));
        // Joins alice's first part to mallory's second; both come from the same secret, but the
        // second belongs to other content.
        var spliced = theirs.Split('.')[0] + "." + mine.Split('.')[1];
        Assert.False(RoomTicket.TryVerify(Secret, spliced, Now, out _, out _));
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("abc")]
    [InlineData("abc.def.ghi")]
    [InlineData("!!!.???")]
    [InlineData("AAAA.AAAA")]
    public void GarbageIsRefused(string ticket)
    {
        Assert.False(RoomTicket.TryVerify(Secret, ticket, Now, out var user, out var nick));
        // A refused ticket yields empty strings, not null, for user and nickname.
        Assert.Equal("", user);
        Assert.Equal("", nick);
    }

    [Fact]
    public void OversizedTicketIsRefusedWithoutWork()
    {
        Assert.False(RoomTicket.TryVerify(Secret, new string('A', RoomTicket.MaxTicketLength + 1), Now, out _, out _));
    }

    [Theory]
    [InlineData("")]
    [InlineData("3F2A9C")]
    public void ATicketCarriesTheLoginSessionItIsBoundTo(string session)
    {
        // An empty session must come back empty, just as a named one comes back unchanged.
        var ticket = RoomTicket.Sign(Secret, "user-7", "Nick", Now.AddMinutes(10), session);
        Assert.True(RoomTicket.TryVerify(Secret, ticket, Now, out var user, out var nick, out var bound, out var expires));
        Assert.Equal(("user-7", "Nick", session, Now.AddMinutes(10)), (user, nick, bound, expires));
    }
}
