/*
 * Plays the login scene's account steps (sign-up, passcode, login, balance, expired session) on a
 * client that talks to a running server. OpenLogin builds the panels and inputs and wires them
 * into a WebServiceScript; a test then fills inputs, calls a step, lets the client settle, and
 * checks panels, store, credentials and log. The tests share one server through the class fixture,
 * so accounts outlive the test that made them, and sign-ups take a fresh mobile number to stay
 * apart.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.Device;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Tests.Backend;

/// <summary>The login scene's account steps against the real server.</summary>
public sealed class LoginStepsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Keeps the panels next to the script that switches them, so that a test can check which one
    /// is visible after a step.
    /// </summary>
    sealed class LoginScreen
    {
        public required GameClient Client;
        public required WebServiceScript Web;
        public required SceneObject LogIn, SignUp, Passcode, Success, Response, Resend, Update;
    }

    /// <summary>
    /// Builds the screen in its starting state: the log-in panel is visible and the others are
    /// hidden, so a panel that shows up later was opened by a step. Pass a client to start in
    /// another scene or as a second launch; otherwise a new one opens in the steps scene.
    /// </summary>
    LoginScreen OpenLogin(GameClient? client = null)
    {
        client ??= new GameClient(server.BaseAddress, GameClient.StepsScene);
        SceneObject Panel(string name, bool active)
        {
            var o = client.World.CreateObject(name);
            o.SetActive(active);
            return o;
        }
        var screen = new LoginScreen
        {
            Client = client,
            LogIn = Panel("LogInPanel", true), SignUp = Panel("SignUpPanel", false), Passcode = Panel("PasscodePanel", false),
            Success = Panel("RegistrationSuccessPanel", false), Response = Panel("ResponsePanel", false),
            Resend = Panel("ReSendButton", false), Update = Panel("UpdateButton", false),
            Web = null!,
        };
        // The panels have to exist before the script is added, because this callback wires them
        // in. It must not read screen.Web, which is still null until Add returns.
        screen.Web = client.Add<WebServiceScript>(w =>
        {
            (w.username, w.password, w.mobile, w.realname, w.email) = (client.Input(), client.Input(), client.Input(), client.Input(), client.Input());
            (w.OTP, w.login_username, w.login_password, w.responseText) = (client.Input(), client.Input(), client.Input(), client.Label());
            (w.logInPanel, w.signUpPanel, w.passcodePanel, w.registrationSuccessPanel) = (screen.LogIn, screen.SignUp, screen.Passcode, screen.Success);
            (w.responsePanel, w.reSendButton, w.updateButtonObject) = (screen.Response, screen.Resend, screen.Update);
            w.signUpButton = client.Button();
            // The registration check presses this button instead of calling the sign-up itself, so
            // without the handler the first test would never send its sign-up.
            w.signUpButton.OnClick.Add(w.CallSignUp);
            w.signUpButton.Object.SetActive(false); // it sits on the hidden sign-up panel
        });
        client.Frames(1);
        return screen;
    }

    /// <summary>
    /// Fills the five inputs that CallSignUp checks for being empty. The mail address is built from
    /// the name, so a unique name gives a unique address as well.
    /// </summary>
    static void FillSignUp(WebServiceScript w, string name, string mobile, string secret)
    {
        (w.username!.Text, w.password!.Text, w.mobile!.Text, w.realname!.Text, w.email!.Text) = (name, secret, mobile, "Asha Rao", name + "@example.com");
    }

    [Fact]
    public void Sign_up_through_the_passcode_to_a_remembered_login_that_fetches_the_profile_and_opens_the_menu()
    {
        var s = OpenLogin();
        using var client = s.Client;
        var w = s.Web;
        var mobile = server.NewMobile();
        // The last four digits of the new number go into the user name, so a number ending in 1234
        // gives asha1234. This keeps names apart on the shared server.
        FillSignUp(w, "asha" + mobile[^4..], mobile, "Kite-runner9");
        // Makes the login keep the password; the credentials check further down depends on it.
        client.Store.SetInt("RememberMe", 1);
        client.Store.SetInt("VersionNumber", 7); // a newer version announced by the server

        w.CallRegistrationStatusCheckAndInvoke(); // registrations are "On", so the sign-up button is pressed
        client.Settle();
        Assert.Equal("Valid", w.res_status);
        Assert.True(s.Passcode.ActiveSelf);
        Assert.False(s.LogIn.ActiveSelf);
        Assert.False(s.SignUp.ActiveSelf);
        Assert.True(w.enableResendButtonCalculation);
        Assert.Equal(w.username!.Text, client.Store.GetString("NickName"));
        Assert.NotEqual("", w.res_token);

        // The passcode is taken from the server by mobile number, which works only after the
        // sign-up has settled and the server has issued one.
        w.OTP!.Text = server.PasscodeFor(mobile);
        w.CallSendRegistrationVerification();
        client.Settle();
        Assert.False(s.Passcode.ActiveSelf);
        Assert.True(s.Success.ActiveSelf);

        (w.login_username!.Text, w.login_password!.Text) = (w.username.Text, "Kite-runner9");
        w.CallLogin();
        Assert.True(s.Update.ActiveSelf); // shown before the reply, the login goes ahead
        client.Settle();

        Assert.Equal(SceneNames.MainMenu, client.World.Scenes.ActiveSceneName); // the profile step moved on
        Assert.EndsWith(" :: LOGGED IN ::", w.responseText!.Text);
        Assert.Equal(w.res_user_id, client.Store.GetString("user_id"));
        Assert.Equal(w.username.Text, w.res_username);
        Assert.Equal(mobile, w.res_mobile);
        Assert.Equal(w.username.Text, client.Store.GetString("username"));
        Assert.Equal("", client.Store.GetString("account_no", "---"));
        Assert.Equal(0, client.Store.GetInt("BankDetailsUpdated"));

        // The remembered password belongs in the device credentials. The store is a file on disk,
        // so its raw text is searched to show that neither the password nor the session token
        // ended up there.
        var credentials = client.World.Service<DeviceServices>().Credentials;
        Assert.True(credentials.TryGet(WebServiceScript.RememberedPasswordName, out var remembered));
        Assert.Equal("Kite-runner9", remembered);
        Assert.NotNull(client.Connection.Session.Token);
        var storeFile = File.ReadAllText(client.Store.FilePath!);
        Assert.DoesNotContain("Kite-runner9", storeFile);
        Assert.DoesNotContain(client.Connection.Session.Token!, storeFile);

        var log = client.AllLog();
        Assert.Contains("Login: status Valid", log);
        // Empty values are skipped because every string contains the empty string, so
        // DoesNotContain would fail on them whatever the log holds.
        foreach (var secret in new[] { "Kite-runner9", w.OTP.Text, client.Connection.Session.Token!, w.res_token })
            if (secret.Length > 0) Assert.DoesNotContain(secret, log);
        Assert.DoesNotContain("{\"response\"", log);
    }

    /// <summary>
    /// Five rows leave a single input empty and expect the message for that input. The row with
    /// nothing filled in expects the user name message, which pins that check as the first one.
    /// </summary>
    [Theory]
    [InlineData("", "p", "m", "n", "e", "Please enter a longer Username")]
    [InlineData("", "", "", "", "", "Please enter a longer Username")]
    [InlineData("u", "", "m", "n", "e", "Please enter a longer Password")]
    [InlineData("u", "p", "", "n", "e", "Please enter a Valid Mobile Number")]
    [InlineData("u", "p", "m", "", "e", "Please enter a Valid Name")]
    [InlineData("u", "p", "m", "n", "", "Please enter a Valid Email address")]
    public void Sign_up_checks_stop_at_the_first_empty_input_and_send_nothing(string user, string pass, string mobile, string name, string mail, string message)
    {
        var s = OpenLogin();
        using var client = s.Client;
        (s.Web.username!.Text, s.Web.password!.Text, s.Web.mobile!.Text, s.Web.realname!.Text, s.Web.email!.Text) = (user, pass, mobile, name, mail);
        s.Web.CallSignUp();
        client.Settle();
        Assert.Equal(message, s.Web.responseText!.Text);
        Assert.True(s.Response.ActiveSelf);
        Assert.Equal("", s.Web.res_status); // no request went out
    }

    [Fact]
    public void Login_of_an_unverified_player_opens_the_passcode_panel_and_a_resent_passcode_verifies_it()
    {
        var s = OpenLogin();
        using var client = s.Client;
        var w = s.Web;
        var mobile = server.NewMobile();
        FillSignUp(w, "ravi" + mobile[^4..], mobile, "Long-road-7");
        w.CallSignUp();
        client.Settle();
        Assert.Equal("Valid", w.res_status);

        // A later launch: the player logs in before verifying.
        var later = OpenLogin(new GameClient(server.BaseAddress, SceneNames.LoginLevel));
        using var laterClient = later.Client;
        (later.Web.login_username!.Text, later.Web.login_password!.Text) = (w.username!.Text, "Long-road-7");
        later.Web.CallLogin();
        laterClient.Settle();
        Assert.Equal("OTP Verification Pending", later.Web.responseText!.Text);
        Assert.False(later.LogIn.ActiveSelf);
        Assert.True(later.Passcode.ActiveSelf);
        Assert.True(later.Web.enableResendButtonCalculation);
        Assert.Equal(SceneNames.LoginLevel, laterClient.World.Scenes.ActiveSceneName);
        // A login that waits for verification must not leave a session behind, even though the
        // password was right.
        Assert.Null(laterClient.Connection.Session.Token);

        later.Web.CallResendPasscode();
        laterClient.Settle();
        Assert.Equal("Valid", later.Web.res_status);
        // Read after the resend has settled, so that the code typed in is the one the server holds
        // now.
        later.Web.OTP!.Text = server.PasscodeFor(mobile);
        later.Web.CallSendRegistrationVerification();
        laterClient.Settle();
        Assert.True(later.Success.ActiveSelf);
    }

    [Fact]
    public void A_refused_login_or_sign_up_only_shows_the_server_message_and_forgot_password_confirms()
    {
        var s = OpenLogin();
        using var client = s.Client;
        var w = s.Web;
        (w.login_username!.Text, w.login_password!.Text) = ("nobody-here", "whatever1");
        w.CallLogin();
        client.Settle();
        Assert.Equal("Wrong user name or password.", w.responseText!.Text);
        Assert.True(s.LogIn.ActiveSelf);
        Assert.False(s.Passcode.ActiveSelf);
        Assert.Equal(GameClient.StepsScene, client.World.Scenes.ActiveSceneName); // the scene does not change
        Assert.False(client.Store.HasKey("user_id"));

        // No input is empty, so the client's own checks let this through and the refusal comes
        // from the server. That is why res_status changes here, unlike in the empty-input test.
        FillSignUp(w, "bad name!", server.NewMobile(), "pw");
        w.CallSignUp();
        client.Settle();
        Assert.Equal("Invalid", w.res_status);
        Assert.NotEqual("", w.responseText.Text);
        Assert.False(s.Passcode.ActiveSelf);
        // The sign-up that succeeds in the first test stores NickName; a refused one must leave
        // the key unset.
        Assert.False(client.Store.HasKey("NickName"));

        w.CallForgotPassword();
        client.Settle();
        Assert.EndsWith(" :: Valid ::", w.responseText.Text);
    }

    [Fact]
    public async Task Balance_and_address_check_in_the_login_scene_use_the_stored_player()
    {
        var player = await server.NewPlayerAsync(credit: 150.5m);
        var s = OpenLogin();
        using var client = s.Client.As(player);
        // Set by hand because this test skips the login step, which otherwise fills it in. The
        // balance text shows this id.
        s.Web.res_user_id = player.UserId;
        s.Web.CallBalance();
        s.Web.CallIpAuthenticationService();
        client.Settle();
        Assert.Equal($"User Id : {player.UserId}\n Balance : 150.5", s.Web.responseText!.Text);
        Assert.Equal(150.5f, client.Store.GetFloat("Balance"));
        // The fallback is -1, so reading 0 proves that the balance reply wrote the key. With the
        // default fallback a missing key would look the same.
        Assert.Equal(0f, client.Store.GetFloat("WithdrawableBalance", -1));
        Assert.Contains("IPAuthenticationService: status Valid, authentication Authorized", client.AllLog());
    }

    [Fact]
    public void A_request_without_a_live_session_goes_back_to_the_login_scene_with_the_message()
    {
        using var client = new GameClient(server.BaseAddress);
        client.Store.SetString("user_id", "1");
        // Gives the client a token the server never issued, so the request leaves with a session
        // that the server has to refuse.
        client.Connection.Session.Keep("not-a-session");
        var (web, menu) = client.AddMenu();
        web.GetAccountBalance();
        client.Settle();

        Assert.Equal(SceneNames.LoginLevel, client.World.Scenes.ActiveSceneName);
        // The message must not appear as a menu popup, since the scene is being left; it waits in
        // the session and the login scene shows it.
        Assert.Empty(menu.Popups);
        Assert.Null(client.Connection.Session.Token);
        // The token has to be gone from the device credentials as well as from memory, or a later
        // launch could pick up the dead session again.
        Assert.False(client.World.Service<DeviceServices>().Credentials.TryGet(BackendSession.TokenName, out _));

        // The login scene shows why the player is back.
        client.Frames(2);
        // The loaded scene brings its own script, so it is looked up in the world. Single also
        // fails if a second one is present.
        var login = client.World.FindBehaviours<WebServiceScript>().Single();
        Assert.Equal("Your login session has expired. Please log in again.", login.responseText!.Text);
        Assert.True(login.responsePanel!.ActiveSelf);
        // Showing the message uses it up, so it does not come back on the next visit to the login
        // scene.
        Assert.Null(client.Connection.Session.PendingLoginMessage);
    }
}
