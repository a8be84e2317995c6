/*
 * Exercises scroll lists, popups and the pulse animation through simulated frames and input. The
 * scroll tests mostly start from History, which fills a list by copying a hidden template row, and
 * then read offsets and drawn text. The animation tests step time by frames of 0.02 s, so a frame
 * count stands for a duration: 10 frames are 0.2 s. Changing the harness step would shift those
 * expected values.
 */
using System.Numerics;
using CashCircuit.Engine.UI;

namespace CashCircuit.Engine.Tests.UI;

public class ScrollAndPopupTests
{
    /// <summary>
    /// Builds a 600x300 list with rows 50 high and no spacing, so row i starts at i * 50 in the
    /// content. The template is hidden before it is copied: it must not be drawn itself, yet its
    /// copies must show. The closing frame lays the rows out before a test reads any rectangle.
    /// </summary>
    static (UiHarness h, UiScrollList list, SceneObject template) History(int rows)
    {
        var h = new UiHarness();
        var list = h.Ui.ScrollList(h.Root, "PaymentHistory", UiPlacement.Center(600, 300), spacing: 0);
        var template = h.Ui.Panel(h.Root, "RowTemplate", UiPlacement.Center(0, 50)).Object;
        h.Ui.Text(template, "Amount", "", UiPlacement.Fill);
        h.Ui.Button(template, "Details", "", UiPlacement.At(UiAnchor.Right, 80, 40));
        template.SetActive(false);
        for (int i = 0; i < rows; i++)
            list.AddRow(template).Find("Amount")!.GetBehaviour<UiText>()!.Text = "RS " + i;
        h.Frame();
        return (h, list, template);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_and_not_drawn()
    {
        var (h, list, _) = History(500);
        var p = h.Draw();
        var viewport = list.Rect.ScreenRect;
        var shown = p.Texts.Select(t => t.Text).ToList();
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "RS " + i), shown); // 300 px of 50 px rows
        Assert.All(p.Texts, t => Assert.Equal(viewport, t.Clip));
        Assert.Equal(500, list.RowCount);
        // The furthest offset is the content height less the viewport: 25000 - 300 = 24700.
        Assert.Equal(500 * 50 - 300, list.MaxScroll, 2);
    }

    [Fact]
    public void The_wheel_and_dragging_scroll_within_bounds_and_a_drag_over_a_button_does_not_click_it()
    {
        var (h, list, _) = History(20);
        var c = list.Rect.ScreenRect.Center;
        h.Move(c);
        h.Frame(i => i.AddWheel(-2)); // two notches down
        // One notch moves 60 px. At offset 120 row 2, which spans 100 to 150, is still partly in
        // view, so its text is drawn.
        Assert.Equal(120, list.ScrollOffset, 2);
        Assert.Contains(h.Draw().Texts, t => t.Text == "RS 2");
        // Far more than the distance back to the top, so the offset must stop at 0 instead of
        // going negative.
        h.Frame(i => i.AddWheel(50));
        Assert.Equal(0, list.ScrollOffset);

        int clicks = 0;
        var first = list.Rows[0].Find("Details")!.GetBehaviour<UiButton>()!;
        first.OnClick.Add(() => clicks++);
        h.Frame();
        var b = first.Rect.ScreenRect.Center;
        h.Down(b);
        // The press starts on the button, but the travel turns it into a scroll and cancels the
        // click. The offset ends at the full 130 px, so the distance covered before the drag was
        // recognised is not lost.
        h.Move(b - new Vector2(0, 30));
        h.Move(b - new Vector2(0, 130));
        h.Up(b - new Vector2(0, 130));
        Assert.Equal(0, clicks);
        Assert.Equal(130, list.ScrollOffset, 2);

        h.Move(c);
        h.Frame(i => i.AddWheel(-1000));
        Assert.Equal(list.MaxScroll, list.ScrollOffset);
        var end = h.Draw();
        Assert.Contains(end.Texts, t => t.Text == "RS 19");
        // The scrollbar thumb (drawn over the rows, unclipped) sits at the bottom: 300 of 1000 px shown.
        var thumb = end.Ops.Last(o => o.Kind == "round");
        Assert.Equal(list.Rect.ScreenRect.Bottom, thumb.Rect.Bottom, 2);
        // The thumb's share of the track equals the visible share of the content: 300 / 1000 * 300
        // = 90.
        Assert.Equal(90, thumb.Rect.Height, 2);
    }

    [Fact]
    public void Rows_rebuild_cleanly_keeping_a_header_and_copies_do_not_share_click_lists()
    {
        var (h, list, template) = History(3);
        // Keeps the first row and drops the other two, so the added row becomes the second; "RS 0"
        // proves that the surviving row is the oldest one.
        list.Clear(keep: 1);
        Assert.Equal(1, list.RowCount);
        list.AddRow(template);
        h.Frame();
        Assert.Equal(2, list.RowCount);
        Assert.Equal("RS 0", list.Rows[0].Find("Amount")!.GetBehaviour<UiText>()!.Text);
        var a = list.Rows[0].Find("Details")!.GetBehaviour<UiButton>()!;
        var b = list.Rows[1].Find("Details")!.GetBehaviour<UiButton>()!;
        a.OnClick.Add(() => { });
        // A handler added to one copy must not appear on another, or a click on one row would run
        // the actions of others.
        Assert.Empty(b.OnClick);
        Assert.False(template.ActiveSelf);
        Assert.Equal(0, h.World.HookErrors);
    }

    [Fact]
    public void A_list_built_on_a_hidden_page_takes_rows_at_once_and_shows_them_when_the_page_opens()
    {
        var h = new UiHarness();
        var page = h.Ui.Panel(h.Root, "redeemPage", UiPlacement.Fill);
        page.Object.SetActive(false);
        var list = h.Ui.ScrollList(page.Object, "RedemptionHistory", UiPlacement.Center(600, 300));
        var row = list.AddRow("Header", 40);
        h.Ui.Text(row, "Title", "Amount", UiPlacement.Fill);
        // Read before any frame has run and while the page is hidden, so rows must be counted on
        // adding, not when the page opens.
        Assert.Equal(1, list.RowCount);
        h.Frame();
        Assert.DoesNotContain(h.Draw().Texts, t => t.Text == "Amount");
        page.Object.SetActive(true);
        h.Frame();
        Assert.Contains(h.Draw().Texts, t => t.Text == "Amount");
        Assert.Equal(0, h.World.HookErrors);
    }

    [Fact]
    public void A_popup_grows_past_full_size_and_settles_at_one_in_real_time_even_when_paused()
    {
        var h = new UiHarness();
        var popup = h.Ui.Popup(h.Root, "PopUp", UiPlacement.Center(500, 200));
        var button = h.Ui.Button(popup.Object, "Ok", "OK", UiPlacement.At(UiAnchor.Bottom, 120, 40, 0, -10));
        // Game time stands still here, so the animation only advances if it runs on real time.
        h.World.Clock.TimeScale = 0;
        popup.Object.SetActive(true);
        // The scale must be 0 as soon as the popup is activated; otherwise it could flash at full
        // size for one frame before growing.
        Assert.Equal(0, popup.Object.LocalScale.X);
        float peak = 0;
        for (int i = 0; i < 15; i++)
        {
            h.Frame();
            peak = MathF.Max(peak, popup.Object.LocalScale.X);
        }
        // The scale is sampled once per frame and may miss the exact top of 1.1, hence the lower
        // bound; the upper one leaves room for rounding.
        Assert.InRange(peak, 1.09f, 1.1001f);
        Assert.Equal(1f, popup.Object.LocalScale.X);
        Assert.False(popup.IsPlaying);
        Assert.Equal(120, button.Rect.ScreenRect.Width, 2); // the children are back at full size

        // Shown again: it plays again from nothing.
        popup.Object.SetActive(false);
        popup.Object.SetActive(true);
        Assert.True(popup.IsPlaying);
        Assert.Equal(0, popup.Object.LocalScale.X);
    }

    [Fact]
    public void A_fading_popup_fades_its_children_in_and_one_with_auto_hide_closes_itself()
    {
        var h = new UiHarness();
        var popup = h.Ui.Popup(h.Root, "Toast", UiPlacement.Center(300, 80), new Color(10, 10, 10), PopupStyle.Fade);
        popup.AutoHideSeconds = 1;
        h.Ui.Text(popup.Object, "Message", "Saved", UiPlacement.Fill);
        popup.Play();
        h.Frames(6); // 0.12 of 0.25 s
        var text = h.Draw().Text("Saved");
        // At 0.12 / 0.25 = 48 % of the fade, alpha is near 122 of 255 if it rises evenly; the
        // range allows some easing.
        Assert.InRange(text.Color.A, 100, 140);
        h.Frames(10);
        Assert.Equal(255, h.Draw().Text("Saved").Color.A);
        Assert.True(popup.Object.ActiveSelf);
        // 66 frames in total make 1.32 s, past the one second even if it were counted from the end
        // of the 0.25 s fade.
        h.Frames(50);
        Assert.False(popup.Object.ActiveSelf);
    }

    [Fact]
    public void A_pulse_swells_in_real_time_and_gives_the_scale_back_when_stopped()
    {
        var h = new UiHarness();
        var badge = h.Ui.Panel(h.Root, "newsObject", UiPlacement.Center(40, 40));
        badge.Object.LocalScale = new Vector3(2, 2, 1);
        var pulse = badge.Object.AddBehaviour<PulseAnimation>(p => { p.Amplitude = 0.1f; p.Period = 0.8f; });
        h.World.Clock.TimeScale = 0;
        h.Frames(10); // a quarter period: the peak
        // The swell multiplies the scale the object already had: 2 * (1 + 0.1) = 2.2.
        Assert.Equal(2.2f, badge.Object.LocalScale.X, 3);
        pulse.Enabled = false;
        // No frame runs in between, so disabling must restore the scale at once.
        Assert.Equal(2f, badge.Object.LocalScale.X);
        Assert.False(pulse.IsPlaying);
    }
}
