using CashCircuit.Engine;
using CashCircuit.Engine.Device;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Backend;

/// <summary>
/// The login scene's backend controller: sign-up, passcode, login, password recovery, profile,
/// balance and the server-defined configuration. Its screen fields are filled in by the login
/// scene; any that are left empty are skipped. Only "Valid" and "Invalid" are recognised,
/// except by the profile step, which also takes the lower-case forms.
/// </summary>
public sealed partial class WebServiceScript : BackendController, IStarted, ILateStep
{
    /// <summary>The app's own build version number, sent with the login.</summary>
    public const int BuildVersion = 1;
    public const string RememberedPasswordName = "password";
    public const string PleaseWait = "Please, Wait and try after some time";
    public const string OtpPending = "OTP Verification Pending";
    public const float ResendDelaySeconds = 30f;

    // Sign-up, passcode and login forms.
    public UiInputField? username, password, mobile, realname, email;
    public UiInputField? OTP;
    public UiInputField? login_username, login_password;

    public SceneObject? logInPanel, signUpPanel, passcodePanel, registrationSuccessPanel;
    public SceneObject? responsePanel;
    public UiText? responseText;
    public UiButton? signUpButton;
    public SceneObject? reSendButton;
    public SceneObject? updateButtonObject;

    public int version = BuildVersion;
    public float passcodeSendTime;
    public bool enableResendButtonCalculation;

    public void OnStart()
    {
        var session = World.Services.TryGet<BackendConnection>()?.Session;
        if (session?.PendingLoginMessage is { } message)
        {
            session.PendingLoginMessage = null;
            ShowResponseMessage(message);
        }
        OnScreenStart();
    }

    /// <summary>The login screen's own start sequence (remember-me, configuration), added by the screen.</summary>
    partial void OnScreenStart();

    /// <summary>Puts the message into the response text and shows the response panel.</summary>
    public void ShowResponseMessage(string message)
    {
        if (responseText != null) responseText.Text = message;
        responsePanel?.SetActive(true);
        OnResponseShown();
        Log("response shown");
    }

    /// <summary>The screen's part once the response panel shows (the keyboard goes to its close button).</summary>
    partial void OnResponseShown();

    protected override void OnSessionRefused(string message) => ShowResponseMessage(message);

    /// <summary>The resend timer: shows the resend button on the first frame more than 30 s after the passcode was sent.</summary>
    public void LateStep()
    {
        if (!enableResendButtonCalculation || reSendButton is { ActiveSelf: true }) return;
        if (Clock.SceneTimeF > passcodeSendTime + ResendDelaySeconds)
        {
            reSendButton?.SetActive(true);
            enableResendButtonCalculation = false;
        }
    }

    void ArmResendTimer()
    {
        passcodeSendTime = Clock.SceneTimeF;
        enableResendButtonCalculation = true;
    }

    static string TextOf(UiInputField? t) => t?.Text ?? "";

    CredentialStore? Credentials => World.Services.TryGet<DeviceServices>()?.Credentials;
}
