/*
 * Checks that ValueCodec writes supported values and reads them back with the same content and
 * type, and that it refuses bad data. The round-trip tests send values through a PacketWriter and
 * a PacketReader, while the refusal tests feed the reader cut, malformed or too deeply nested
 * bytes. Unsupported values must fail on the sending side with ArgumentException, and bad bytes on
 * the reading side with ProtocolException.
 */
using CashCircuit.Rooms.Protocol;

namespace CashCircuit.Rooms.Tests;

/// <summary>
/// Assert.Throws accepts the exact exception type only, so an index or memory error escaping from
/// the reader fails these tests too.
/// </summary>
public class ValueCodecTests
{
    static object? RoundTrip(object? value)
    {
        var w = new PacketWriter();
        ValueCodec.Write(w, value);
        var r = new PacketReader(w.Span);
        var back = ValueCodec.Read(ref r);
        // Fails if Read left bytes behind, which a comparison of the values alone would not show.
        r.ExpectEnd();
        return back;
    }

    public static TheoryData<object?> Values() => new()
    {
        null, true, false, 0, -7, int.MaxValue, long.MinValue, 1.5f, -2.25, "", "BetValue ₹",
        new byte[] { 0, 1, 255 }, new[] { 1, -2, 3 }, new[] { 0.5f, -1f }, new[] { "00:1:15", "Ravi" },
        new object?[] { 99 }, new object?[] { null, "x", new[] { 1 } },
        new Dictionary<string, object?> { ["BetValue"] = 100, ["GameId"] = "23-12-2026 12:00", ["nested"] = new Dictionary<string, object?> { ["a"] = new object?[] { 1L } } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EverySupportedValueReadsBackEqual(object? value)
    {
        var back = RoundTrip(value);
        // ValueEquals compares what arrays and tables hold; the type check after it also catches a
        // value that came back as another type with equal content. For null both sides of that
        // check are null.
        Assert.True(ValueCodec.ValueEquals(value, back));
        Assert.Equal(value?.GetType(), back?.GetType());
    }

    [Fact]
    public void EqualityKeepsTypesApart()
    {
        // The same number in two types is not equal: no numeric conversion takes place, so a
        // change from int to long counts as a change.
        Assert.False(ValueCodec.ValueEquals(1, 1L));
        Assert.False(ValueCodec.ValueEquals(1, "1"));
        Assert.False(ValueCodec.ValueEquals(1f, 1.0));
        // Two separate arrays, so this passes only if the items are compared and not the
        // references.
        Assert.True(ValueCodec.ValueEquals(new[] { "a" }, new[] { "a" }));
    }

    [Fact]
    public void UnsupportedTypesAreRefusedBeforeSending()
    {
        Assert.False(ValueCodec.IsSupported(new List<int>()));
        // The array type itself is supported; the answer must come from looking at the items
        // inside.
        Assert.False(ValueCodec.IsSupported(new object?[] { DateTime.Now }));
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(new PacketWriter(), Guid.Empty));
        object? deep = 1;
        // The loop runs MaxDepth + 1 times, since it includes i = MaxDepth, and so wraps the
        // number in one array more than the limit.
        for (int i = 0; i <= ValueCodec.MaxDepth; i++) deep = new object?[] { deep };
        Assert.False(ValueCodec.IsSupported(deep));
    }

    [Fact]
    public void EveryTruncationOfAMessageIsRefused()
    {
        var w = new PacketWriter();
        ValueCodec.Write(w, new Dictionary<string, object?> { ["k"] = new object?[] { "text", new[] { 1, 2 }, 3.5 } });
        var full = w.ToArray();
        // Tries each shorter length from 0 up to one byte less than the whole; the whole message
        // is left out because it is valid. Slicing an array copies it, so the reader cannot see
        // the bytes cut off.
        for (int n = 0; n < full.Length; n++)
        {
            var part = full[..n];
            Assert.Throws<ProtocolException>(() => { var r = new PacketReader(part); ValueCodec.Read(ref r); });
        }
    }

    [Theory]
    [InlineData(new byte[] { 99 })]                               // unknown type tag
    [InlineData(new byte[] { 9, 0xFF, 0xFF, 0xFF, 0x7F })]       // int array claiming far more items than bytes
    [InlineData(new byte[] { 7, 2, 0xC3, 0x28 })]                // text that is not UTF-8
    [InlineData(new byte[] { 12, 2, 1, 97, 0, 1, 97, 0 })]       // table with a repeated key
    [InlineData(new byte[] { 7, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF })] // length that never ends
    public void MalformedValuesAreRefused(byte[] data)
    {
        Assert.Throws<ProtocolException>(() => { var r = new PacketReader(data); ValueCodec.Read(ref r); });
    }

    [Fact]
    public void NestingBeyondTheLimitIsRefusedOnRead()
    {
        // Built by hand so that the reader's own limit is tested without the writer: 40 pairs of
        // 13 and 1, then a 0, 81 bytes in all. The 40 must stay above ValueCodec.MaxDepth, or the
        // data no longer goes too deep.
        var data = Enumerable.Repeat((byte)13, 40).SelectMany(t => new byte[] { t, 1 }).Append((byte)0).ToArray();
        Assert.Throws<ProtocolException>(() => { var r = new PacketReader(data); ValueCodec.Read(ref r); });
    }
}
