/*
 * Runs the login scene's account requests, from sign-up and passcode through login to profile and
 * balance. A step describes its request as an Exchange and hands it to Run; ReadItem copies reply
 * fields into shared res_ fields or captured locals, and Effect then acts on them by changing
 * panels, messages and the store. The shared fields carry data between steps: sign-up, resend and
 * login can set res_token, which verification and resend send back, and login sets res_user_id,
 * which the profile request sends. A login accepted with no passcode pending starts the profile
 * step, which ends by loading the main menu.
 */
using System.Collections;
using CashCircuit.Engine.Device;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Backend;

// The account steps of the login scene.
public sealed partial class WebServiceScript
{
    /// <summary>Checks the sign-up form in order (the first empty input shows its message) and then registers.</summary>
    public void CallSignUp()
    {
        (UiInputField? input, string message)[] checks =
        [
            (username, "Please enter a longer Username"),
            (password, "Please enter a longer Password"),
            (mobile, "Please enter a Valid Mobile Number"),
            (realname, "Please enter a Valid Name"),
            (email, "Please enter a Valid Email address"),
        ];
        // Array order is the order in which messages appear, so with both username and email empty
        // only the username message shows. Only an empty text stops the form; a one-letter
        // username passes here and the reply decides.
        foreach (var (input, message) in checks)
        {
            if (TextOf(input).Length == 0)
            {
                ShowResponseMessage(message);
                return;
            }
        }
        // The method is passed uncalled, so the form texts are read when BeginOnce invokes it.
        BeginOnce(nameof(SignUp), SignUp);
    }

    // A press while the same step still waits for its reply sends nothing (see BeginOnce).
    public void CallSendRegistrationVerification() => BeginOnce(nameof(SendRegistrationVarification), SendRegistrationVarification);
    public void CallResendPasscode() => BeginOnce(nameof(ResendPasscode), ResendPasscode);
    public void CallLogin() => BeginOnce(nameof(Login), Login);
    public void CallForgotPassword() => BeginOnce(nameof(ForgotPassword), ForgotPassword);
    public void CallRegistrationStatusCheckAndInvoke() => BeginOnce(nameof(RegistrationStatusCheckAndInvoke), RegistrationStatusCheckAndInvoke);
    public void CallIpAuthenticationService() => BeginOnce(nameof(IPAuthenticationService), IPAuthenticationService);
    public void CallProfile() => BeginOnce(nameof(Profile), Profile);
    public void CallBalance() => BeginOnce(nameof(AccountBalance), AccountBalance);

    /// <summary>The registration token is replaced only by a reply that carries one, so a refused resend keeps the token that still works.</summary>
    void ReadToken(ReplyItem item)
    {
        // The indexer reads an absent or null token as "", so without the Has test such a reply
        // would wipe the token that verification and resend still need.
        if (item.Has("token")) res_token = item["token"];
    }

    /// <summary>
    /// The form is filled when this method is called, while the two lambdas run later, once there
    /// is a reply to read.
    /// </summary>
    public IEnumerator SignUp() => Run(new Exchange(nameof(SignUp), "register")
    {
        Form =
        {
            ("username", TextOf(username)), ("mobile", TextOf(mobile)), ("name", TextOf(realname)),
            ("password", TextOf(password)), ("email", TextOf(email)),
        },
        ReadItem = item =>
        {
            ReadStatus(item);
            ReadToken(item);
        },
        Effect = () =>
        {
            // With Capitalised only "Valid" and "Invalid" match a case. Another text, such as
            // "valid" or an empty status, leaves the panels and the store as they were.
            switch (Status(StatusForms.Capitalised))
            {
                case ReplyStatus.Success:
                    signUpPanel?.SetActive(false);
                    logInPanel?.SetActive(false);
                    passcodePanel?.SetActive(true);
                    ArmResendTimer();
                    Store.Set(StoreKeys.NickName, TextOf(username));
                    Store.Save();
                    break;
                case ReplyStatus.Refusal:
                    ShowResponseMessage(res_message);
                    break;
            }
        },
    });

    /// <summary>
    /// Pairs the typed passcode with the token of the latest reply that carried one, so a sign-up,
    /// resend or login must have supplied res_token first. The token is read when the step is
    /// called.
    /// </summary>
    public IEnumerator SendRegistrationVarification() => Run(new Exchange(nameof(SendRegistrationVarification), "verify-register-otp")
    {
        Form = { ("token", res_token), ("otp", TextOf(OTP)) },
        ReadItem = item => ReadStatus(item),
        Effect = () =>
        {
            switch (Status(StatusForms.Capitalised))
            {
                case ReplyStatus.Success:
                    passcodePanel?.SetActive(false);
                    registrationSuccessPanel?.SetActive(true);
                    break;
                case ReplyStatus.Refusal:
                    ShowResponseMessage(res_message);
                    break;
            }
        },
    });

    public IEnumerator ResendPasscode() => Run(new Exchange(nameof(ResendPasscode), "resend-register-otp")
    {
        Form = { ("token", res_token) },
        ReadItem = item =>
        {
            // The token is read before the status is judged, so even a refusal that carries a new
            // token replaces the old one, and the next verification sends the new one.
            ReadStatus(item);
            ReadToken(item);
        },
        Effect = () =>
        {
            switch (Status(StatusForms.Capitalised))
            {
                case ReplyStatus.Success: passcodePanel?.SetActive(true); break;
                case ReplyStatus.Refusal: ShowResponseMessage(res_message); break;
            }
        },
    });

    public IEnumerator Login()
    {
        // This method has no yield, so the check runs as soon as it is called, before any reply.
        // The stored number comes from the server configuration and reads as 0 when never stored.
        // A mismatch shows the update button but does not hold back the login.
        if (Store.GetInt("VersionNumber", 0) != version) updateButtonObject?.SetActive(true);
        string loginName = TextOf(login_username), loginPassword = TextOf(login_password);
        // Captured by both lambdas: ReadItem fills it and Effect passes it on, so the session
        // token stays out of the shared fields.
        var session = "";
        return Run(new Exchange(nameof(Login), "login")
        {
            Form = { ("username", loginName), ("password", loginPassword), ("version", Dec(version)) },
            ReadItem = item =>
            {
                ReadStatus(item);
                // An absent user_id reads as "", so a reply without one empties the shared id.
                res_user_id = item["user_id"];
                ReadToken(item);
                res_name = item["name"];
                session = item["session_token"];
            },
            Effect = () =>
            {
                switch (Status(StatusForms.Capitalised))
                {
                    case ReplyStatus.Success:
                        // Saved ahead of the passcode test, so the id is kept even when the next
                        // line leaves early and skips the session, nickname and profile.
                        Store.SetString("user_id", res_user_id);
                        Store.Save();
                        if (res_message == OtpPending) break;
                        // An absent or null session_token arrives as "" and is not handed to the
                        // session.
                        if (session.Length > 0) World.Service<BackendConnection>().Session.Keep(session);
                        ShowResponseMessage(res_message + " :: LOGGED IN ::");
                        Store.Set(StoreKeys.NickName, TextOf(login_username));
                        if (Store.GetInt("RememberMe", 0) == 1) Remember(TextOf(login_username), TextOf(login_password));
                        Store.Save();
                        // Must follow ReadItem, because Profile puts res_user_id into its form at
                        // the moment of this call.
                        Begin(Profile());
                        break;
                    case ReplyStatus.Refusal:
                        ShowResponseMessage(res_message);
                        // A refusal for a pending passcode reopens the passcode panel. The token
                        // this same reply may have carried is the one verification will send.
                        if (res_message == OtpPending)
                        {
                            logInPanel?.SetActive(false);
                            passcodePanel?.SetActive(true);
                            ArmResendTimer();
                        }
                        break;
                }
            },
        });
    }

    /// <summary>Remembers the login: the name in the store, the password only in the protected credential storage.</summary>
    void Remember(string name, string secret)
    {
        Store.SetString("username", name);
        // A failed write is only logged, by exception type, so the login carries on to the
        // profile. The name is set before this and stays remembered; the caller saves the store.
        try { Credentials?.Set(RememberedPasswordName, secret); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"the password could not be remembered ({e.GetType().Name})");
        }
    }

    public IEnumerator ForgotPassword() => Run(new Exchange(nameof(ForgotPassword), "forgot-password")
    {
        Form = { ("username", TextOf(login_username)) },
        ReadItem = item => ReadStatus(item),
        Effect = () =>
        {
            switch (Status(StatusForms.Capitalised))
            {
                case ReplyStatus.Success:
                    // The account is the one typed in the login name field; there is no separate
                    // input for it.
                    OpenResetPanel();
                    ShowResponseMessage(res_message + " :: Valid ::");
                    break;
                case ReplyStatus.Refusal: ShowResponseMessage(res_message); break;
            }
        },
    });

    public IEnumerator RegistrationStatusCheckAndInvoke()
    {
        var registrations = "";
        return Run(new Exchange(nameof(RegistrationStatusCheckAndInvoke), "registration-status")
        {
            ReadItem = item =>
            {
                res_status = item["status"];
                registrations = item["registrations"];
                // The reply's own message is not used; the fixed text takes its place.
                res_message = PleaseWait;
            },
            Effect = () =>
            {
                // Three outcomes: "Valid" with registrations exactly "On" submits the sign-up,
                // "Valid" with another value or "Invalid" asks the player to wait, and an
                // unrecognised status does nothing.
                var status = Status(StatusForms.Capitalised);
                if (status == ReplyStatus.Success && registrations == "On")
                {
                    // The submit button's own actions run, as a press by code does, even while its panel is hidden.
                    if (signUpButton != null) foreach (var click in signUpButton.OnClick.ToArray()) click();
                    else CallSignUp();
                }
                else if (status != ReplyStatus.Unrecognised)
                {
                    ShowResponseMessage(PleaseWait);
                }
            },
        });
    }

    public IEnumerator IPAuthenticationService()
    {
        // Prefers the registered device service; when that is absent or has a null address, the
        // network lookup supplies it.
        var ip = World.Services.TryGet<DeviceServices>()?.LocalIPv4 ?? NetworkInfo.GetLocalIPv4();
        var authentication = "";
        return Run(new Exchange(nameof(IPAuthenticationService), "check-ip-auth")
        {
            Form = { ("user_id", StoredUserId), ("ip", ip) },
            ReadItem = item =>
            {
                res_status = item["status"];
                authentication = item["authentication"];
            },
            Effect = () => Log($"{nameof(IPAuthenticationService)}: status {res_status}, authentication {authentication}"),
        });
    }

    /// <summary>The profile after a login; whatever the reply (or none), the scene then moves on to the main menu.</summary>
    public IEnumerator Profile()
    {
        // Locals hold the bank fields between reading and storing, so they reach the store only
        // after a successful status.
        string bank = "", account = "", ifsc = "", branch = "";
        return Run(new Exchange(nameof(Profile), "profile")
        {
            Form = { ("user_id", res_user_id) },
            ReadItem = item =>
            {
                res_status = item["status"];
                res_user_id = item["user_id"];
                res_name = item["name"];
                res_email = item["email"];
                res_mobile = item["mobile"];
                res_username = item["username"];
                (bank, account, ifsc, branch) = (item["bank_name"], item["account_no"], item["ifsc_code"], item["branch_name"]);
            },
            Effect = () =>
            {
                // This step also accepts "valid" in lower case, unlike the others here that
                // classify their status. Returning early skips only the storing; the move to the
                // main menu is in Finally.
                if (Status(StatusForms.AnyCase) != ReplyStatus.Success) return;
                StoreBankDetails(Store, bank, account, ifsc, branch);
                Store.Save();
            },
            Finally = () => World.Scenes.Load(SceneNames.MainMenu),
        });
    }

    /// <summary>Stores the four bank fields; an account number longer than 4 characters marks the details as known.</summary>
    internal static void StoreBankDetails(Engine.ProfileStore store, string bank, string account, string ifsc, string branch)
    {
        // Does not save; the caller does.
        store.SetString("bank_name", bank);
        store.SetString("account_no", account);
        store.SetString("ifsc_code", ifsc);
        store.SetString("branch_name", branch);
        // "12345" sets the mark and "1234" does not. A short number leaves an earlier mark
        // standing, since nothing here clears it.
        if (account.Length > 4) store.SetInt("BankDetailsUpdated", 1);
    }

    public IEnumerator AccountBalance()
    {
        string balance = "", withdrawable = "", kyc = "";
        return Run(new Exchange(nameof(AccountBalance), "balance")
        {
            Form = { ("user_id", StoredUserId) },
            ReadItem = item =>
            {
                res_status = item["status"];
                (balance, withdrawable, kyc) = (item["balance"], item["withdrawable_balance"], item["kyc_status"]);
            },
            Effect = () =>
            {
                switch (Status(StatusForms.Capitalised))
                {
                    case ReplyStatus.Success:
                        // A figure that is not a number throws here, so the message below is not
                        // shown.
                        StoreBalance(Store, balance, withdrawable, kyc);
                        ShowResponseMessage("User Id : " + res_user_id + "\n" + " Balance : " + balance);
                        break;
                    case ReplyStatus.Refusal:
                        // This step does not read a message, so res_message could still hold an
                        // earlier step's text; the status itself is shown.
                        ShowResponseMessage(res_status);
                        break;
                }
            },
        });
    }

    /// <summary>Stores the wallet figures; a figure that is not a number ends the step there.</summary>
    internal static (float Balance, float Withdrawable) StoreBalance(Engine.ProfileStore store, string balance, string withdrawable, string kyc)
    {
        // Parsing and storing alternate, so order matters on bad input: with balance "150.5" and
        // an empty withdrawable, Balance is set to 150.5, then the exception leaves the
        // withdrawable part and KYC status untouched and Save unreached.
        var b = ReplyNumbers.Decimal(balance, "balance");
        store.SetFloat("Balance", b);
        var w = ReplyNumbers.Decimal(withdrawable, "withdrawable_balance");
        store.SetFloat("WithdrawableBalance", w);
        store.SetString("KycStatus", kyc);
        store.Save();
        return (b, w);
    }
}
