/*
 * Takes the game from its first scene to a settled main menu in three routines, which Play runs as
 * consecutive stages. They share no state of their own: each looks up the screen's behaviours
 * again and reads the outcome from their texts, flags and the active scene. A wait that times out
 * does not throw; it sets Failure, so a routine checks Failure after a wait before it goes on.
 * PassStartup ends with its wait and leaves that check to Play.
 */
using System.Collections;
using System.Diagnostics;
using CashCircuit.Engine;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Menu;

namespace CashCircuit.Game.Bot;

// From the first scene to the main menu: the tutorial of a first launch, the login screen's own
// login step, and the main menu's start steps (balance, configuration, played games).
public sealed partial class BotDriver
{
    const string LoggedInMark = ":: LOGGED IN ::";
    /// <summary>
    /// Covers the gap between the end of the login routine and the moment its success shows as the
    /// mark or the scene change.
    /// </summary>
    static readonly TimeSpan LoginReplyGrace = TimeSpan.FromSeconds(3);

    ProfileStore Store => World.Service<ProfileStore>();

    IEnumerator PassStartup()
    {
        Begin("starting the game");
        // A first launch shows the tutorial and waits for its button; later launches go on by themselves.
        yield return Until("the login screen", SceneLimit, () =>
        {
            if (World.Scenes.ActiveSceneName == SceneNames.LoginLevel) return true;
            // The condition acts as well as tests: Until polls it every frame, so the tutorial is
            // left in whichever frame its canvas shows.
            if (World.FindBehaviour<StartupScript>() is { tutorialCanvas.ActiveSelf: true } startup)
            {
                Progress("first launch: leaving the tutorial");
                startup.LoadNextScene();
            }
            return false;
        });
    }

    IEnumerator LogIn()
    {
        Begin("logging in as " + options.User);
        var web = World.FindBehaviour<WebServiceScript>();
        if (web?.login_username == null || web.login_password == null)
        {
            Fail("the login screen has no login fields");
            yield break;
        }
        // The configuration step of the screen's start (the embedded backend may still be starting).
        yield return Until("the login screen's configuration", SceneLimit, () => web.RequestsInFlight == 0);
        if (Failure != null) yield break;
        web.login_username.Text = options.User;
        web.login_password.Text = options.Password;
        // Emptied so that LoggedIn and LoginRefusal read only what this attempt writes; an older
        // message would pass for its answer.
        if (web.responseText != null) web.responseText.Text = "";
        web.CallLogin();
        // Stays null while the login routine runs and is stamped at the first poll after it ended.
        // If that is at 4 s, a refusal is reported from 7 s on, unless the mark or the menu
        // appears first.
        long? finished = null;
        yield return Until("the login", SceneLimit,
            () => World.Scenes.ActiveSceneName == SceneNames.MainMenu || LoggedIn(web),
            () =>
            {
                if (web.IsRunning(nameof(WebServiceScript.Login))) return null;
                finished ??= Stopwatch.GetTimestamp();
                if (LoggedIn(web) || Stopwatch.GetElapsedTime(finished.Value) < LoginReplyGrace) return null;
                return web.LastExchangeUnreachable ? "the backend cannot be reached" : "the login was refused: " + LoginRefusal(web);
            });
        if (Failure != null) yield break;
        Progress($"logged in as {options.User} (user id {Store.GetString("user_id", "?")})");
    }

    static bool LoggedIn(WebServiceScript web) => web.responseText?.Text.Contains(LoggedInMark, StringComparison.Ordinal) == true;

    /// <summary>
    /// Takes the most direct reason first: the text on screen, then the pending verification, then
    /// the raw message. The last fallback keeps the reason from being empty.
    /// </summary>
    static string LoginRefusal(WebServiceScript web)
    {
        if (web.responseText is { Text.Length: > 0 } shown) return shown.Text;
        if (web.res_message == WebServiceScript.OtpPending) return "the account's mobile number is not verified yet (" + WebServiceScript.OtpPending + ")";
        return web.res_message.Length > 0 ? web.res_message : "no answer from the backend";
    }

    IEnumerator OpenMainMenu()
    {
        Begin("opening the main menu");
        yield return InScene(SceneNames.MainMenu, SceneLimit);
        if (Failure != null) yield break;
        var menu = World.FindBehaviour<MainMenuScript>();
        var web = World.FindBehaviour<WebServices_MainMenuScript>();
        if (menu == null || web == null)
        {
            Fail("the main menu has no controller");
            yield break;
        }
        // The menu's start steps (balance, played games, configuration) have all answered.
        yield return Steady("the main menu's start steps", StepLimit, () => web.RequestsInFlight == 0, frames: 10);
        if (Failure != null) yield break;
        // Settled requests do not prove that the backend answered, so this is checked separately
        // before the stored balance is reported.
        if (web.ServerUnreachable)
        {
            Fail("the backend cannot be reached from the main menu");
            yield break;
        }
        var s = Store;
        Progress($"in the main menu: wallet RS {Rupees(s.Get(StoreKeys.Balance))} (winnings RS {Rupees(s.Get(StoreKeys.WithdrawableBalance))}), " +
                 $"car level {s.Get(StoreKeys.CarLevel)}, coins {s.Get(StoreKeys.MultiplayerCoins)}, nick name {s.Get(StoreKeys.NickName)}");
    }
}
