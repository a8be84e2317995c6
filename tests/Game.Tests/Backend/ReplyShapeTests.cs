/*
 * Feeds hand-written replies to the game's web steps and checks how each step reacts to odd
 * statuses, missing fields, broken bodies, HTTP errors and late answers. A test scripts a reply
 * for a path on the responder, enters the scene whose script it needs, calls a starter and runs
 * Settle. It then reads the store, popups, log or the requests the responder received. xUnit
 * builds a new instance for each test case, so scripted replies, received requests and stored
 * values do not carry over. The scene matters, because menu, login and race scripts judge the same
 * status differently.
 */
using System.Web;
using CashCircuit.Engine;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Tests.Backend;

/// <summary>Reply shapes the real server never sends, from a scripted loopback responder.</summary>
public sealed class ReplyShapeTests : IDisposable
{
    /// <summary>
    /// Created before the client, which needs its address.
    /// </summary>
    readonly ScriptedResponder _server = new();
    readonly GameClient _client;

    public ReplyShapeTests()
    {
        _client = new GameClient(_server.BaseAddress);
    }

    /// <summary>
    /// The client goes first so that it is no longer talking to the responder when that is shut
    /// down.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Builds one reply entry from key and value pairs. A null value keeps the key in the entry,
    /// which is different from leaving the pair out, and a repeated key throws.
    /// </summary>
    static object Item(params (string Key, object? Value)[] fields) => fields.ToDictionary(f => f.Key, f => f.Value);

    [Fact]
    public void Requests_carry_their_fields_in_order_the_stored_user_or_0_and_the_bearer_session()
    {
        _server.OnItems("game-exit", Item(("status", "Valid")));
        _server.OnItems("percentage", Item(("status", "Valid"), ("percentage", "10"), ("min_deposite", "10"), ("min_withdraw", "100")));
        var (menu, _) = _client.AddMenu();
        menu.GetBetPercentage();
        _client.Settle();
        // The percentage reply is settled before the scene changes, because a reply that arrives
        // after its scene was left is dropped.
        _client.World.Scenes.LoadNow(SceneNames.MultiplayerLevel);
        var race = _client.Add<WebService_Win>();
        // The first argument does not appear in the request: user_id comes from the store, and
        // goes out as 0 while nothing is stored there.
        race.GameLevelCompleteTimeTransfer("1", "Room1-7", "00:1:5");
        _client.Settle();
        var exit = _server.To("game-exit").Single();
        // Compared as raw text to pin both the field order and the escaping, in which each colon
        // becomes %3A.
        Assert.Equal("game_id=Room1-7&user_id=0&game_time=00%3A1%3A5", exit.Body);
        // Anything after a semicolon, such as a character set, is ignored.
        Assert.Equal("application/x-www-form-urlencoded", exit.ContentType?.Split(';')[0]);
        Assert.Null(exit.Authorization);
        Assert.Equal("", _server.To("percentage").Single().Body);

        _client.Store.SetString("user_id", "42");
        _client.Connection.Session.Keep("session-abc");
        // The ampersand would split the game id into two fields if it were sent unescaped. The
        // body is parsed this time, so either way of encoding the space is accepted.
        race.GameLevelCompleteTimeTransfer("1", "R&D x", "00:1:6");
        _client.Settle();
        var second = _server.To("game-exit")[1];
        var form = HttpUtility.ParseQueryString(second.Body);
        Assert.Equal(("R&D x", "42"), (form["game_id"], form["user_id"]));
        Assert.Equal("Bearer session-abc", second.Authorization);
    }

    /// <summary>
    /// Keeps the calls in order, so comparing the whole list shows both which outcome was heard and
    /// that it was heard once.
    /// </summary>
    sealed class Matchmaking : Behaviour, IBetDeductionListener
    {
        public List<string> Heard { get; } = [];
        public void DeductedSuccessfuly() => Heard.Add("paid");
        public void DeductionFailed(string serverMessage) => Heard.Add("failed: " + serverMessage);
    }

    /// <summary>
    /// "Valid" pays, and "Invalid" refuses in either spelling with the server's message, or with a
    /// fixed text when the message is missing. An unknown status, an HTTP error and a body that is
    /// not JSON also end in a failure, but with an empty message. The "?" sent with "Pending" is
    /// therefore not passed on. Matchmaking must hear something in each case, or it would keep
    /// waiting for the bet.
    /// </summary>
    [Theory]
    [InlineData(200, """{"response":[{"status":"Valid","message":"Paid"}]}""", "paid")]
    [InlineData(200, """{"response":[{"status":"invalid","message":"Insufficient balance"}]}""", "failed: Insufficient balance")]
    [InlineData(200, """{"response":[{"status":"Invalid"}]}""", "failed: the server refused the entry bet.")]
    [InlineData(200, """{"response":[{"status":"Pending","message":"?"}]}""", "failed: ")]
    [InlineData(502, "down", "failed: ")]
    [InlineData(200, "not json", "failed: ")]
    public void Matchmaking_hears_every_outcome_of_the_entry_bet_exactly_once(int code, string body, string heard)
    {
        _server.On("game-start-deduct-amount", body, status: code);
        var (web, _) = _client.AddMenu();
        var matchmaking = _client.Add<Matchmaking>();
        web.photonConnectinManager = matchmaking;
        web.CallGameStartBetDeductionService("1", "50", "abcde-1");
        _client.Settle();
        Assert.Equal([heard], matchmaking.Heard);
    }

    [Fact]
    public void Two_items_with_different_statuses_act_on_the_second()
    {
        // Acting on the first item would announce success, and acting on both would give two
        // popups. A single refusal shows that the second item alone decides.
        _server.OnItems("change-password", Item(("status", "Valid")), Item(("status", "Invalid")));
        var (web, menu) = _client.AddMenu();
        web.CallChangePasswordService();
        _client.Settle();
        Assert.Equal(["Couldn't Change Password : Invalid"], menu.Popups);
    }

    [Fact]
    public void An_http_error_with_a_json_body_is_a_transport_failure_and_the_body_is_not_read()
    {
        // The body is a complete, valid balance reply, so the status 500 is the only reason for
        // nothing to be stored.
        _server.On("balance", """{"response":[{"status":"Valid","balance":"999","withdrawable_balance":"1","kyc_status":"Done"}]}""", status: 500);
        var (web, menu) = _client.AddMenu();
        web.GetAccountBalance();
        _client.Settle();
        Assert.Empty(menu.Popups);
        Assert.Equal("", web.res_status);
        Assert.False(_client.Store.HasKey("Balance"));
        Assert.Contains("AccountBalance: request failed: HTTP 500", _client.AllLog());
    }

    /// <summary>
    /// The second case is valid JSON with an array at the top, so being parseable is not enough.
    /// The empty body ends the same way, with a log line and no popup.
    /// </summary>
    [Theory]
    [InlineData("<html>Bad gateway</html>")]
    [InlineData("[{\"status\":\"Valid\"}]")]
    [InlineData("")]
    public void A_body_that_is_not_a_json_object_ends_the_step(string body)
    {
        _server.On("hits-balance", body);
        var (web, menu) = _client.AddMenu();
        web.CallHitsBalanceService();
        _client.Settle();
        Assert.Empty(menu.Popups);
        // Null means the menu was not given any figure, which is different from being told 0.
        Assert.Null(menu.Hits);
        Assert.Contains("HitsBalanceService: the reply is not a JSON object", _client.AllLog());
    }

    [Fact]
    public void A_login_scene_profile_that_fails_still_opens_the_main_menu()
    {
        // A failed profile must not strand a player who has already logged in, so the step moves
        // on to the menu without the details.
        _server.On("profile", "oops", status: 503);
        _client.World.Scenes.LoadNow(SceneNames.LoginLevel);
        var web = _client.Add<WebServiceScript>();
        web.CallProfile();
        _client.Settle();
        Assert.Equal(SceneNames.MainMenu, _client.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_number_field_that_is_not_a_number_ends_the_step_there_and_what_came_before_stays()
    {
        // Fields are read and stored one at a time. 150.5 is stored, "12a" stops the step, and
        // kyc_status after it is not reached.
        _server.OnItems("balance", Item(("status", "Valid"), ("balance", "150.5"), ("withdrawable_balance", "12a"), ("kyc_status", "Pending")));
        // 7.5 is a number, but hits have to be whole, so this step ends without showing anything.
        _server.OnItems("hits-balance", Item(("status", "Valid"), ("hits_balance", "7.5")));
        var (web, menu) = _client.AddMenu();
        web.GetAccountBalance();
        web.CallHitsBalanceService();
        _client.Settle();
        Assert.Equal(150.5f, _client.Store.GetFloat("Balance"));
        Assert.False(_client.Store.HasKey("WithdrawableBalance"));
        Assert.False(_client.Store.HasKey("KycStatus"));
        Assert.Empty(menu.Popups);
        // The menu is updated only after the fields have been read, so it shows nothing even
        // though Balance is already stored.
        Assert.Null(menu.Rs);
        Assert.Null(menu.Hits);
        Assert.Contains("the reply field 'withdrawable_balance' is not a number", _client.AllLog());
    }

    [Fact]
    public void An_empty_response_stores_the_default_configuration_and_the_first_car()
    {
        // A proper JSON object with no entries: there is no status or field to read, so each
        // setting falls back to its default.
        _server.On("min-withdraw-amount", """{"response":[]}""");
        _client.World.Scenes.LoadNow(SceneNames.LoginLevel);
        // Planted so that the reset to car 0 and level 1 is a visible change and not just the
        // store's defaults.
        _client.Store.SetInt("PlayerCarId", 12);
        _client.Store.SetInt("CarLevel", 3);
        var web = _client.Add<WebServiceScript>();
        web.GetAdminDefinedProperties();
        _client.Settle();
        var store = _client.Store;
        Assert.Equal(100, store.GetInt("MinWithdrawAmount"));
        Assert.Equal(30, store.GetInt("GamesLimit"));
        foreach (var (_, key) in ServerConfiguration.LockValues) Assert.Equal("UnLock", store.GetString(key));
        Assert.Equal((0, 1), (store.GetInt("PlayerCarId"), store.GetInt("CarLevel")));
        // There is no default for the version, so its key stays absent.
        Assert.False(store.HasKey("VersionNumber"));
    }

    /// <summary>
    /// The status plays no part: the "Invalid" row is stored like the others. The minimum is
    /// rounded to a whole number with halves going to the even neighbour, so 150.5 gives 150, 151.5
    /// gives 152 and 99.4 gives 99.
    /// </summary>
    [Theory]
    [InlineData("Invalid", "150.5", "Lock", "UnLock", "UnLock", 150, 5, 2)]
    [InlineData("Valid", "151.5", "Lock", "Lock", "Lock", 152, 12, 3)]
    [InlineData("Valid", "99.4", "unlock", "lock", "UnLock", 99, 10, 3)]
    public void Any_configuration_reply_is_stored_and_picks_the_first_open_speed_level(string status, string minimum, string s200, string s250, string others, int storedMinimum, int car, int level)
    {
        _server.OnItems("min-withdraw-amount", Item(("status", status), ("min_withdraw_amount", minimum), ("games", "40"), ("version_no", "3"),
            ("speed_200", s200), ("speed_250", s250), ("speed_300", others), ("speed_350", others), ("speed_400", others),
            ("players_2", "Lock"), ("players_3", "UnLock"), ("players_5", "UnLock"), ("rs_10", "Lock"), ("rs_30", "Lock"), ("rs_50", "UnLock"),
            ("rs_70", "UnLock"), ("rs_100", "UnLock"), ("rs_200", "UnLock"), ("rs_300", "UnLock"), ("rs_500", "UnLock"), ("rs_700", "UnLock"), ("rs_1000", "UnLock")));
        _client.World.Scenes.LoadNow(SceneNames.LoginLevel);
        // The speeds are tried from 200 upwards, and the first one marked exactly "UnLock" sets
        // car and level. With 200 locked and 250 open that is car 5, level 2. In the last row the
        // lower-case "unlock" does not count as open, so 300 wins with car 10, level 3. When all
        // are locked, the 12 and 3 planted here stay.
        _client.Store.SetInt("PlayerCarId", 12);
        _client.Store.SetInt("CarLevel", 3);
        var web = _client.Add<WebServiceScript>();
        web.GetAdminDefinedProperties();
        _client.Settle();
        var store = _client.Store;
        Assert.Equal(storedMinimum, store.GetInt("MinWithdrawAmount"));
        Assert.Equal(40, store.GetInt("GamesLimit"));
        Assert.Equal(3, store.GetInt("VersionNumber"));
        // The text is kept as received, so a lower-case "unlock" is stored unchanged although it
        // does not open the level.
        Assert.Equal(s200, store.GetString("CarSpeedLevel200"));
        Assert.Equal("Lock", store.GetString("TwoPlayerMode"));
        Assert.Equal("Lock", store.GetString("BetAmountValue30"));
        Assert.Equal((car, level), (store.GetInt("PlayerCarId"), store.GetInt("CarLevel")));
    }

    [Fact]
    public void A_configuration_whose_games_limit_is_not_a_number_stores_nothing()
    {
        // The minimum of 200 is fine and comes before the bad field, yet it is not stored either.
        // Unlike the balance step, this one reads its numbers before it writes any, so a bad reply
        // cannot leave half a configuration.
        _server.OnItems("min-withdraw-amount", Item(("status", "Valid"), ("min_withdraw_amount", "200"), ("games", "lots"), ("version_no", "3")));
        _client.World.Scenes.LoadNow(SceneNames.LoginLevel);
        var web = _client.Add<WebServiceScript>();
        web.GetAdminDefinedProperties();
        _client.Settle();
        Assert.False(_client.Store.HasKey("MinWithdrawAmount"));
        Assert.False(_client.Store.HasKey("VersionNumber"));
        Assert.False(_client.Store.HasKey("CarSpeedLevel200"));
    }

    [Fact]
    public void Lower_case_statuses_count_in_the_menu_but_not_in_the_login_and_race_scenes()
    {
        _server.OnItems("update-game-hits", Item(("status", "valid")));
        _server.OnItems("forgot-password", Item(("status", "valid"), ("message", "sent")));
        // The menu accepts "Valid" and "valid" but no other spelling, so this reply causes neither
        // a success popup nor a refusal.
        _server.OnItems("hits-balance", Item(("status", "VALID"), ("hits_balance", "3")));
        var (menuWeb, menu) = _client.AddMenu();
        menuWeb.CallHitsBalanceService();
        _client.Settle();
        Assert.Empty(menu.Popups); // capitals only are neither success nor refusal
        // Scripting a path again replaces its earlier reply.
        _server.OnItems("hits-balance", Item(("status", "valid"), ("hits_balance", "7")));
        menuWeb.CallHitsBalanceService();
        _client.Settle();
        Assert.Equal(["Updated Hits Successfully"], menu.Popups);
        Assert.Equal(7, menu.Hits);

        _client.World.Scenes.LoadNow(SceneNames.MultiplayerLevel);
        var race = _client.Add<WebService_Win>();
        race.CallUpdateGameHitsService(1, "Room1-7");
        _client.Settle();
        Assert.Equal(2, _server.To("hits-balance").Length); // no race hits-balance follows a lower-case "valid"

        _client.World.Scenes.LoadNow(SceneNames.LoginLevel);
        var login = _client.Add<WebServiceScript>(w => w.responseText = _client.Label());
        login.CallForgotPassword();
        _client.Settle();
        // The message "sent" is not shown, because the login scene requires the capitalised
        // "Valid".
        Assert.Equal("", login.responseText!.Text);
    }

    [Fact]
    public void A_reply_arriving_after_the_scene_was_left_is_never_handled()
    {
        // The delay leaves time to change the scene between the request's arrival and its reply.
        _server.On("balance", """{"response":[{"status":"Valid","balance":"5","withdrawable_balance":"1","kyc_status":"x"}]}""", delayMs: 400);
        var (web, menu) = _client.AddMenu();
        web.GetAccountBalance();
        // Frames have to run for the request to go out. The limit of ten seconds keeps a request
        // that does not arrive from hanging the test run.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (_server.To("balance").Length == 0 && DateTime.UtcNow < until) _client.Frames(1);
        _client.World.Scenes.LoadNow(SceneNames.SinglePlayerLevel);
        // Longer than the 400 ms delay, so the reply has had time to come in before the client
        // settles.
        Thread.Sleep(700);
        _client.Settle();
        Assert.Single(_server.To("balance"));
        Assert.Empty(menu.Popups);
        Assert.False(_client.Store.HasKey("Balance"));
        // The missing log line shows that the reply was not taken up at all, and not merely that
        // its values were ignored.
        Assert.DoesNotContain("AccountBalance: reply arrived", _client.AllLog());
    }

    [Fact]
    public void Two_presses_of_one_starter_send_two_requests_and_both_replies_are_handled()
    {
        _server.OnItems("buy-coins", Item(("status", "Valid"), ("message", "ok")));
        // A purchase also refreshes the wallet, so this path needs a reply as well.
        _server.OnItems("balance", Item(("status", "Valid"), ("balance", "5"), ("withdrawable_balance", "0"), ("kyc_status", "")));
        var (web, menu) = _client.AddMenu();
        web.CallBuyCoinsService(10000);
        web.CallBuyCoinsService(10000);
        _client.Settle();
        Assert.Equal(2, _server.To("buy-coins").Length);
        Assert.Equal(2, menu.Popups.Count(p => p == "Bought Coins Successfully"));
        // The default 1000 plus 10000 for each of the two replies. Nothing merges or blocks a
        // second press.
        Assert.Equal(21000, _client.Store.GetInt("PlayerCoins"));

        // An amount outside the device packs is credited on the server only.
        web.CallBuyCoinsService(20000);
        _client.Settle();
        Assert.Equal(3, menu.Popups.Count(p => p == "Bought Coins Successfully"));
        Assert.Equal(21000, _client.Store.GetInt("PlayerCoins"));
    }

    [Fact]
    public void An_http_401_takes_the_player_back_to_the_login_scene()
    {
        _server.On("hits-balance", "{}", status: 401);
        // A kept session is what makes the 401 lead to the login scene; the next test shows the
        // same reply without one.
        _client.Connection.Session.Keep("old");
        var (web, menu) = _client.AddMenu();
        web.CallHitsBalanceService();
        _client.Settle();
        Assert.Equal(SceneNames.LoginLevel, _client.World.Scenes.ActiveSceneName);
        // Gives the login scene time to put the message on the screen.
        _client.Frames(2);
        Assert.True(CashCircuit.Engine.Scripting.ScreenQuery.ShowsText(_client.World, SessionRefusal.DefaultMessage)); // the login scene says why
        // The message is used up once shown, so a later visit to the login scene does not repeat
        // it.
        Assert.Null(_client.Connection.Session.PendingLoginMessage);
        Assert.Null(_client.Connection.Session.Token);
        Assert.Empty(menu.Popups);
    }

    [Fact]
    public void Without_any_login_on_this_device_a_session_refusal_ends_the_step_where_the_player_is()
    {
        _server.On("hits-balance", "{}", status: 401);
        // The precondition of this test: with no token there is no session to lose, so the same
        // 401 must not move the player.
        Assert.Null(_client.Connection.Session.Token);
        var (web, menu) = _client.AddMenu();
        var scene = _client.World.Scenes.ActiveSceneName;
        web.CallHitsBalanceService();
        _client.Settle();
        Assert.Equal(scene, _client.World.Scenes.ActiveSceneName); // a practice race before the first login goes on
        Assert.Null(_client.Connection.Session.PendingLoginMessage);
        Assert.Empty(menu.Popups);
    }

    [Fact]
    public void Login_scene_replies_drive_the_panels_and_the_resend_timer()
    {
        _server.OnItems("registration-status", Item(("status", "Valid"), ("registrations", "Off")));
        _server.OnItems("register", Item(("status", "Valid"), ("message", "ok"), ("token", "t1"), ("otp", "123456")));
        _server.OnItems("resend-register-otp", Item(("status", "Invalid"), ("message", "Please wait 20 seconds")));
        _server.OnItems("login", Item(("status", "Valid"), ("message", "OTP Verification Pending"), ("user_id", "77"), ("token", "t2")));
        _client.World.Scenes.LoadNow(SceneNames.LoginLevel);
        var resend = _client.World.CreateObject("ReSend");
        // Hidden from the start, so that the timer alone can be what makes it appear.
        resend.SetActive(false);
        var web = _client.Add<WebServiceScript>(w =>
        {
            (w.username, w.password, w.mobile, w.realname, w.email) = (_client.Input("u"), _client.Input("p"), _client.Input("m"), _client.Input("n"), _client.Input("e"));
            (w.responseText, w.login_username, w.login_password, w.reSendButton) = (_client.Label(), _client.Input("u"), _client.Input("p"), resend);
        });
        _client.Frames(1);

        // Registrations are "Off", so the step stops at the notice and no register request goes
        // out.
        web.CallRegistrationStatusCheckAndInvoke();
        _client.Settle();
        Assert.Equal(WebServiceScript.PleaseWait, web.responseText!.Text);
        Assert.Empty(_server.To("register"));

        // Sends the registration directly. The scripted status is still "Off", so this starter
        // does not depend on it.
        web.CallSignUp();
        _client.Settle();
        Assert.Equal("t1", web.res_token);
        // The reply carries a passcode, which must not end up in the log.
        Assert.DoesNotContain("123456", _client.AllLog());
        var sentAt = web.passcodeSendTime;
        // Steps frame by frame to the one that stands at 30 seconds. The small margin absorbs
        // float error in the summed time, so the loop does not run one frame too far.
        while (_client.World.Clock.SceneTimeF < sentAt + 30f - 0.001f)
        {
            _client.Frames(1);
            // Rounding may put the last frame slightly past 30 seconds, where the button may
            // already show, so the check is limited to times up to the mark.
            if (_client.World.Clock.SceneTimeF <= sentAt + 30f) Assert.False(resend.ActiveSelf);
        }
        Assert.False(resend.ActiveSelf); // still hidden 30.0 s after sending
        // The button needs strictly more than 30 seconds, so one more frame brings it out.
        _client.Frames(1);
        Assert.True(resend.ActiveSelf);
        Assert.False(web.enableResendButtonCalculation);

        web.CallResendPasscode(); // refused: the token that still works is kept
        _client.Settle();
        Assert.Equal("t1", web.res_token);
        Assert.Equal("Please wait 20 seconds", web.responseText.Text);

        // Cleared so that any text written by the login step would be noticed.
        web.responseText.Text = "";
        web.CallLogin(); // "Valid" but pending: the id is stored, nothing else happens
        _client.Settle();
        Assert.Equal("77", _client.Store.GetString("user_id"));
        Assert.Equal("", web.responseText.Text);
        Assert.Empty(_server.To("profile"));
        Assert.Equal(SceneNames.LoginLevel, _client.World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// A pro player gets level 3. Otherwise the count decides: 29 games give level 1 and 30 give
    /// level 2, also when the flag is missing. The status is "Invalid" in each case and does not
    /// stop the values from being stored.
    /// </summary>
    [Theory]
    [InlineData("Yes", "50", 3)]
    [InlineData("No", "29", 1)]
    [InlineData(null, "30", 2)]
    public void Played_games_set_the_player_level_from_the_count_or_the_pro_flag(string? pro, string played, int level)
    {
        var fields = new List<(string, object?)> { ("status", "Invalid"), ("played_games", played) };
        // Null leaves the field out of the reply altogether instead of sending it empty.
        if (pro != null) fields.Add(("pro_player", pro));
        _server.OnItems("user-played-games", Item([.. fields]));
        var (web, _) = _client.AddMenu();
        web.CallNumberOfGamesPlayed();
        _client.Settle();
        Assert.Equal(int.Parse(played), _client.Store.GetInt("UserPlayedGames"));
        Assert.Equal(level, _client.Store.GetInt("CurrentPlayerLevel"));
    }

    [Fact]
    public void History_rows_are_added_before_the_status_and_deposits_count_only_entries_with_an_id()
    {
        // Collects the entries into one array, so that they form a single field's value in the
        // reply.
        object Entries(params object[] rows) => rows;
        // Rows from both items are kept, unlike the status, where the second item decides. The
        // first entry has no transaction_id and the second has a null one, so only "T3" counts as
        // a deposit, although all three become rows.
        _server.OnItems("payment_transactions",
            Item(("status", "Valid"), ("transactions", Entries(Item(("amount", "10"), ("date", "d1")), Item(("amount", "20"), ("date", "d2"), ("transaction_id", null))))),
            Item(("status", "Valid"), ("transactions", Entries(Item(("amount", "30"), ("date", "d3"), ("transaction_id", "T3"))))));
        // The status is a refusal, yet both rows are still added before the popup appears. Missing
        // fields become empty text, and the numeric 9 becomes "9".
        _server.OnItems("all-transaction-history", Item(("status", "Invalid"),
            ("transactions", Entries(Item(("amount", "1"), ("transaction_type", "Deposit")), Item(("amount", "2"), ("ref_id", 9))))));
        var deposits = new RowList();
        var all = new RowList();
        var (web, menu) = _client.AddMenu();
        (web.dataBlockCreator_PaymentHistory, web.dataBlockCreator_AllTransactionHistory) = (deposits, all);
        web.CallLoadPaymentTransactionHistory();
        web.GetPaymentTransactionHistory();
        web.GetAllGameTransactionHistory();
        _client.Settle();
        Assert.Equal(1, _client.Store.GetInt("UserDepositCount"));
        Assert.Equal([["10", "d1", ""], ["20", "d2", ""], ["30", "d3", "T3"]], deposits.Rows);
        Assert.Equal([["1", "Deposit", "", "", "", "", ""], ["2", "", "", "9", "", "", ""]], all.Rows);
        Assert.Equal(["Could not retrieve history : Invalid"], menu.Popups);
    }

    [Fact]
    public void A_successful_redeem_request_is_confirmed_by_the_balance_reply_and_a_failed_one_by_nothing()
    {
        _server.OnItems("redeem-request", Item(("status", "Valid"), ("message", "pending")));
        _server.OnItems("balance", Item(("status", "Valid"), ("balance", "80"), ("withdrawable_balance", "30"), ("kyc_status", "")));
        var (web, menu) = _client.AddMenu();
        // Starts the request routine directly, without the device checks that CallRedeemService
        // makes first.
        web.StartRoutine(web.RedemptionRequest(100));
        _client.Settle();
        // The request has no success popup of its own. What the player sees comes from the balance
        // refresh that follows it.
        Assert.Equal(["Balance Updated Successfully"], menu.Popups);
        Assert.Equal("request_amount=100", _server.To("redeem-request")[0].Body.Split('&')[1]);

        // Only the balance path is replaced, so the redeem request still succeeds while its
        // confirmation fails.
        _server.On("balance", "down", status: 502);
        web.StartRoutine(web.RedemptionRequest(100));
        _client.Settle();
        // The one popup is left from the first request; the second has added neither a success nor
        // an error.
        Assert.Single(menu.Popups);
    }
}
