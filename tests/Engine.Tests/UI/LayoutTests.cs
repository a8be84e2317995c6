/*
 * Checks where UI rectangles end up in screen pixels and in which order they are painted. The
 * tests build a small tree through UiHarness, run a frame so that layout happens, then compare
 * ScreenRect or the draw operations recorded by Draw with numbers worked out by hand. A harness
 * made without a size acts as a 1280x720 screen, where one layout unit is one pixel. AssertRect
 * does the rectangle comparisons.
 */
using System.Numerics;
using CashCircuit.Engine.UI;

namespace CashCircuit.Engine.Tests.UI;

public class LayoutTests
{
    // Expected rectangles at 1280x720 (scale 1); at 1920x1080 everything is 1.5 times larger.
    public static TheoryData<string, float, float, float, float> Placements => new()
    {
        { "centre", 540, 310, 200, 100 },
        { "top-left", 20, 30, 200, 100 },
        { "bottom-right", 1060, 590, 200, 100 },
        { "stretch", 10, 20, 1230, 660 },
        { "top-strip", 0, 15, 1280, 80 },
    };

    /// <summary>
    /// Turns the key of a Placements row into a placement, so a new row needs a case here or the
    /// test throws. Offsets move right and down, hence the negative ones at bottom-right: x = 1280
    /// - 200 - 20 = 1060. Stretch takes left, top, right and bottom margins: 1280 - 10 - 40 = 1230
    /// wide.
    /// </summary>
    static UiPlacement Make(string kind) => kind switch
    {
        "centre" => UiPlacement.Center(200, 100),
        "top-left" => UiPlacement.At(UiAnchor.TopLeft, 200, 100, 20, 30),
        "bottom-right" => UiPlacement.At(UiAnchor.BottomRight, 200, 100, -20, -30),
        "stretch" => UiPlacement.Stretch(10, 20, 40, 40),
        "top-strip" => UiPlacement.TopStrip(80, 15),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchored_rectangles_land_where_expected_and_scale_with_the_screen(string kind, float x, float y, float w, float h)
    {
        foreach (var (width, height, k) in new[] { (1280f, 720f, 1f), (1920f, 1080f, 1.5f) })
        {
            var hs = new UiHarness(width, height);
            var panel = hs.Ui.Panel(hs.Root, "P", Make(kind));
            hs.Frame();
            Assert.Equal(k, hs.Canvas.ScaleFactor, 3);
            AssertRect(new RectF(x * k, y * k, w * k, h * k), panel.Rect.ScreenRect);
            // The painted width is checked as well as the layout, so a rectangle that is right but
            // drawn at the wrong scale still fails.
            Assert.Equal(new RectF(x * k, y * k, w * k, h * k).Width, hs.Draw().Ops.Single(o => o.Kind == "fill").Rect.Width, 3);
        }
    }

    [Fact]
    public void Width_and_height_are_matched_evenly_on_other_aspect_ratios()
    {
        // 2560x720: width says 2, height says 1, the even match is their geometric mean.
        var h = new UiHarness(2560, 720);
        h.Frame();
        Assert.Equal(MathF.Sqrt(2), h.Canvas.ScaleFactor, 3);
        // The last argument weighs height against width: 1 follows the height alone (720/720 = 1),
        // 0 the width alone (2560/1280 = 2).
        Assert.Equal(1f, Canvas.ComputeScale(new(2560, 720), new(1280, 720), 1f), 3);
        Assert.Equal(2f, Canvas.ComputeScale(new(2560, 720), new(1280, 720), 0f), 3);
    }

    [Fact]
    public void Children_are_placed_in_their_parent_and_scaling_a_parent_scales_them_about_its_pivot()
    {
        var h = new UiHarness();
        var page = h.Ui.Panel(h.Root, "Page", UiPlacement.Center(400, 200));
        var corner = h.Ui.Panel(page.Object, "Corner", UiPlacement.At(UiAnchor.TopRight, 50, 20, -10, 10));
        h.Frame();
        AssertRect(new RectF(440, 260, 400, 200), page.Rect.ScreenRect);
        // Offsets count from the parent's top-right corner: x = 440 + 400 - 50 - 10 = 780 and y =
        // 260 + 10 = 270.
        AssertRect(new RectF(780, 270, 50, 20), corner.Rect.ScreenRect);

        page.Object.LocalScale = new Vector3(0.5f, 0.5f, 1);
        h.Frame();
        AssertRect(new RectF(540, 310, 200, 100), page.Rect.ScreenRect);
        // The page shrinks about its centre (640, 360), and the child's distance from that point
        // halves with it: 640 + (780 - 640) / 2 = 710 and 360 + (270 - 360) / 2 = 315.
        AssertRect(new RectF(710, 315, 25, 10), corner.Rect.ScreenRect);
        Assert.Equal(0.5f, corner.Rect.PixelScale, 3);
    }

    [Fact]
    public void Drawing_follows_the_hierarchy_children_over_parents_and_skips_hidden_objects()
    {
        var h = new UiHarness();
        // The red channel serves as a tag (1 to 4), so the order of painting can be read back from
        // the fill colours.
        var a = h.Ui.Panel(h.Root, "A", UiPlacement.Fill, new Color(1, 0, 0));
        h.Ui.Panel(a.Object, "A1", UiPlacement.Fill, new Color(2, 0, 0));
        var b = h.Ui.Panel(h.Root, "B", UiPlacement.Fill, new Color(3, 0, 0));
        h.Ui.Panel(h.Root, "C", UiPlacement.Fill, new Color(4, 0, 0));
        b.Object.SetActive(false);
        var order = h.Draw().Ops.Where(o => o.Kind == "fill").Select(o => (int)o.Color.R).ToList();
        Assert.Equal(new[] { 1, 2, 4 }, order);
    }

    [Fact]
    public void A_stack_layout_places_rows_one_under_another_and_grows_to_hold_them()
    {
        var h = new UiHarness();
        var list = h.Ui.Group(h.Root, "List", UiPlacement.TopStrip(0, 100, 100, 100));
        var layout = list.Object.AddBehaviour<UiLayoutGroup>(l => { l.Spacing = 10; l.SetPadding(5); });
        var rows = Enumerable.Range(0, 3).Select(i => h.Ui.Panel(list.Object, "Row" + i, UiPlacement.Center(0, 40))).ToList();
        // A hidden row must take neither height nor spacing: row 2 then starts at 105 + 40 + 10 =
        // 155. The strip's side margins of 100 and the padding of 5 leave 1280 - 200 - 10 = 1070
        // for the width.
        rows[1].Object.SetActive(false);
        h.Frame();
        AssertRect(new RectF(105, 105, 1070, 40), rows[0].Rect.ScreenRect);
        AssertRect(new RectF(105, 155, 1070, 40), rows[2].Rect.ScreenRect);
        Assert.Equal(5 + 40 + 10 + 40 + 5, list.ScreenRect.Height, 3);
        Assert.Equal(100, layout.ContentLength);
    }

    [Fact]
    public void A_canvas_is_an_overlay_only_while_shown_and_a_nested_canvas_draws_inside_its_parent()
    {
        var h = new UiHarness();
        var inner = h.Root.CreateChild("Inner");
        inner.AddBehaviour<UiRect>(r => r.Place(UiPlacement.Center(100, 100)));
        inner.AddBehaviour<Canvas>();
        h.Ui.Panel(inner, "Dot", UiPlacement.Fill);
        // The nested canvas must not register with the world itself, or its content would be
        // painted twice; the single fill below confirms that.
        Assert.Equal(new IOverlay[] { h.Canvas }, h.World.Overlays);
        Assert.Single(h.Draw().Ops, o => o.Kind == "fill");

        h.Root.SetActive(false);
        Assert.Empty(h.World.Overlays);
        h.Root.SetActive(true);
        Assert.Single(h.World.Overlays);
        h.World.Destroy(h.Root);
        h.Frame();
        Assert.Empty(h.World.Overlays);
    }

    /// <summary>
    /// Compares to two decimals, because scaled positions carry float rounding that exact equality
    /// would trip over.
    /// </summary>
    static void AssertRect(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
