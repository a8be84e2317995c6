using System.Collections;
using CashCircuit.Engine;
using CashCircuit.Engine.Device;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Backend;

// The login screen's own part of its controller: the start-up, remember-me, the outside links,
// the panels the buttons switch between, and finishing a password reset.
public sealed partial class WebServiceScript
{
    public const string UsernamePlaceholder = "Username";
    public const string PasswordPlaceholder = "Password";

    /// <summary>Index 0: the remember-me box's off look, index 1: its on look.</summary>
    public Texture?[] rememberMeSprites = new Texture?[2];
    public UiImage? rememberMeSpriteHolder;

    /// <summary>The panel that finishes a reset: the passcode sent by forgot-password and the new password.</summary>
    public SceneObject? resetPasswordPanel;
    public UiInputField? reset_otp, reset_new_password;
    /// <summary>The name the reset is for, shown on the reset panel.</summary>
    public UiText? resetForText;

    /// <summary>The outside links; the store page and the how-to-login video are named after the operations that open them.</summary>
    public Menu.OutsideLinks links = new();

    /// <summary>Runs the screen's start sequence (remember-me, then the configuration) when the scene starts; the login scene sets it.</summary>
    public bool runScreenStart;

    partial void OnScreenStart()
    {
        if (!runScreenStart) return;
        RememberMeStartUp();
        GetAdminDefinedProperties();
    }

    /// <summary>
    /// Fills the login fields when remember-me is on. A password left in the plain store by an
    /// older version is first moved into the protected credential storage.
    /// </summary>
    void RememberMeStartUp()
    {
        MovePlainPassword();
        if (Store.GetInt("RememberMe", 0) != 1) return;
        ShowRememberMeLook(1);
        if (login_username != null) login_username.Text = Store.GetString("username", UsernamePlaceholder);
        if (login_password != null)
        {
            string remembered = PasswordPlaceholder;
            try
            {
                if (Credentials is { } c && c.TryGet(RememberedPasswordName, out var p)) remembered = p;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log($"the remembered password could not be read ({e.GetType().Name})");
            }
            login_password.Text = remembered;
        }
    }

    void MovePlainPassword()
    {
        if (!Store.HasKey(RememberedPasswordName)) return;
        var plain = Store.GetString(RememberedPasswordName, "");
        try
        {
            if (Credentials is not { } c) return;
            c.Set(RememberedPasswordName, plain);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept where it is rather than lost; the next start tries again.
            Log($"the plain password could not be moved to the protected storage ({e.GetType().Name})");
            return;
        }
        Store.DeleteKey(RememberedPasswordName);
        Store.Save();
        Log("a password kept in the plain store was moved to the protected storage");
    }

    /// <summary>Remember-me on (1) or off (0); any other stored value is left alone.</summary>
    public void RememberMeToggle()
    {
        switch (Store.GetInt("RememberMe", 0))
        {
            case 0:
                Store.SetInt("RememberMe", 1);
                ShowRememberMeLook(1);
                Store.Save();
                break;
            case 1:
                Store.SetInt("RememberMe", 0);
                ShowRememberMeLook(0);
                Store.Save();
                break;
        }
    }

    void ShowRememberMeLook(int index)
    {
        if (rememberMeSpriteHolder != null && index < rememberMeSprites.Length) rememberMeSpriteHolder.Texture = rememberMeSprites[index];
    }

    /// <summary>Opens the game's store page in the browser.</summary>
    public void GameUpdate() => Open(links.AddressOf(nameof(GameUpdate)), "store page");

    /// <summary>Opens the how-to-login video page in the browser.</summary>
    public void HowToLogin() => Open(links.AddressOf(nameof(HowToLogin)), "how-to-login page");

    void Open(string? url, string what)
    {
        var device = World.Services.TryGet<DeviceServices>();
        if (url == null) Log($"the {what} could not be opened: the settings name no address for it");
        else if (device == null) Log($"the {what} could not be opened: no browser on this device");
        else if (!device.OpenUrl(url, out var reason)) Log($"the {what} could not be opened: {reason}");
        else Log($"the {what} was opened in the browser");
    }

    // ---------- the panels ----------

    IEnumerable<SceneObject> Forms =>
        new[] { logInPanel, signUpPanel, passcodePanel, registrationSuccessPanel, resetPasswordPanel }.OfType<SceneObject>();

    /// <summary>Shows one of the screen's forms and hides the others (the buttons that switch panels).</summary>
    public void ShowPanel(SceneObject panel)
    {
        foreach (var f in Forms) if (f != panel) f.SetActive(false);
        panel.SetActive(true);
        // Typing can start at once in the form's first field.
        if (panel.GetBehaviourInChildren<UiInputField>() is { } first) UiEventSystem.Install(World).Focus(first);
    }

    /// <summary>Hides the response panel (its close button and the Escape key); typing goes back to the form.</summary>
    public void CloseResponsePanel()
    {
        if (responsePanel is not { ActiveSelf: true }) return;
        responsePanel.SetActive(false);
        var events = UiEventSystem.Install(World);
        if (Forms.FirstOrDefault(f => f.ActiveSelf)?.GetBehaviourInChildren<UiInputField>() is { } field) events.Focus(field);
    }

    // While the message shows, keys go to its close button: Enter closes it, and nothing typed reaches the form behind.
    partial void OnResponseShown()
    {
        if (responsePanel?.GetBehaviourInChildren<UiButton>() is { } close) UiEventSystem.Install(World).Focus(close);
    }

    // ---------- finishing a password reset ----------

    /// <summary>
    /// Sets a new password with the passcode that forgot-password sent, for the name in the login
    /// form. On success the login panel comes back with that name filled in.
    /// </summary>
    public void CallResetPassword() => BeginOnce(nameof(ResetPassword), ResetPassword);

    public IEnumerator ResetPassword()
    {
        string name = TextOf(login_username);
        return Run(new Exchange(nameof(ResetPassword), "reset-password")
        {
            Form = { ("username", name), ("otp", TextOf(reset_otp)), ("new_password", TextOf(reset_new_password)) },
            ReadItem = item => ReadStatus(item),
            Effect = () =>
            {
                switch (Status(StatusForms.Capitalised))
                {
                    case ReplyStatus.Success:
                        if (reset_otp != null) reset_otp.Text = "";
                        if (reset_new_password != null) reset_new_password.Text = "";
                        if (login_password != null) login_password.Text = "";
                        if (logInPanel != null) ShowPanel(logInPanel);
                        ShowResponseMessage(res_message);
                        break;
                    case ReplyStatus.Refusal:
                        ShowResponseMessage(res_message);
                        break;
                }
            },
        });
    }

    /// <summary>After forgot-password was accepted, the reset panel asks for the passcode and the new password.</summary>
    void OpenResetPanel()
    {
        if (resetPasswordPanel == null) return;
        if (resetForText != null) resetForText.Text = "Account: " + TextOf(login_username);
        ShowPanel(resetPasswordPanel);
    }
}
