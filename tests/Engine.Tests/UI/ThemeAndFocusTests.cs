/*
 * Covers button looks, keyboard focus and the names given to buttons, followed by window scaling
 * in CanvasScalingTests. The focus tests send keys through the harness and read Events.Focused,
 * while looks are judged from the recorded draw operations: a button's body is a "round" operation
 * and its focus ring a "stroke". Controls need a frame after being created or hidden, so that
 * positions and reachability are current before input arrives.
 */
using System.Numerics;
using CashCircuit.Engine.UI;

namespace CashCircuit.Engine.Tests.UI;

public class ThemeAndFocusTests
{
    /// <summary>
    /// Sums the colour channels and leaves alpha out, so a colour that is merely more transparent
    /// does not count as darker.
    /// </summary>
    static int Brightness(Color c) => c.R + c.G + c.B;

    [Fact]
    public void Buttons_take_the_theme_and_show_hover_pressed_and_disabled_apart()
    {
        var h = new UiHarness();
        var theme = UiTheme.Default;
        var primary = h.Ui.Button(h.Root, "Buy", "Buy", UiPlacement.Center(200, 60, 0, -100));
        var secondary = h.Ui.Button(h.Root, "Back", "Back", UiPlacement.Center(200, 60, 0, 0), style: UiButtonStyle.Secondary);
        h.Frame();
        Assert.Equal(theme.PrimaryButtonColor, ((UiPanel)primary.Target!).Color);
        Assert.Equal(theme.SecondaryButtonColor, ((UiPanel)secondary.Target!).Color);

        // Draws a new frame on each call and picks the body by its exact rectangle, so it reports
        // the state at that moment. The normal colour must therefore be taken before the pointer
        // moves onto the button.
        Color Drawn(UiButton b) => h.Draw().Ops.First(o => o.Kind == "round" && o.Rect == b.Rect.ScreenRect).Color;
        var normal = Drawn(primary);
        h.Move(primary.Rect.ScreenRect.Center);
        var hovered = Drawn(primary);
        h.Down(primary.Rect.ScreenRect.Center);
        var pressed = Drawn(primary);
        h.Up(primary.Rect.ScreenRect.Center);
        Assert.True(Brightness(hovered) > Brightness(normal), $"hover {hovered} is not brighter than {normal}");
        Assert.True(Brightness(pressed) < Brightness(normal), $"pressed {pressed} is not darker than {normal}");

        // The pointer still rests on the button after the release, so the disabled look also has
        // to win over the hover look.
        primary.Interactable = false;
        var p = h.Draw();
        var disabled = p.Ops.First(o => o.Kind == "round" && o.Rect == primary.Rect.ScreenRect).Color;
        Assert.True(disabled.A < 255 && Brightness(disabled) < Brightness(normal));
        Assert.True(p.Text("Buy").Color.A < theme.ButtonTextColor.A, "a disabled button's label is dimmed");
    }

    [Fact]
    public void Tab_walks_fields_buttons_and_toggles_in_order_Enter_presses_the_focused_button_and_a_ring_shows_it()
    {
        var h = new UiHarness();
        int logins = 0;
        var user = h.Ui.Input(h.Root, "login_username", "Username", UiPlacement.Center(400, 50, 0, -120));
        var pass = h.Ui.Input(h.Root, "login_password", "Password", UiPlacement.Center(400, 50, 0, -60), password: true);
        var remember = h.Ui.Toggle(h.Root, "RememberMe", "Remember me", UiPlacement.Center(400, 40, 0, 0));
        var login = h.Ui.Button(h.Root, "CallLogin", "Login", UiPlacement.Center(200, 60, 0, 70), () => logins++);
        // Placed last on purpose: Tab from the login button would land here if hidden controls
        // were not skipped.
        var hidden = h.Ui.Button(h.Root, "Hidden", "Hidden", UiPlacement.Center(200, 60, 0, 150));
        hidden.Object.SetActive(false);
        h.Frame();

        h.Keys(Key.Tab); // nothing had focus: the first stop takes it
        Assert.Same(user, h.Events.Focused);
        h.Keys(Key.Tab);
        Assert.Same(pass, h.Events.Focused);
        h.Keys(Key.Tab);
        Assert.Same(remember, h.Events.Focused);
        h.Keys(Key.Space);
        Assert.True(remember.IsOn);
        h.Keys(Key.Tab);
        Assert.Same(login, h.Events.Focused);
        Assert.True(login.FocusVisible);
        var ring = h.Draw().Ops.Where(o => o.Kind == "stroke" && o.Color == login.FocusColor).ToList();
        Assert.Single(ring);
        Assert.True(ring[0].Rect.Width > login.Rect.ScreenRect.Width, "the ring sits outside the button");

        h.Keys(Key.Enter);
        Assert.Equal(1, logins);
        h.Keys(Key.Tab); // the hidden button is skipped: back to the first field
        Assert.Same(user, h.Events.Focused);
        // Shift reverses the walk and wraps too: from the first field back to the login button,
        // again passing over the hidden one.
        h.Keys(Key.LeftShift, Key.Tab);
        Assert.Same(login, h.Events.Focused);
    }

    [Fact]
    public void Tab_skips_what_a_dialog_covers()
    {
        var h = new UiHarness();
        var field = h.Ui.Input(h.Root, "login_username", "Username", UiPlacement.Center(400, 50, 0, -120));
        var dialog = h.Ui.Canvas("Dialog", sortOrder: 10).Object;
        // The shade fills the higher-sorted canvas and covers the field; that is what takes the
        // field out of the Tab order.
        h.Ui.Panel(dialog, "Shade", UiPlacement.Fill, UiPanelStyle.Shade);
        var ok = h.Ui.Button(dialog, "CloseResponsePanel", "OK", UiPlacement.Center(200, 60, 0, 100));
        h.Frame();
        h.Keys(Key.Tab);
        Assert.Same(ok, h.Events.Focused);
        h.Keys(Key.Tab);
        Assert.Same(ok, h.Events.Focused); // the field under the shade is never reached
        // Focus was on a button that is now hidden, so the next Tab must start again from what can
        // be reached.
        dialog.SetActive(false);
        h.Frame();
        h.Keys(Key.Tab);
        Assert.Same(field, h.Events.Focused);
    }

    [Fact]
    public void A_click_on_a_button_keeps_the_typing_field_focused_and_shows_no_ring_on_the_button()
    {
        var h = new UiHarness();
        int clicks = 0;
        var field = h.Ui.Input(h.Root, "OTP", "Passcode", UiPlacement.Center(400, 50, 0, -60));
        var send = h.Ui.Button(h.Root, "CallSendRegistrationVerification", "Send", UiPlacement.Center(200, 60, 0, 40), () => clicks++);
        h.Frame();
        h.Click(field);
        h.Type("12");
        h.Click(send);
        Assert.Equal(1, clicks);
        Assert.False(send.FocusVisible);
        // Looks at the whole frame: a stroke in the focus colour wider than the 200 px button
        // fails the test, whichever control drew it.
        Assert.DoesNotContain(h.Draw().Ops, o => o.Kind == "stroke" && o.Color == send.FocusColor && o.Rect.Width > send.Rect.ScreenRect.Width);
    }

    [Fact]
    public void The_builder_names_buttons_after_what_they_do()
    {
        var h = new UiHarness();
        var screen = new Screen();
        // Passing a method in place of a name makes the builder use the method's own name for the
        // object. A lambda has no such name to offer, so the last assertion expects it to be
        // refused.
        var call = h.Ui.Button(h.Root, screen.CallLogin, "Login", UiPlacement.Center(200, 60));
        var open = h.Ui.OpenButton(h.Root, "signUpPanel", "Sign up", UiPlacement.Center(200, 60, 0, 80), () => { });
        Assert.Equal("CallLogin", call.Object.Name);
        Assert.Equal("signUpPanel", open.Object.Name);
        // A button can be found by its object name as well as by its visible label.
        Assert.True(call.Answers("CallLogin") && call.Answers("Login") && open.Answers("Sign up"));
        Assert.Throws<ArgumentException>(() => h.Ui.Button(h.Root, () => screen.CallLogin(), "Login", UiPlacement.Center(200, 60)));
    }

    sealed class Screen
    {
        public int Logins;
        /// <summary>
        /// Must stay a named method called CallLogin, because the test compares the object name
        /// with it.
        /// </summary>
        public void CallLogin() => Logins++;
    }
}

/// <summary>
/// Guards the rule for windows narrower than 16:9, where the scale follows the width alone. At
/// 1024x768 that is 1024 / 1280 = 0.8; the geometric mean used for wider windows would give about
/// 0.92 and make the 1280-unit bar some 1182 px wide, cut off at both sides.
/// </summary>
public class CanvasScalingTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1024, 768, 0.8f)] // narrower than 16:9: the whole reference width still fits
    public void A_screen_laid_out_at_1280x720_keeps_its_whole_width_in_every_window(float width, float height, float scale)
    {
        var h = new UiHarness(width, height);
        var bar = h.Ui.Panel(h.Root, "Bar", UiPlacement.Center(1280, 80));
        h.Frame();
        Assert.Equal(scale, h.Canvas.ScaleFactor, 3);
        // The bar spans the full reference width, so both its edges touch the window's; the 0.01
        // px allows for rounding.
        Assert.True(bar.Rect.ScreenRect.X >= -0.01f && bar.Rect.ScreenRect.Right <= width + 0.01f);
    }
}
