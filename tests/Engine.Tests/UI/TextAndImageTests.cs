/*
 * Checks how text is broken, aligned and sized, and how images are fitted and cut. The expected
 * values rest on the harness's font measure, where a character is half the font size wide and a
 * line is as high as the font size. Results such as DrawnLines and DrawnFontSize are read after
 * Draw, which brings them up to date.
 */
using System.Numerics;
using CashCircuit.Engine.UI;

namespace CashCircuit.Engine.Tests.UI;

public class TextAndImageTests
{
    [Fact]
    public void Text_wraps_between_words_splits_overlong_words_and_keeps_hard_breaks()
    {
        var h = new UiHarness();
        // 20 px font: 10 px per character, 100 px wide box holds 10 characters.
        var t = h.Ui.Text(h.Root, "Note", "minimum withdraw amount\nRS 500 abcdefghijklmnop", UiPlacement.Center(100, 300), 20);
        h.Draw();
        // "minimum withdraw" needs 16 characters and breaks at the space; the 16-letter word has
        // no space and is cut after 10.
        Assert.Equal(new[] { "minimum", "withdraw", "amount", "RS 500", "abcdefghij", "klmnop" }, t.DrawnLines);
        t.Wrap = false;
        h.Draw();
        Assert.Equal(2, t.DrawnLines.Count);
    }

    [Theory]
    [InlineData(UiAnchor.TopLeft, 0, 0)]
    [InlineData(UiAnchor.Center, 90, 40)]
    [InlineData(UiAnchor.BottomRight, 180, 80)]
    public void Alignment_places_the_block_in_the_rectangle(UiAnchor alignment, float dx, float dy)
    {
        var h = new UiHarness();
        var t = h.Ui.Text(h.Root, "Label", "ab", UiPlacement.At(UiAnchor.TopLeft, 200, 100), 20, alignment);
        var op = h.Draw().Text("ab");
        Assert.Equal(new Vector2(dx, dy), new Vector2(op.Rect.X, op.Rect.Y));
        Assert.Equal(20, t.DrawnFontSize);
    }

    [Fact]
    public void Auto_size_shrinks_to_fit_and_stops_at_the_minimum()
    {
        var h = new UiHarness();
        var t = h.Ui.Text(h.Root, "Label", "Bought Hits Successfully", UiPlacement.At(UiAnchor.TopLeft, 120, 30), 40, autoSize: true);
        t.Wrap = false;
        var op = h.Draw().Text("Bought Hits Successfully");
        Assert.Equal(10, op.Size); // 24 characters at 5 px fill 120 px
        t.MinFontSize = 14;
        // The minimum wins over fitting: at 14 the line is 24 * 7 = 168 px wide and runs past the
        // 120 px box.
        Assert.Equal(14, h.Draw().Text("Bought Hits Successfully").Size);

        // Scaled screens scale the font too.
        var big = new UiHarness(1920, 1080);
        big.Ui.Text(big.Root, "Label", "Hi", UiPlacement.Center(200, 50), 20);
        Assert.Equal(30, big.Draw().Text("Hi").Size);
    }

    [Fact]
    public void Images_keep_their_aspect_when_asked_and_fill_shows_only_the_left_part()
    {
        var h = new UiHarness();
        var tex = new Texture(200, 100);
        var img = h.Ui.Image(h.Root, "PlayerIcon", UiPlacement.At(UiAnchor.TopLeft, 100, 100), tex, preserveAspect: true);
        var op = h.Draw().Ops.Single(o => o.Kind == "texture");
        // The 2:1 texture is limited by the width, becomes 100x50 and is centred with 25 px above
        // and below.
        Assert.Equal(new RectF(0, 25, 100, 50), op.Rect);

        img.FillAmount = 0.3f;
        var p = h.Draw();
        var clip = p.Ops.Single(o => o.Kind == "clip").Rect;
        Assert.Equal(30, clip.Width, 3);
        Assert.Equal(100, p.Ops.Single(o => o.Kind == "texture").Rect.Width); // cut, not squeezed

        img.Texture = null;
        img.FillAmount = 2; // clamped
        Assert.Equal(1, img.FillAmount);
        // Without a texture the image paints a plain fill, here at full width since the amount was
        // clamped to 1.
        Assert.Equal(100, h.Draw().Ops.Single(o => o.Kind == "fill").Rect.Width);
    }
}
