/*
 * Checks that a picture turned into Base64 PNG text comes back pixel for pixel, and that unusable
 * text gives the same reason from the throwing and the non-throwing reader.
 */
using CashCircuit.Engine.Images;

namespace CashCircuit.Engine.Tests.Images;

public sealed class Base64ImageTests
{
    [Fact]
    public void A_32px_icon_travels_as_standard_base64_png()
    {
        var photo = new RgbaImage(300, 200);
        // The byte casts wrap, so red restarts at 0 from x = 256 on.
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 300; x++)
                photo.SetPixel(x, y, (byte)x, (byte)y, (byte)(x ^ y), 255);
        var icon = ImageCodec.ResizeBilinear(photo, 32, 32);

        var text = Base64Image.ToBase64Png(icon);

        var bytes = Convert.FromBase64String(text); // standard alphabet with padding
        Assert.True(ImageCodec.IsPng(bytes));
        // Convert.FromBase64String skips white space, so line-wrapped text would still pass the
        // decode above; this check rules line feeds out.
        Assert.DoesNotContain('\n', text);
        var back = Base64Image.FromBase64(text);
        Assert.Equal((32, 32), (back.Width, back.Height));
        Assert.Equal(icon.Pixels, back.Pixels);
        // White space around the text, as left by a paste or a file's last line, must not change
        // the result.
        Assert.Equal(icon.Pixels, Base64Image.FromBase64("  " + text + "\r\n").Pixels);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData(null, "empty")]
    [InlineData("not base64 at all!", "not valid Base64")]
    [InlineData("iVBORw0KGgo", "not valid Base64")] // missing padding
    [InlineData("aGVsbG8gd29ybGQ=", "not a PNG or JPEG")]
    [InlineData("iVBORw0KGgoAAAAA", "PNG picture is damaged")]
    public void Bad_text_gives_a_clear_error(string? text, string reason)
    {
        var e = Assert.Throws<ImageFormatException>(() => Base64Image.FromBase64(text!));
        Assert.Contains(reason, e.Message);
        // The null case needs the `!`, since the parameter is not declared nullable.
        Assert.False(Base64Image.TryFromBase64(text!, out var image, out var error));
        Assert.Null(image);
        Assert.Equal(e.Message, error);
    }
}
