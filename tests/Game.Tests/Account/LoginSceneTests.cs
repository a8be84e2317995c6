/*
 * Plays the login scene from start to finish by feeding input scripts to a ScriptedGame, then
 * checks the stored profile, the credentials, the log and the objects left on screen. Most tests
 * talk to the server in the shared ServerFixture; those that need a late, refused or exact reply
 * use a ScriptedResponder or a dead port instead. Script lines run in order, and a line given as a
 * function is turned into text only when the script reaches it. The beforeStart hook prepares the
 * world before the scene begins, and Play returns null on success or the failing step's message.
 */
using System.Text;
using CashCircuit.Engine;
using CashCircuit.Engine.Device;
using CashCircuit.Engine.Scripting;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Scenes;
using CashCircuit.Game.Tests.Backend;
using CashCircuit.TestPorts;

namespace CashCircuit.Game.Tests.Account;

/// <summary>The login scene, played through input scripts against the real server.</summary>
public sealed class LoginSceneTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public void A_new_player_signs_up_verifies_the_passcode_from_the_outbox_logs_in_and_reaches_the_main_menu()
    {
        var mobile = server.NewMobile();
        // The last five digits of the fresh mobile number go into the name: a number ending in
        // 12345 gives asha12345.
        var name = "asha" + mobile[^5..];
        const string secret = "Kite-runner9";
        using var game = new ScriptedGame(server.BaseAddress, Lines.Of(
            "scene LoginLevel",
            "# the login form shows first; the sign-up form is one button away",
            "press signUpPanel",
            $"type username {name}",
            $"type mobile {mobile}",
            "type realname Asha Rao",
            $"type email {name}@example.com",
            $"type password {secret}",
            "press Sign up",
            "expect Verify your mobile number",
            (Func<string>)(() => $"type OTP {server.PasscodeFor(mobile)}"), // made once the passcode was sent
            "key Enter",
            "expect Account created",
            "press logInPanel",
            $"type login_username {name}",
            "key Tab",
            $"type login_password {secret}",
            "press RememberMeToggle",
            "press CallLogin",
            "scene MainMenu",
            "quit"));

        // Play returns the failure text, so when a step fails the assertion shows which line and
        // why.
        Assert.Null(game.Play());
        Assert.Equal(0, game.World.ExitCode);
        Assert.Equal(SceneNames.MainMenu, game.World.Scenes.ActiveSceneName);
        Assert.Equal(name, game.Store.GetString("NickName"));
        Assert.NotEqual("", game.Store.GetString("user_id"));
        Assert.Equal(name, game.Store.GetString("username")); // remembered, with the password only in the protected storage
        // The password has to be looked up under its own credential name, as the profile store
        // only remembers the user name.
        Assert.True(game.World.Service<DeviceServices>().Credentials.TryGet(WebServiceScript.RememberedPasswordName, out var kept));
        Assert.Equal(secret, kept);

        var log = game.AllLog();
        Assert.Contains("Login: status Valid, message \"Welcome, Asha Rao\"", log); // the server's message is logged with the status
        Assert.Contains($"input script line 4: type username ({name.Length} characters)", log);
        Assert.DoesNotContain(secret, log);
        Assert.DoesNotContain(server.PasscodeFor(mobile), log);
    }

    /// <summary>
    /// Goes through the whole reset in one session: request a passcode, set a new password, see the
    /// old one refused, then log in with the new one. The passcode line is a function because no
    /// passcode exists until the server has handled the request.
    /// </summary>
    [Fact]
    public async Task A_forgotten_password_is_reset_in_the_game_with_the_passcode_and_the_new_one_logs_in()
    {
        var player = await server.NewPlayerAsync();
        using var game = new ScriptedGame(server.BaseAddress, Lines.Of(
            "scene LoginLevel",
            $"type login_username {player.Name}",
            "press CallForgotPassword",
            "expect :: Valid ::",
            "key Escape",
            "expect Account: " + player.Name,
            (Func<string>)(() => $"type reset_otp {server.LastPasscode()}"),
            "type reset_new_password Fresh-start42",
            "press CallResetPassword",
            "expect Your password was changed",
            "press CloseResponsePanel",
            "type login_password " + player.Password, // the old password no longer works
            "press CallLogin",
            "expect Wrong user name or password.",
            "key Escape",
            "type login_password Fresh-start42",
            "key Enter",
            "scene MainMenu",
            "quit"));

        Assert.Null(game.Play());
        // The reset must lead back to the same account, not just to any successful login.
        Assert.Equal(player.UserId, game.Store.GetString("user_id"));
        Assert.DoesNotContain("Fresh-start42", game.AllLog());
    }

    [Fact]
    public void Every_field_keeps_to_its_length_limit_and_takes_any_script_without_cutting_a_character()
    {
        // Mixes accented, Chinese, Greek and Devanagari letters with an emoji that takes two
        // UTF-16 units, so a cut at the limit can fall inside a pair.
        const string unicode = "Ünï-名前-🚗-Ωμέγα-ऋषि-";
        var fields = new (string Name, int Limit, string Panel)[]
        {
            ("login_username", LoginScene.UsernameLimit, ""), ("login_password", LoginScene.PasswordLimit, ""),
            ("username", LoginScene.UsernameLimit, "signUpPanel"), ("mobile", LoginScene.MobileLimit, "signUpPanel"),
            ("realname", LoginScene.NameLimit, "signUpPanel"), ("email", LoginScene.EmailLimit, "signUpPanel"),
            ("password", LoginScene.PasswordLimit, "signUpPanel"),
        };
        // Twelve repeats give more than 200 UTF-16 units of input for each field.
        var long200 = string.Concat(Enumerable.Repeat(unicode, 12));
        var script = new List<object> { "scene LoginLevel" };
        // Groups come in order of first appearance, so the login fields, with an empty panel name,
        // are typed before signUpPanel is pressed and replaces that form.
        foreach (var group in fields.GroupBy(f => f.Panel))
        {
            if (group.Key.Length > 0) script.Add("press " + group.Key);
            foreach (var f in group) script.Add($"type {f.Name} {long200}");
        }
        script.Add("press CallRegistrationStatusCheckAndInvoke"); // the server refuses the odd name; the screen shows why
        script.Add("expect The user name must be");
        script.Add("quit");
        using var game = new ScriptedGame(server.BaseAddress, Lines.Of(script.ToArray()));

        Assert.Null(game.Play());
        var web = game.World.FindBehaviours<WebServiceScript>().Single();
        foreach (var (name, limit, _) in fields)
        {
            // Inactive objects are included because the login fields are hidden once the sign-up
            // form shows.
            var text = game.World.FindBehaviours<UiInputField>(includeInactive: true).Single(f => f.Object.Name == name).Text;
            // One short of the limit is allowed, for when the limit would split a pair. With a
            // limit of 8, the seven units before the car fit but the car needs units 8 and 9, so
            // the text stops at 7.
            Assert.True(text.Length <= limit && text.Length >= limit - 1, $"{name}: {text.Length} characters for a limit of {limit}");
            // The expected start comes first here: the field's text must be an unaltered beginning
            // of what was typed.
            Assert.StartsWith(text, long200);
            // A high surrogate in last place would mean its other half was cut off.
            Assert.False(char.IsHighSurrogate(text[^1]), $"{name} ends in half a character");
        }
        Assert.Equal("Invalid", web.res_status);
    }

    /// <summary>
    /// Covers the guard against double presses. The reply is held back for 1.5 seconds so that the
    /// repeated presses land while the first request is still open.
    /// </summary>
    [Fact]
    public void A_second_press_while_the_login_waits_for_its_reply_sends_nothing_and_the_next_one_after_it_does()
    {
        using var slow = new ScriptedResponder();
        slow.OnItems("min-withdraw-amount", new { status = "Valid" });
        slow.On("login", """{"response":[{"status":"Invalid","message":"Wrong user name or password."}]}""", delayMs: 1500);
        using var game = new ScriptedGame(slow.BaseAddress, Lines.Of(
            "type login_username rahul",
            "type login_password secret1",
            "press CallLogin",
            "press CallLogin",
            "press Log in",
            "expect Wrong user name or password.",
            "press CloseResponsePanel",
            "press CallLogin",
            "expect Wrong user name or password.",
            "quit"));

        Assert.Null(game.Play());
        // Three presses come before the first reply and one after the message is closed, yet only
        // two requests arrive: the first press and the last.
        Assert.Equal(2, slow.To("login").Length);
        Assert.Contains("Login: still waiting for the reply to the last press; this press sends nothing", game.AllLog());
    }

    [Fact]
    public void A_server_that_is_down_or_slow_shows_the_quiet_line_and_the_screen_keeps_working()
    {
        // Down: nothing listens on the address.
        var (listener, port) = LoopbackPorts.StartHttpListener();
        // The listener was opened only to obtain a port. Closing it leaves an address where
        // connections are refused.
        listener.Stop();
        listener.Close();
        using (var down = new ScriptedGame($"http://127.0.0.1:{port}/dev/", Lines.Of(
            "type login_username rahul",
            "type login_password secret1",
            "press CallLogin",
            "expect " + ServerStatusLine.CannotReach,
            "press signUpPanel", // the screen still answers
            "expect Create your account",
            "quit")))
        {
            // The script went on to open the sign-up panel after the failure, so a null result
            // also proves that the screen still responds.
            Assert.Null(down.Play());
            Assert.Contains("Login: request failed", down.AllLog());
        }

        // Slow: the line shows while the reply is late, and goes once it came.
        using var slow = new ScriptedResponder();
        slow.OnItems("min-withdraw-amount", new { status = "Valid" });
        // The reply comes 2.5 seconds after the slow limit. If that limit were 4 seconds the delay
        // would be 6500 ms, which leaves the script time to see the line before the answer removes
        // it.
        slow.On("forgot-password", """{"response":[{"status":"Valid","message":"A passcode was sent."}]}""", delayMs: (int)(BackendController.SlowReplySeconds * 1000) + 2500);
        using var game = new ScriptedGame(slow.BaseAddress, Lines.Of(
            "type login_username rahul",
            "press CallForgotPassword",
            "expect " + ServerStatusLine.CannotReach,
            "expect :: Valid ::",
            "quit"));
        Assert.Null(game.Play());
        // One more frame lets the status line catch up with the reply that ended the script.
        game.World.RunFrame(0.02f);
        Assert.False(ScreenQuery.ShowsText(game.World, ServerStatusLine.CannotReach));
    }

    /// <summary>
    /// Starts from a profile that still holds a password in plain text and checks that startup
    /// moves it. The old values are written in beforeStart, since the scene must find them when it
    /// loads.
    /// </summary>
    [Fact]
    public void A_password_kept_in_the_plain_store_moves_to_the_protected_storage_and_fills_the_remembered_login()
    {
        using var game = new ScriptedGame(server.BaseAddress, Lines.Of(
            "scene LoginLevel",
            "expect ravi_k",
            "press RememberMeToggle",
            "quit"), beforeStart: w =>
            {
                var store = w.Service<ProfileStore>();
                store.SetInt("RememberMe", 1);
                store.SetString("username", "ravi_k");
                store.SetString("password", "old-plain-1");
                // Saving puts the plain password on disk first; otherwise the file check below
                // would pass without anything having been removed.
                store.Save();
            });

        Assert.Null(game.Play());
        Assert.False(game.Store.HasKey("password"));
        // The file is read as well as the store, because a key dropped only in memory would still
        // leave the password on disk.
        Assert.DoesNotContain("old-plain-1", File.ReadAllText(game.Store.FilePath!));
        Assert.True(game.World.Service<DeviceServices>().Credentials.TryGet("password", out var moved));
        Assert.Equal("old-plain-1", moved);
        // The field was filled from the remembered login at start, and switching the toggle off
        // does not empty it.
        Assert.Equal("old-plain-1", game.World.Find("login_password")!.GetBehaviour<UiInputField>()!.Text);
        Assert.Equal(0, game.Store.GetInt("RememberMe")); // the toggle turned it off
        var web = game.World.FindBehaviours<WebServiceScript>().Single();
        // With the setting at 0 the holder shows the sprite at index 0.
        Assert.Same(web.rememberMeSprites[0], web.rememberMeSpriteHolder!.Texture);
    }

    [Fact]
    public void A_newer_version_on_the_server_shows_the_update_button_and_both_links_open_their_settings_addresses()
    {
        using var fake = new ScriptedResponder();
        fake.OnItems("min-withdraw-amount", new { status = "Valid", min_withdraw_amount = "100", games = "30", version_no = "7" });
        fake.On("login", """{"response":[{"status":"Invalid","message":"Wrong user name or password."}]}""");
        // Collects the addresses in the order they were opened. The launcher's function takes the
        // last argument of each start request and returns true, so no real browser is started.
        var opened = new List<string>();
        using var game = new ScriptedGame(fake.BaseAddress, Lines.Of(
            "type login_username rahul",
            "type login_password secret1",
            "press CallLogin",
            "expect Wrong user name or password.",
            "key Escape",
            "press Update available",
            "press HowToLogin",
            "quit"), beforeStart: w => w.Services.Add(new DeviceServices(w.Service<DeviceServices>().DataFolder,
                new BrowserLauncher(psi => { opened.Add(psi.ArgumentList.Last()); return true; }))));

        Assert.Null(game.Play());
        var links = CashCircuit.Game.Menu.OutsideLinks.LoadDefault();
        // The list comparison checks order too: the update link was pressed first, then the help
        // link.
        Assert.Equal([links.AddressOf("GameUpdate")!, links.AddressOf("HowToLogin")!], opened);
        // The server sent the version as the text "7"; the store holds it as a whole number.
        Assert.Equal(7, game.Store.GetInt("VersionNumber"));
    }

    [Fact]
    public void While_a_message_shows_the_keyboard_stays_on_its_close_button_and_Enter_gives_the_form_back()
    {
        UiSelectable? afterTabs = null;
        // The function in the script needs the game, but game cannot be used inside its own
        // initializer. This second variable is set by the time Play reaches that line.
        ScriptedGame? g = null;
        // Focus is read after two Tabs and before Enter, because Enter closes the message and
        // moves the focus away.
        using var game = g = new ScriptedGame(server.BaseAddress, Lines.Of(
            "press signUpPanel",
            "press Sign up", // every field empty: the first check's message
            "expect Please enter a longer Username",
            "key Tab",
            "key Tab",
            (Func<string>)(() => { afterTabs = UiEventSystem.Install(g!.World).Focused; return "key Enter"; }),
            "wait 0.1",
            "quit"));

        Assert.Null(game.Play());
        var web = game.World.FindBehaviours<WebServiceScript>().Single();
        Assert.Equal("CloseResponsePanel", afterTabs?.Object.Name); // Tab does not reach the form under the shade
        // The only key after the two Tabs was Enter, so a closed panel shows that it pressed the
        // focused close button.
        Assert.False(web.responsePanel!.ActiveSelf);
        // Focus goes back to the user name field, the one the message complained about.
        Assert.Same(web.username, UiEventSystem.Install(game.World).Focused);
    }

    /// <summary>
    /// Needs a player who counts as logged in without playing the login, so beforeStart stores the
    /// user id and keeps the session. A second game without either shows what a new device offers.
    /// </summary>
    [Fact]
    public async Task A_player_who_logged_in_before_reaches_the_balance_and_device_check_and_anyone_the_server_settings()
    {
        var player = await server.NewPlayerAsync(credit: 250);
        using var game = new ScriptedGame(server.BaseAddress, Lines.Of(
            "press CallBalance",
            "expect Balance : 250",
            "key Enter",
            "press CallIpAuthenticationService",
            "press Refresh server settings",
            "wait 1",
            "quit"), beforeStart: w =>
            {
                w.Service<ProfileStore>().SetString("user_id", player.UserId);
                w.Service<BackendConnection>().Session.Keep(player.Session);
            });

        Assert.Null(game.Play());
        Assert.Equal(250f, game.Store.GetFloat("Balance"));
        var log = game.AllLog();
        Assert.Contains("IPAuthenticationService: status Valid", log);
        Assert.Equal(2, log.Split('\n').Count(l => l.Contains("AdminDefinedProperties: status Valid"))); // at the start and on the press

        // On a device where nobody logged in yet, only the settings control shows.
        using var fresh = new ScriptedGame(server.BaseAddress, Lines.Of("wait 0.1", "quit"));
        Assert.Null(fresh.Play());
        // The same control name worked in the first game, so its absence here comes from the
        // missing login.
        Assert.False(ScreenQuery.FindPressable(fresh.World, "CallBalance", out _, out _));
        Assert.True(ScreenQuery.FindPressable(fresh.World, "GetAdminDefinedProperties", out _, out _));
    }

    /// <summary>
    /// Tests the script driver itself: a missing button must stop the run, name the step and set
    /// the exit code, so that quit is never reached.
    /// </summary>
    [Fact]
    public void A_script_step_that_fails_names_its_line_and_why_and_ends_the_game_with_exit_code_3()
    {
        using var game = new ScriptedGame(server.BaseAddress, Lines.Of(
            "scene LoginLevel",
            "press CallLogin",
            "press NoSuchButton",
            "quit"));
        // Keeps the deliberate failure short. The value also appears in the expected message as
        // "within 2 s".
        game.Driver.StepTimeoutSeconds = 2;
        var failure = game.Play();
        Assert.Equal("line 3: press NoSuchButton: no visible button 'NoSuchButton' showed within 2 s", failure);
        Assert.Equal(ScriptDriver.FailureExitCode, game.World.ExitCode);
        Assert.Contains("input script failed at line 3: press NoSuchButton", game.AllLog());
    }

    /// <summary>
    /// Checks the layout at two widescreen sizes and one 4:3 size. Each panel must stay inside the
    /// window, clear of the title and the server line, and hold its own parts without overlaps.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void Every_panel_fits_the_window_and_nothing_on_it_overlaps(int width, int height)
    {
        // The script is empty and Play is not called: the scene is already there after
        // construction, and the test runs the frames itself.
        using var game = new ScriptedGame(server.BaseAddress, Lines.Of(), beforeStart: w => ((HeadlessRenderer)w.Renderer).ScreenSize = new(width, height));
        var web = game.World.FindBehaviours<WebServiceScript>().Single();
        var screen = new RectF(0, 0, width, height);
        var title = game.World.Find("Title")!.GetBehaviour<UiRect>()!;
        var status = game.World.FindBehaviours<UiText>(includeInactive: true).Single(t => t.Object.Name == "ServerStatus");
        // Switched on so that the panels are measured against the server line as it appears when
        // shown.
        status.Object.SetActive(true);
        foreach (var panel in new[] { web.logInPanel!, web.signUpPanel!, web.passcodePanel!, web.registrationSuccessPanel!, web.resetPasswordPanel! })
        {
            web.ShowPanel(panel);
            web.reSendButton!.SetActive(true); // the passcode panel at its fullest
            // A frame must run after the panel changes, so that the rectangles read next belong to
            // the new layout.
            game.World.RunFrame(0.02f);
            var box = panel.GetBehaviour<UiRect>()!.ScreenRect;
            Inside(screen, box, panel.Name);
            Assert.False(UiRects.Overlaps(box, title.ScreenRect), $"{panel.Name} covers the title at {width}x{height}");
            Assert.False(UiRects.Overlaps(box, status.Rect.ScreenRect), $"{panel.Name} covers the server line at {width}x{height}");
            // Takes active descendants at any depth; objects without a UiRect drop out at OfType.
            var parts = panel.SelfAndDescendants().Where(o => o != panel && o.ActiveInHierarchy).Select(o => o.GetBehaviour<UiRect>()).OfType<UiRect>().ToList();
            foreach (var r in parts) Inside(box, r.ScreenRect, $"{panel.Name}/{r.Object.Name}");
            // Rows of the form (fields, buttons, texts directly on it) never overlap each other.
            var rows = parts.Where(r => r.Object.Parent == panel).ToList();
            for (int i = 0; i < rows.Count; i++)
                for (int j = i + 1; j < rows.Count; j++)
                    Assert.False(UiRects.Overlaps(rows[i].ScreenRect, rows[j].ScreenRect) && !SameSlot(rows[i], rows[j]),
                        $"{panel.Name}: {rows[i].Object.Name} overlaps {rows[j].Object.Name} at {width}x{height}");
        }
        web.ShowResponseMessage("A long message from the server that has to wrap over more than one line inside the card, and still fit");
        game.World.RunFrame(0.02f);
        // Read after the frame above, so both the card and the wrapped text have the sizes the
        // long message gives them.
        var card = web.responsePanel!.Find("Card")!.GetBehaviour<UiRect>()!.ScreenRect;
        Inside(screen, card, "response card");
        Inside(card, web.responseText!.Rect.ScreenRect, "response text");
    }

    // The sign-up submit pressed by code sits (hidden) where the visible sign-up button is.
    static bool SameSlot(UiRect a, UiRect b) => !a.Object.ActiveSelf || !b.Object.ActiveSelf;

    /// <summary>
    /// Allows half a unit on each side for rounding: against an outer left edge of 100, an inner
    /// edge of 99.5 passes and 99.4 fails.
    /// </summary>
    static void Inside(RectF outer, RectF inner, string what) =>
        Assert.True(inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f,
            $"{what} ({inner}) is not inside {outer}");
}
