/*
 * Tests sliders, display-only bars and toggles, both by pointer and from code. Callbacks append to
 * a list, and comparing the whole list at the end shows that the expected events came in order and
 * that no extra ones slipped in. A frame has to run before the pointer is used, since the
 * positions come from the laid-out rectangles.
 */
using System.Numerics;
using CashCircuit.Engine.UI;

namespace CashCircuit.Engine.Tests.UI;

public class SliderAndToggleTests
{
    [Fact]
    public void Dragging_moves_the_value_and_the_event_fires_only_when_it_changes()
    {
        var h = new UiHarness();
        var seen = new List<float>();
        var s = h.Ui.Slider(h.Root, "sfxSlider", UiPlacement.Center(440, 40), 0, 100, 0, wholeNumbers: true, onChanged: seen.Add);
        h.Frame();
        var r = s.Rect.ScreenRect;
        // Maps a share of the range to a screen x. The slider is 440 wide, so the handle travels
        // 400 px and 0.25 lies 120 px from the left edge.
        float Track(float t) => r.X + 20 + t * (r.Width - 40); // the handle's centre stays 20 px inside

        h.Down(new Vector2(Track(0.25f), r.Center.Y));
        Assert.Equal(25, s.Value);
        h.Move(new Vector2(Track(0.251f), r.Center.Y)); // rounds to the same whole number: no event
        h.Move(new Vector2(Track(0.5f), r.Center.Y + 100)); // off the slider vertically still drags
        h.Move(new Vector2(r.Right + 300, r.Center.Y)); // past the end clamps
        h.Up(new Vector2(r.Right + 300, r.Center.Y));
        Assert.Equal(new[] { 25f, 50f, 100f }, seen);

        h.Move(new Vector2(Track(0.1f), r.Center.Y)); // no button held: nothing
        Assert.Equal(100, s.Value);
    }

    [Fact]
    public void Values_from_code_are_clamped_and_snapped_and_raise_the_event_only_on_change()
    {
        var h = new UiHarness();
        var seen = new List<float>();
        var s = h.Ui.Slider(h.Root, "sensitivitySlider", UiPlacement.Center(400, 40), 1, 4, 2, onChanged: seen.Add);
        // Traced: 2 is no change; 9 clamps to 4; NaN falls back to the minimum 1; the silent 3 is
        // not reported; 3.4 snaps to 3, no change; 2.4 snaps to 2; lowering Max forces 1. That
        // leaves 4, 1, 2, 1.
        s.Value = 2;
        s.Value = 9;
        s.Value = float.NaN;
        s.SetValueWithoutNotify(3);
        s.WholeNumbers = true;
        s.Value = 3.4f; // snaps to 3, which it already is
        s.Value = 2.4f;
        s.Max = 1.5f; // the nearest whole number inside 1..1.5
        Assert.Equal(new[] { 4f, 1f, 2f, 1f }, seen);
        Assert.Equal(1, s.Value);
        Assert.Equal(0f, s.NormalizedValue);
    }

    [Fact]
    public void A_bar_cannot_be_dragged_and_draws_its_fill_in_proportion()
    {
        var h = new UiHarness();
        var bar = h.Ui.Bar(h.Root, "DamageSlider", UiPlacement.Center(400, 20), 0, 100, 30, Color.Red);
        h.Frame();
        // On a draggable slider a click in the middle would give 50, so an unchanged 30 shows that
        // input is ignored.
        h.Click(bar.Rect.ScreenRect.Center);
        Assert.Equal(30, bar.Value);
        var fills = h.Draw().Ops.Where(o => o.Kind == "fill").ToList();
        Assert.Equal(400, fills[0].Rect.Width, 2);
        // The first fill is the full-width background, the second the value: 400 * 30 / 100 = 120.
        Assert.Equal(120, fills[1].Rect.Width, 2);
        Assert.Equal(Color.Red, fills[1].Color);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_toggles_in_a_group_turn_each_other_off()
    {
        var h = new UiHarness();
        var seen = new List<string>();
        var remember = h.Ui.Toggle(h.Root, "RememberMe", "Remember me", UiPlacement.Center(300, 40, 0, -100), onChanged: v => seen.Add("remember " + v));
        h.Frame();
        h.Click(remember);
        Assert.True(remember.IsOn);
        Assert.True(remember.Checkmark!.ActiveSelf);
        h.Click(remember);
        Assert.False(remember.Checkmark.ActiveSelf);

        var group = h.Ui.Group(h.Root, "Units", UiPlacement.Center(600, 40, 0, 0));
        var kmh = h.Ui.Toggle(group.Object, "Kmh", "km/h", UiPlacement.At(UiAnchor.Left, 200, 40), isOn: true, onChanged: v => seen.Add("kmh " + v));
        var mph = h.Ui.Toggle(group.Object, "Mph", "mph", UiPlacement.At(UiAnchor.Right, 200, 40), onChanged: v => seen.Add("mph " + v));
        // Toggles sharing the same group string exclude each other. kmh is already on when it
        // joins, and joining raises no event.
        kmh.Group = mph.Group = "unit";
        h.Frame();
        h.Click(mph);
        h.Click(mph); // a radio toggle that is on stays on
        Assert.Equal((false, true), (kmh.IsOn, mph.IsOn));
        // The toggle being switched off reports before the one switched on, and the second click
        // on mph adds nothing.
        Assert.Equal(new[] { "remember True", "remember False", "kmh False", "mph True" }, seen);
    }
}
