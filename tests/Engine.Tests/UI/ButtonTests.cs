using System.Numerics;
using CashCircuit.Engine.UI;

namespace CashCircuit.Engine.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void A_click_runs_the_actions_once_and_a_press_dragged_off_before_release_does_not()
    {
        var h = new UiHarness();
        int clicks = 0;
        var b = h.Ui.Button(h.Root, "Login", "Log in", UiPlacement.Center(200, 60), () => clicks++);
        h.Frame();
        var centre = b.Rect.ScreenRect.Center;

        h.Click(centre);
        Assert.Equal(1, clicks);

        // Pressed over the button, released elsewhere: no click, and the button is no longer pressed.
        h.Down(centre);
        Assert.True(b.IsPressed);
        h.Move(new Vector2(10, 10));
        h.Up(new Vector2(10, 10));
        Assert.Equal(1, clicks);
        Assert.False(b.IsPressed);

        // Pressed elsewhere and released over the button is not a click either.
        h.Down(new Vector2(10, 10));
        h.Move(centre);
        h.Up(centre);
        Assert.Equal(1, clicks);

        // Press and release in one frame (a fast tap) still counts.
        h.Frame(i => { i.SetMouse(centre, true); i.SetMouse(centre, false); });
        Assert.Equal(2, clicks);
        Assert.Equal(0, h.World.HookErrors);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_hidden_ignores_clicks_and_Press()
    {
        var h = new UiHarness();
        int clicks = 0;
        var b = h.Ui.Button(h.Root, "Buy", "Buy", UiPlacement.Center(200, 60), () => clicks++);
        h.Frame();
        var centre = b.Rect.ScreenRect.Center;

        b.Interactable = false;
        h.Click(centre);
        Assert.False(b.Press());
        Assert.Equal(0, clicks);
        Assert.Equal(UiSelectionState.Disabled, b.State);
        Assert.Equal(b.Colors.Disabled, b.Target!.Tint);

        b.Interactable = true;
        b.Object.SetActive(false);
        h.Click(centre);
        Assert.False(b.Press());
        Assert.Equal(0, clicks);

        b.Object.SetActive(true);
        Assert.True(b.Press());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hits_go_to_the_topmost_element_by_canvas_order_then_hierarchy_and_through_labels()
    {
        var h = new UiHarness();
        var log = new List<string>();
        var under = h.Ui.Button(h.Root, "Under", "Under", UiPlacement.Center(300, 100), () => log.Add("under"));
        h.Frame();
        var centre = under.Rect.ScreenRect.Center;

        // The label text lets the click through to its button.
        h.Click(centre);
        Assert.Equal(new[] { "under" }, log);

        // A later sibling panel over it blocks the click; a panel that lets the pointer through does not.
        var cover = h.Ui.Panel(h.Root, "Cover", UiPlacement.Center(400, 200));
        h.Click(centre);
        Assert.Equal(new[] { "under" }, log);
        cover.BlocksPointer = false;
        h.Click(centre);
        Assert.Equal(new[] { "under", "under" }, log);

        // A canvas with a higher order wins even though it was made first... and loses once lowered.
        var popupCanvas = h.Ui.Canvas("Popup", sortOrder: 5);
        var over = h.Ui.Button(popupCanvas.Object, "Over", "Over", UiPlacement.Center(300, 100), () => log.Add("over"));
        h.Click(centre);
        Assert.Equal("over", log[^1]);
        popupCanvas.SortOrder = -1;
        h.Click(centre);
        Assert.Equal("under", log[^1]);
        Assert.Same(under, h.Events.Hovered);
        Assert.NotNull(over);
    }

    [Fact]
    public void The_pointer_over_UI_flag_is_set_while_over_an_element_or_operating_one()
    {
        var h = new UiHarness();
        var slider = h.Ui.Slider(h.Root, "Volume", UiPlacement.Center(400, 40));
        h.Move(new Vector2(5, 5));
        Assert.False(h.World.Input.PointerOverUi);
        h.Move(slider.Rect.ScreenRect.Center);
        Assert.True(h.World.Input.PointerOverUi);
        h.Down(slider.Rect.ScreenRect.Center);
        h.Move(new Vector2(5, 5)); // dragging off the slider still belongs to the UI
        Assert.True(h.World.Input.PointerOverUi);
        h.Up(new Vector2(5, 5));
        h.Frame();
        Assert.False(h.World.Input.PointerOverUi);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_others_still_run()
    {
        var h = new UiHarness();
        var ran = new List<int>();
        var b = h.Ui.Button(h.Root, "B", "B", UiPlacement.Center(100, 50));
        b.OnClick.Add(() => ran.Add(1));
        b.OnClick.Add(() => throw new InvalidOperationException("boom"));
        b.OnClick.Add(() => ran.Add(3));
        h.Frame();
        h.Click(b);
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Equal(1, h.World.HookErrors);
    }

    [Fact]
    public void A_row_copied_from_a_template_has_its_own_click_list()
    {
        var h = new UiHarness();
        int templateClicks = 0, copyClicks = 0;
        var template = h.Ui.Button(h.Root, "Row", "Row", UiPlacement.Center(100, 50), () => templateClicks++);
        var copy = h.World.Instantiate(template.Object, parent: h.Root).GetBehaviour<UiButton>()!;
        copy.OnClick.Add(() => copyClicks++);
        template.Press();
        copy.Press();
        Assert.Equal(2, templateClicks); // the copy keeps the template's action too
        Assert.Equal(1, copyClicks);
        Assert.Single(template.OnClick);
        Assert.Equal(2, copy.OnClick.Count);
        Assert.Equal("Row", copy.Label!.Text);
        Assert.NotSame(template.Label, copy.Label);
    }
}
