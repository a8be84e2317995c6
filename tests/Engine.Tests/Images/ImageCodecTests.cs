/*
 * Exercises picture decoding, encoding, resizing and flipping on small images whose right answer
 * can be worked out by hand. Valid input comes from the codec's own encoder, from a JPEG writer,
 * or from PngBuilder when a test needs a layout or a false header that the encoder does not
 * produce. Refusals are matched on a fragment of the message, so rewording an error in the codec
 * can break these tests. Tests share no state; those that need a small mixed picture get a new one
 * from Sample.
 */
using CashCircuit.Engine.Images;
using StbImageWriteSharp;

namespace CashCircuit.Engine.Tests.Images;

public sealed class ImageCodecTests
{
    /// <summary>
    /// Six different pixels in a non-square shape, so swapped rows, columns or channels show up.
    /// Pixel (2, 0) is blue with alpha 0: a codec that multiplied colour by alpha would lose the
    /// 255. The first pixel leaves alpha out and relies on it defaulting to 255.
    /// </summary>
    static RgbaImage Sample()
    {
        var image = new RgbaImage(3, 2);
        image.SetPixel(0, 0, 255, 0, 0);
        image.SetPixel(1, 0, 0, 255, 0, 128);
        image.SetPixel(2, 0, 0, 0, 255, 0);
        image.SetPixel(0, 1, 10, 20, 30, 40);
        image.SetPixel(1, 1, 250, 240, 230, 220);
        image.SetPixel(2, 1, 1, 2, 3, 4);
        return image;
    }

    [Fact]
    public void Png_round_trip_keeps_every_channel_and_the_top_row_first()
    {
        var image = Sample();
        var png = ImageCodec.EncodePng(image);

        Assert.True(ImageCodec.IsPng(png));
        Assert.False(ImageCodec.IsJpeg(png));
        var back = ImageCodec.Decode(png);
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(image.Pixels, back.Pixels);
        Assert.Equal((255, 0, 0, 255), back.GetPixel(0, 0)); // row 0 is the top
        // The span overload has to agree with the array overload.
        Assert.Equal(image.Pixels, ImageCodec.Decode(png.AsSpan()).Pixels);
    }

    [Fact]
    public void Jpeg_decodes_to_opaque_rgba()
    {
        var rgb = new byte[16 * 16 * 3];
        // Three bytes per pixel, one flat colour, so the sample position does not matter and JPEG
        // has no edges to blur.
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = 200; rgb[i + 1] = 100; rgb[i + 2] = 50; }
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, 16, 16, ColorComponents.RedGreenBlue, jpeg, 100);

        Assert.True(ImageCodec.IsJpeg(jpeg.ToArray()));
        var image = ImageCodec.Decode(jpeg.ToArray());
        Assert.Equal((16, 16), (image.Width, image.Height));
        var (r, g, b, a) = image.GetPixel(7, 9);
        // JPEG is lossy even at quality 100, so each colour gets a margin of 5; alpha is not
        // stored in the file and must be exactly 255.
        Assert.InRange(r, 195, 205);
        Assert.InRange(g, 95, 105);
        Assert.InRange(b, 45, 55);
        Assert.Equal(255, a);
    }

    // Grey, grey+alpha, RGB and 16-bit layouts all come out as 8-bit RGBA.
    [Theory]
    [InlineData(8, 0, new byte[] { 77 }, new byte[] { 77, 77, 77, 255 })]
    [InlineData(8, 4, new byte[] { 77, 9 }, new byte[] { 77, 77, 77, 9 })]
    [InlineData(8, 2, new byte[] { 1, 2, 3 }, new byte[] { 1, 2, 3, 255 })]
    [InlineData(16, 2, new byte[] { 0xFF, 0xFF, 0x80, 0x00, 0x00, 0x00 }, new byte[] { 255, 128, 0, 255 })]
    [InlineData(16, 6, new byte[] { 0, 0, 0xFF, 0xFF, 0, 0, 0x40, 0x00 }, new byte[] { 0, 255, 0, 64 })]
    public void Every_png_layout_decodes_to_rgba(byte bitDepth, byte colourType, byte[] pixel, byte[] expected)
    {
        // The pixel is repeated to make a row of two, and Rows repeats that row, giving 2 x 2
        // equal pixels. In the 16-bit cases the high byte survives: 0x8000 becomes 128 and 0x4000
        // becomes 64.
        var png = PngBuilder.Build(2, 2, bitDepth, colourType, PngBuilder.Rows(2, [.. pixel, .. pixel]));
        var image = ImageCodec.Decode(png);
        Assert.Equal((2, 2), (image.Width, image.Height));
        for (int i = 0; i < 4; i++)
            Assert.Equal(expected, image.Pixels[(i * 4)..(i * 4 + 4)]);
    }

    /// <summary>
    /// Pairs a fragment of the expected message with the bytes that should cause it. Two entries
    /// put a real PNG or JPEG start before the noise, so they get past format detection and fail in
    /// the decoder itself.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage()
    {
        var png = ImageCodec.EncodePng(RgbaImage.Filled(40, 40, 9, 8, 7));
        var noise = new byte[300];
        // The fixed seed gives the same noise on each run, so a case cannot start with a valid
        // signature by chance one day.
        new Random(7).NextBytes(noise);
        return new()
        {
            { "no picture data", [] },
            { "not a PNG or JPEG", noise },
            { "not a PNG or JPEG", "GIF89a......"u8.ToArray() },
            { "damaged", [.. png[..8], .. noise] },
            { "cut short", png[..(png.Length / 2)] },
            { "damaged", [0xFF, 0xD8, 0xFF, .. noise] },
        };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_is_refused_with_a_clear_reason(string reason, byte[] data)
    {
        var e = Assert.Throws<ImageFormatException>(() => ImageCodec.Decode(data));
        Assert.Contains(reason, e.Message);
        // Same bytes through the non-throwing path: no image, and exactly the message the
        // exception carried.
        Assert.False(ImageCodec.TryDecode(data, out var image, out var error));
        Assert.Null(image);
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void Pictures_past_the_limits_are_refused_before_decoding()
    {
        // The header claims 20000 pixels a side; nothing is allocated for it.
        var wide = PngBuilder.Build(20000, 1, 8, 6, new byte[1 + 4]);
        // Only the width is over the limit. The pixel data is a few bytes, so a decoder that went
        // on would fail with another message and the check would catch it.
        Assert.Contains("at most 16384 pixels a side", Assert.Throws<ImageFormatException>(() => ImageCodec.Decode(wide)).Message);

        // 5000 x 5000 is under the side limit but 95 MiB decoded.
        var big = PngBuilder.Build(5000, 5000, 8, 6, new byte[1]);
        // 5000 x 5000 x 4 is 100,000,000 bytes, about 95.4 MiB. Matching the message proves the
        // size rule refused it, not the missing pixel data.
        Assert.Contains("MiB are accepted", Assert.Throws<ImageFormatException>(() => ImageCodec.Decode(big)).Message);

        var small = ImageCodec.EncodePng(RgbaImage.Filled(64, 64, 1, 2, 3));
        // Control: the same file is accepted under the default limits, so the two refusals below
        // come from the limits passed in.
        Assert.NotNull(ImageCodec.Decode(small));
        Assert.Throws<ImageFormatException>(() => ImageCodec.Decode(small, new ImageLimits(63, long.MaxValue)));
        // 64 x 64 x 4 is 16384 bytes and the limit is one byte less. The side limit of 64 is met
        // exactly, so only the byte limit can refuse.
        Assert.Throws<ImageFormatException>(() => ImageCodec.Decode(small, new ImageLimits(64, 64 * 64 * 4 - 1)));
    }

    [Fact]
    public void Pixel_data_that_inflates_past_the_stated_size_is_refused()
    {
        // Control with an exact fit: 16 rows of one filter byte plus 64 pixel bytes, 1040 bytes in
        // all.
        var fitting = PngBuilder.Build(16, 16, 8, 6, PngBuilder.Rows(16, new byte[64]));
        Assert.Equal(16 * 16 * 4, ImageCodec.Decode(fitting).Pixels.Length);

        // A 16 x 16 header over 20 MB of zeros: a few kilobytes of file, far more than 16 x 16 needs.
        var bomb = PngBuilder.Build(16, 16, 8, 6, new byte[20_000_000]);
        // Confirms the premise: the file itself stays small, so a check on file size would not
        // catch it.
        Assert.True(bomb.Length < 100_000);
        var e = Assert.Throws<ImageFormatException>(() => ImageCodec.Decode(bomb));
        Assert.Contains("larger than a 16x16 picture can hold", e.Message);
    }

    // Grey values per pixel, row by row; every case keeps the results whole numbers.
    [Theory]
    [InlineData(2, 2, new[] { 0, 100, 200, 240 }, 3, 3, new[] { 0, 50, 100, 100, 135, 170, 200, 220, 240 })]
    [InlineData(2, 1, new[] { 0, 200 }, 4, 1, new[] { 0, 50, 150, 200 })]
    [InlineData(4, 4, new[] { 0, 20, 40, 60, 20, 40, 60, 80, 100, 120, 140, 160, 120, 140, 160, 180 }, 2, 2, new[] { 20, 60, 120, 160 })]
    [InlineData(3, 1, new[] { 10, 20, 30 }, 3, 1, new[] { 10, 20, 30 })]
    [InlineData(1, 1, new[] { 77 }, 3, 2, new[] { 77, 77, 77, 77, 77, 77 })]
    [InlineData(4, 1, new[] { 0, 100, 200, 40 }, 1, 1, new[] { 150 })]
    public void Bilinear_resize_maps_centres_to_centres_and_clamps_at_edges(int w, int h, int[] grey, int nw, int nh, int[] expected)
    {
        // Channels carry different values so a mix-up between them shows.
        var source = new RgbaImage(w, h);
        // Index i is read row by row, column i % w and row i / w. The largest grey is 240, so
        // alpha at grey + 10 still fits in a byte.
        for (int i = 0; i < grey.Length; i++)
            source.SetPixel(i % w, i / w, (byte)grey[i], (byte)(255 - grey[i]), 7, (byte)(grey[i] + 10));

        // Target pixel i samples the source at (i + 0.5) * w / nw - 0.5. For 2 to 4 wide, pixel 1
        // lands on 0.25 and gives 0.75 * 0 + 0.25 * 200 = 50, while pixel 0 lands on -0.25 and
        // clamps to 0. For 4 to 1 it lands on 1.5, halfway between 100 and 200, hence 150.
        var resized = ImageCodec.ResizeBilinear(source, nw, nh);

        Assert.Equal((nw, nh), (resized.Width, resized.Height));
        for (int i = 0; i < expected.Length; i++)
        {
            var v = expected[i];
            // Blending weights add up to 1, so the inverted green and the shifted alpha follow
            // from the expected grey.
            Assert.Equal(((byte)v, (byte)(255 - v), (byte)7, (byte)(v + 10)), resized.GetPixel(i % nw, i / nw));
        }
    }

    [Fact]
    public void Resize_leaves_the_source_alone_and_refuses_empty_or_huge_targets()
    {
        var source = Sample();
        // The copy keeps the old contents, so a resize that wrote into the source would be
        // noticed.
        var before = (byte[])source.Pixels.Clone();
        var bigger = ImageCodec.ResizeBilinear(source, 512, 512);
        Assert.Equal(512 * 512 * 4, bigger.Pixels.Length);
        Assert.Equal(before, source.Pixels);

        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCodec.ResizeBilinear(source, 0, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCodec.ResizeBilinear(source, 5, -1));
        // One side past the maximum is enough, even when the other is 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCodec.ResizeBilinear(source, 20000, 1));
    }

    [Fact]
    public void Flip_reverses_rows_into_a_new_image()
    {
        var image = Sample();
        var flipped = ImageCodec.FlipVertical(image);

        Assert.Equal(image.GetPixel(0, 1), flipped.GetPixel(0, 0));
        Assert.Equal(image.GetPixel(2, 0), flipped.GetPixel(2, 1));
        Assert.Equal((255, 0, 0, 255), image.GetPixel(0, 0));
        // Flipping twice must restore the picture, which covers the pixels not compared one by
        // one.
        Assert.Equal(image.Pixels, ImageCodec.FlipVertical(flipped).Pixels);
    }

    [Fact]
    public void Image_refuses_pixels_that_do_not_match_its_size()
    {
        // 2 x 2 RGBA needs 16 bytes; 15 is one short.
        Assert.Throws<ArgumentException>(() => new RgbaImage(2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RgbaImage(0, 2));
        // Sample is 3 wide, so x = 3 is the first column outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sample().GetPixel(3, 0));
    }
}
