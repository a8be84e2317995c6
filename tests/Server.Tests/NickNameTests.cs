/*
 * Asks for room tickets under nick names that resemble those of existing players, and checks
 * directly the skeleton by which look-alike names are compared. The first test goes through the
 * server and expects either a ticket or an exact refusal; the second calls NickNames.Skeleton
 * without a backend.
 */
using CashCircuit.Server.Tests.Support;

namespace CashCircuit.Server.Tests;

/// <summary>Nick names that would pass on screen for another player's name are refused.</summary>
public sealed class NickNameTests
{
    private const string Taken = "This nick name belongs to another player. Please choose another one.";

    /// <summary>
    /// An empty refusal means that a ticket is expected. Among the plain Latin rows, "c0pa" has a
    /// zero for o, "b1aze" a one for l, and "rnax" an r and n that together look like m, as in
    /// "max".
    /// </summary>
    [Theory]
    [InlineData("bl\u0430ze", "The nick name mixes letters of different scripts.")] // Cyrillic a among Latin letters
    [InlineData("bla\u200Bze", "The nick name contains invisible or control characters.")] // zero-width space
    [InlineData("\u202Eezalb", "The nick name contains invisible or control characters.")] // right-to-left override
    [InlineData("bla\u00ADze", "The nick name contains invisible or control characters.")] // soft hyphen
    [InlineData("bla\u00A0ze", "The nick name contains invisible or control characters.")] // a no-break space
    [InlineData("blaze\u2060", "The nick name contains invisible or control characters.")] // word joiner
    [InlineData("\u0441\u043e\u0440\u0430", Taken)] // "copa" in Cyrillic letters only
    [InlineData("\uFF23\uFF2F\uFF30\uFF21", Taken)] // full-width COPA
    [InlineData("c0pa", Taken)]
    [InlineData("b1aze", Taken)]
    [InlineData("BLAZE", Taken)]
    [InlineData("rnax", Taken)]
    [InlineData("Blaze King", "")]
    [InlineData("\u0930\u0947\u0938\u0930", "")] // Devanagari only
    [InlineData("\u041c\u0430\u043a\u0441\u0438\u043c", "")] // Cyrillic only, like nobody's name
    public async Task Look_alike_invisible_and_mixed_nick_names_are_refused(string nick, string refusal)
    {
        await using var b = await TestBackend.StartAsync(configure: o => { o.RoomsPort = 0; o.RoomsSecret = "a-test-secret-of-enough-length"; });
        var p = await b.NewPlayerAsync("racer");
        // These accounts must exist before the ticket is requested, or the look-alikes would have
        // nobody to collide with.
        foreach (var other in new[] { "blaze", "copa", "max" }) await b.NewPlayerAsync(other);
        var r = await b.AsAsync(p, "rooms-ticket", ("nick_name", nick));
        Assert.Equal(refusal == "" ? ("Valid", "Room ticket issued") : ("Invalid", refusal), (r.Status, r.Message));
    }

    [Fact]
    public void Skeletons_fold_look_alikes_to_one_plain_name()
    {
        // The spellings cover upper case, Cyrillic, Greek, an accent and full-width letters, and
        // all must give the same skeleton.
        var same = new[] { "paya", "PAYA", "\u0440\u0430\u0443\u0430", "\u03a1\u0391\u03a5\u0391", "p\u00e1ya", "\uFF50\uFF41\uFF59\uFF41" };
        Assert.All(same, name => Assert.Equal("paya", Accounts.NickNames.Skeleton(name)));
        // Folding must not go too far: names that differ in a plainly visible letter stay
        // different.
        Assert.NotEqual(Accounts.NickNames.Skeleton("pays"), Accounts.NickNames.Skeleton("paya"));
    }
}
