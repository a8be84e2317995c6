/*
 * Builds the login screen in code: five form panels of which one is opened at the end, a small
 * tools group, a status line and a response panel on its own canvas. Build creates the controller
 * first, because the buttons take its methods as callbacks. It then creates the widgets, and only
 * after that stores them in the controller's fields. Last come the Enter key wiring, two helper
 * behaviours on the controller's object and the call that shows the log in panel. Form, Row, Field
 * and SubmitWith keep the forms alike in width, row layout and Enter handling.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Backend;

namespace CashCircuit.Game.Scenes;

/// <summary>
/// "LoginLevel": log in, sign up with the passcode sent to the mobile number, remember-me, and a
/// forgotten password reset with its passcode. The controller <see cref="WebServiceScript"/>
/// owns the panels and fields; every button is named after the operation it calls or the panel
/// it opens. Enter in a field presses its panel's main button; Escape closes the response panel.
/// </summary>
public static class LoginScene
{
    // Longest texts the fields take: those the server accepts, and room for a long name or e-mail.
    public const int UsernameLimit = 20, PasswordLimit = 64, MobileLimit = 16, NameLimit = 60, EmailLimit = 100, PasscodeLimit = 6;

    /// <summary>
    /// Forms are 520 wide, so a 440 wide row leaves 40 on each side; the links placed at 40 and -40
    /// in the log in form line up with the field edges.
    /// </summary>
    const float FieldWidth = 440, FieldHeight = 50, ButtonHeight = 54;

    /// <summary>
    /// Returns the controller with its fields filled and the log in panel shown. The order of the
    /// steps matters: the controller comes before the buttons, the widgets before the field
    /// assignments, and ShowPanel last.
    /// </summary>
    public static WebServiceScript Build(World world)
    {
        SceneBackdrop.Build(world);
        var ui = new UiBuilder(world);
        var theme = ui.Theme;
        // The callbacks below, such as web.CallLogin, bind to this instance, so it has to exist
        // before the first button. Its panel and field references are filled in only near the end
        // of the method.
        var web = world.CreateObject("WebServiceScript").AddBehaviour<WebServiceScript>(w =>
        {
            w.runScreenStart = true;
            w.links = Menu.OutsideLinks.LoadDefault(world.Log);
        });

        var canvas = ui.Canvas("LoginCanvas").Object;
        ui.Title(canvas, "Title", "CASH CIRCUIT", UiPlacement.TopStrip(58, top: 18)).FontSize = 50;
        ui.Text(canvas, "Subtitle", "Race for real money", UiPlacement.TopStrip(28, top: 78), UiTextStyle.Muted, UiAnchor.Center);
        var update = ui.Button(canvas, web.GameUpdate, "Update available", UiPlacement.At(UiAnchor.TopRight, 230, 46, -24, 24));
        // Starts hidden; the controller receives this object as updateButtonObject and can show it
        // from there.
        update.Object.SetActive(false);

        // Log in
        var login = Form(ui, canvas, "LogInPanel", "Log in", 480);
        // Rows are placed by hand from the form's top: this field spans 84 to 134 and the next
        // starts at 146, a gap of 12. Changing a height means shifting the rows below it.
        var loginName = Field(ui, login, "login_username", "Username", 84, UsernameLimit);
        var loginPassword = Field(ui, login, "login_password", "Password", 146, PasswordLimit, password: true);
        // The button's own label is empty because the box and the text are added as its children,
        // which makes the whole strip one click target.
        var remember = ui.Button(login, web.RememberMeToggle, "", UiPlacement.At(UiAnchor.TopLeft, 210, 36, 40, 210), UiButtonStyle.Link);
        var box = ui.Image(remember.Object, "Box", UiPlacement.At(UiAnchor.Left, 28, 28, 4, 0));
        // Without this the box would catch the pointer itself, and a click on it would not reach
        // the toggle button beneath.
        box.BlocksPointer = false;
        ui.Text(remember.Object, "Text", "Remember me", UiPlacement.Stretch(42, 0, 0, 0), UiTextStyle.Body);
        ui.Button(login, web.CallForgotPassword, "Forgot password?", UiPlacement.At(UiAnchor.TopRight, 200, 36, -40, 210), UiButtonStyle.Link);
        var loginButton = ui.Button(login, web.CallLogin, "Log in", Row(264, ButtonHeight + 4));
        // The panel is read inside the lambda, when the button is pressed. At this point
        // signUpPanel is not yet assigned, so reading it now would not give the form built below.
        ui.OpenButton(login, "signUpPanel", "Create an account", Row(338, 48), () => web.ShowPanel(web.signUpPanel!));
        ui.Button(login, web.HowToLogin, "How do I log in?", Row(404, 34), UiButtonStyle.Link);

        // Sign up
        var signUp = Form(ui, canvas, "SignUpPanel", "Create your account", 518);
        var username = Field(ui, signUp, "username", "Username (letters, digits, _)", 76, UsernameLimit);
        var mobile = Field(ui, signUp, "mobile", "Mobile number", 134, MobileLimit);
        var realname = Field(ui, signUp, "realname", "Full name", 192, NameLimit);
        var email = Field(ui, signUp, "email", "E-mail address", 250, EmailLimit);
        var password = Field(ui, signUp, "password", "Password (6 or more characters)", 308, PasswordLimit, password: true);
        // The button the player sees; it starts the registration status check rather than the sign
        // up call itself.
        var signUpVisible = ui.Button(signUp, web.CallRegistrationStatusCheckAndInvoke, "Sign up", Row(378, ButtonHeight));
        // The submit the registration check presses by code once registrations are open.
        var signUpSubmit = ui.Button(signUp, web.CallSignUp, "Sign up", Row(378, ButtonHeight));
        // It occupies the same rectangle as the visible button and is created after it, so it is
        // kept inactive to leave clicks to the check. The controller gets it as signUpButton.
        signUpSubmit.Object.SetActive(false);
        ui.OpenButton(signUp, "logInPanel", "I have an account", Row(450, 44), () => web.ShowPanel(web.logInPanel!), UiButtonStyle.Link);

        // Passcode
        var passcode = Form(ui, canvas, "PasscodePanel", "Verify your mobile number", 430);
        ui.Text(passcode, "Hint", "Enter the 6-digit passcode sent to your mobile number.", Row(70, 56), UiTextStyle.Muted, UiAnchor.Center).Wrap = true;
        var otp = Field(ui, passcode, "OTP", "Passcode", 136, PasscodeLimit);
        var verify = ui.Button(passcode, web.CallSendRegistrationVerification, "Verify", Row(202, ButtonHeight));
        var resend = ui.Button(passcode, web.CallResendPasscode, "Send a new passcode", Row(270, 46), UiButtonStyle.Secondary);
        // Hidden at first and handed to the controller as reSendButton, while the note below it
        // stays visible with the panel.
        resend.Object.SetActive(false);
        ui.Text(passcode, "ResendNote", "You can ask for a new passcode 30 seconds after it was sent.", Row(324, 40), UiTextStyle.Small, UiAnchor.Center).Wrap = true;
        ui.OpenButton(passcode, "logInPanel", "Back to log in", Row(372, 40), () => web.ShowPanel(web.logInPanel!), UiButtonStyle.Link);

        // Registration done
        var success = Form(ui, canvas, "RegistrationSuccessPanel", "Account created", 300);
        ui.Text(success, "Text", "Your mobile number is verified. Log in to start racing.", Row(80, 70), UiTextStyle.Body, UiAnchor.Center).Wrap = true;
        ui.OpenButton(success, "logInPanel", "Log in", Row(190, ButtonHeight), () => web.ShowPanel(web.logInPanel!), UiButtonStyle.Primary);

        // Password reset
        var reset = Form(ui, canvas, "ResetPasswordPanel", "Reset your password", 470);
        // Left empty here; the controller gets it as resetForText.
        var resetFor = ui.Text(reset, "Account", "", Row(66, 30), UiTextStyle.Body, UiAnchor.Center);
        ui.Text(reset, "Hint", "Enter the passcode sent to your mobile number and choose a new password.", Row(98, 56), UiTextStyle.Muted, UiAnchor.Center).Wrap = true;
        var resetOtp = Field(ui, reset, "reset_otp", "Passcode", 164, PasscodeLimit);
        var resetPassword = Field(ui, reset, "reset_new_password", "New password (6 or more characters)", 224, PasswordLimit, password: true);
        var resetButton = ui.Button(reset, web.CallResetPassword, "Change password", Row(294, ButtonHeight));
        // Uses the same callback as the "Forgot password?" link, so a repeated request takes the
        // same path as the first one.
        ui.Button(reset, web.CallForgotPassword, "Send the passcode again", Row(360, 44), UiButtonStyle.Secondary);
        ui.OpenButton(reset, "logInPanel", "Back to log in", Row(414, 40), () => web.ShowPanel(web.logInPanel!), UiButtonStyle.Link);

        // The screen's small controls: the server's settings again, and for a player who logged in
        // on this device before, the wallet balance and the check of this device's address.
        var tools = ui.Group(canvas, "Tools", UiPlacement.At(UiAnchor.TopLeft, 250, 120, 20, 18)).Object;
        ui.Button(tools, web.GetAdminDefinedProperties, "Refresh server settings", UiPlacement.TopStrip(34), UiButtonStyle.Link);
        var known = new[]
        {
            ui.Button(tools, web.CallBalance, "My balance", UiPlacement.TopStrip(34, top: 40), UiButtonStyle.Link).Object,
            ui.Button(tools, web.CallIpAuthenticationService, "Check this device", UiPlacement.TopStrip(34, top: 80), UiButtonStyle.Link).Object,
        };
        // Read once while the scene is built: a missing user id counts as not logged in before,
        // and an id stored later does not update these buttons from here.
        bool loggedInBefore = world.Service<ProfileStore>().GetString("user_id", "").Length > 0;
        foreach (var b in known) b.SetActive(loggedInBefore);
        // Inactive children are included because the two buttons above may just have been hidden;
        // otherwise their labels would miss this styling and look different once shown.
        foreach (var t in tools.GetBehavioursInChildren<UiText>(includeInactive: true)) { t.FontSize = theme.SmallFontSize; t.Alignment = UiAnchor.Left; }

        // The quiet line when the server does not answer.
        var status = ui.Text(canvas, "ServerStatus", ServerStatusLine.CannotReach, UiPlacement.BottomStrip(26, bottom: 8), UiTextStyle.Muted, UiAnchor.Center);
        status.Object.SetActive(false);

        // The response panel: a shade over the screen with the message and a close button.
        var responseCanvas = ui.Canvas("ResponseCanvas", sortOrder: 30).Object;
        // The card is a child of this shade, so switching this one object on or off takes the
        // message and the OK button with it.
        var response = ui.Panel(responseCanvas, "ResponsePanel", UiPlacement.Fill, UiPanelStyle.Shade).Object;
        var card = ui.Panel(response, "Card", UiPlacement.Center(600, 280), UiPanelStyle.Panel).Object;
        card.GetBehaviour<UiRect>()!.ClipChildren = true; // a server's message never spills out of the card
        // The bottom margin of 104 keeps text off the button, whose top edge is 30 + 54 = 84 above
        // the card's lower edge, leaving 20 between them.
        var responseText = ui.Text(card, "ResponseText", "", UiPlacement.Stretch(36, 32, 36, 104), UiTextStyle.Body, UiAnchor.Center);
        responseText.Wrap = true;
        ui.Button(card, web.CloseResponsePanel, "OK", UiPlacement.At(UiAnchor.Bottom, 200, ButtonHeight, 0, -30));
        response.SetActive(false);

        (web.username, web.password, web.mobile, web.realname, web.email) = (username, password, mobile, realname, email);
        (web.OTP, web.login_username, web.login_password) = (otp, loginName, loginPassword);
        (web.logInPanel, web.signUpPanel, web.passcodePanel, web.registrationSuccessPanel) = (login, signUp, passcode, success);
        (web.resetPasswordPanel, web.reset_otp, web.reset_new_password, web.resetForText) = (reset, resetOtp, resetPassword, resetFor);
        (web.responsePanel, web.responseText, web.signUpButton) = (response, responseText, signUpSubmit);
        (web.reSendButton, web.updateButtonObject) = (resend.Object, update.Object);
        // The order matters: index 0 is the unticked look and index 1 the ticked one, and the box
        // starts with index 0.
        web.rememberMeSprites = [CheckBoxLooks.Off(theme), CheckBoxLooks.On(theme)];
        web.rememberMeSpriteHolder = box;
        box.Texture = web.rememberMeSprites[0];

        // Enter in a field presses its form's main button.
        SubmitWith(loginButton, loginName, loginPassword);
        // Enter presses the visible button, so it goes through the registration check just as a
        // click does, and not straight to the hidden submit.
        SubmitWith(signUpVisible, username, mobile, realname, email, password);
        SubmitWith(verify, otp);
        SubmitWith(resetButton, resetOtp, resetPassword);

        // Both helpers sit on the controller's object and get their references through the setup
        // callback, after the controller's fields have been assigned.
        web.Object.AddBehaviour<LoginScreenKeys>(k => k.web = web);
        web.Object.AddBehaviour<ServerStatusLine>(s => { s.controller = web; s.statusText = status; });
        // Form leaves each panel hidden, so without this call the screen would open with no form.
        // It runs after the assignments above so that the controller already knows its panels.
        web.ShowPanel(login);
        return web;
    }

    /// <summary>A form panel centred below the title, with its heading; starts hidden.</summary>
    static SceneObject Form(UiBuilder ui, SceneObject canvas, string name, string heading, float height)
    {
        var panel = ui.Panel(canvas, name, UiPlacement.Center(520, height, 0, 62), UiPanelStyle.Panel).Object;
        ui.Text(panel, "Heading", heading, UiPlacement.TopStrip(40, top: 22, left: 30, right: 30), UiTextStyle.Heading, UiAnchor.Center);
        // Hidden on creation, so forms stacked in the same place do not overlap before the
        // controller shows one.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A centred row of a form at a distance from its top.</summary>
    static UiPlacement Row(float top, float height) => UiPlacement.At(UiAnchor.Top, FieldWidth, height, 0, top);

    /// <summary>
    /// Takes one row of FieldHeight, so the next row must start at least 50 below top; the sign up
    /// form uses steps of 58, which leaves 8 between fields.
    /// </summary>
    static UiInputField Field(UiBuilder ui, SceneObject form, string name, string placeholder, float top, int limit, bool password = false) =>
        ui.Input(form, name, placeholder, Row(top, FieldHeight), password, characterLimit: limit);

    /// <summary>
    /// Presses the button instead of calling the operation directly, so Enter and a click share one
    /// path. The submitted text passed to the handler is ignored.
    /// </summary>
    static void SubmitWith(UiButton button, params UiInputField[] fields)
    {
        foreach (var f in fields) f.OnSubmit.Add(_ => button.Press());
    }
}
