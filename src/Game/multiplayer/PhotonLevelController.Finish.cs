using System.Collections;
using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Race;
using CashCircuit.Game.Services.Sharing;
using CashCircuit.Rooms;

namespace CashCircuit.Game.Multiplayer;

// The finish: rows as cars come in, the win page with the payout, the finish page, the reports
// to the backend, the win's share, and the way back to the main menu through leaving the room.
public sealed partial class PhotonLevelController
{
    /// <summary>The winner receives this share of the pot; the house keeps the rest.</summary>
    public const float WinnerShare = 0.9f;

    // ---------- scene data of the win page ----------
    public SceneObject? winScreen;
    public UiText? winDateText, winningsText, winAmountHolder, playerNameHolder;
    /// <summary>The win page's word from the backend on the prize (the room service referees the finish).</summary>
    public UiText? payoutStatusText;
    public UiImage? playerImage;
    public SceneObject? shareButton, backButton;
    public WebService_Win? webService_win;

    /// <summary>The net win shown on the win page, once this client has won.</summary>
    public float NetWin { get; private set; }
    /// <summary>The pot reported with "game-won".</summary>
    public float Pot { get; private set; }
    public bool Leaving { get; private set; }

    WinScreenShare? _share;
    WinScreenShare Share => _share ??= new WinScreenShare(World, shareButton, backButton, webService_win);

    /// <summary>A finish row: the name, 27 spaces and the time, with the star of the place; rows come in finishing order.</summary>
    public void SetFinishValues(string name, string time)
    {
        if (finishCount < 0 || finishCount >= finishPlayerNames.Length) return;
        if (finishPlayerNames[finishCount] is { } row) row.Text = RaceTime.FinishRow(string.IsNullOrWhiteSpace(name) ? "Player" : name, time);
        if (finishCount < finishPlayerStarPlaceholder.Length && finishPlayerStarPlaceholder[finishCount] is { } star)
        {
            star.Texture = finishCount < stars.Length ? stars[finishCount] : null;
            star.Object.SetActive(star.Texture != null);
        }
        finishCount++;
    }

    /// <summary>This player's car has finished: the win page with the payout, or the finish page; the race time goes to the backend.</summary>
    public void LevelComplete(bool won)
    {
        if (LevelCompleted) return;
        LevelCompleted = true;
        Won = won;
        playerControls?.ReleaseAll();
        drivingControlsPage?.SetActive(false);
        damagePage?.SetActive(false);
        miniMapPage?.SetActive(false);
        pauseButton?.SetActive(false);
        wrongWayPage?.SetActive(false);
        // The pages cover the middle; the car's gauges have nothing left to show.
        carHud?.SetActive(false);
        mainCamera?.Object.SetActive(false);
        animationCamera?.Object.SetActive(true);
        // The place is settled: the position text keeps it.
        ranking.positionText = null;
        if (positionText != null) positionText.Text = RaceRanking.PositionText(Math.Max(1, finishCount), totalPlayers);
        if (won)
        {
            GiveCoins(Client.CurrentRoom?.MaxPlayers ?? _room?.MaxPlayers ?? 2);
            if (levelId < finishParticles.Length) finishParticles[levelId]?.SetActive(true);
            LoadImageFromGameDirectory();
            if (playerNameHolder != null) playerNameHolder.Text = RaceRoom?.LocalNickName ?? Store.Get(StoreKeys.NickName);
            StartRoutine(ShowWinFinishPage());
        }
        else StartRoutine(ShowFinishPage());
        webService_win?.GameLevelCompleteTimeTransfer(RoomRaceType(), gameId, GetRaceTime());
    }

    IEnumerator ShowFinishPage()
    {
        yield return Wait.Seconds(4);
        finishPage?.SetActive(true);
    }

    IEnumerator ShowWinFinishPage()
    {
        yield return Wait.Seconds(4);
        winScreen?.SetActive(true);
    }

    /// <summary>
    /// The winner's payout: the pot is the room's players times its bet, the net win 90 percent of
    /// it. The win goes to the backend with the whole pot; the room service's referee decides who is
    /// paid, and the win page shows what the backend answers.
    /// </summary>
    public void GiveCoins(int maxPlayers)
    {
        float pot = maxPlayers * (float)RoomInt("BetValue", 0);
        float net = pot - pot * (1 - WinnerShare);
        Pot = pot;
        NetWin = net;
        if (winAmountHolder != null) winAmountHolder.Text = net.ToString("G7", CultureInfo.InvariantCulture);
        float withdrawable = Store.Get(StoreKeys.WithdrawableBalance);
        if (winningsText != null)
            winningsText.Text = "Winnings RS " + Money(withdrawable) + " + RS " + Money(net) + " = RS " + Money(withdrawable + net);
        if (payoutStatusText != null) payoutStatusText.Text = "Confirming the result with the race referee...";
        _payoutAsks = 0;
        webService_win?.GameWinAmountTransfer(RoomRaceType(), pot.ToString(CultureInfo.InvariantCulture), gameId, ShowPayoutAnswer);
        Store.Add(StoreKeys.MultiplayerCoins, (int)net);
        Store.Save();
        World.Log.Info("Balance updated successfully after winning:-D");
    }

    static string Money(float rupees) => rupees.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>How often the win page asks the backend again while the referee's result is on its way.</summary>
    public const int PayoutAsks = 5;
    public const float PayoutAskSeconds = 2f;
    int _payoutAsks;

    /// <summary>
    /// The backend's word on the win: paid, or why not (another car's line crossing reached the
    /// referee first). The referee's result may come in just after this client's report, so a
    /// refusal is asked again a few times before the page shows it.
    /// </summary>
    void ShowPayoutAnswer(string status, string message)
    {
        bool paid = status == "Valid";
        if (!paid && ++_payoutAsks < PayoutAsks && !Leaving)
        {
            StartRoutine(AskPayoutAgain());
            return;
        }
        if (payoutStatusText == null || string.IsNullOrEmpty(message)) return;
        payoutStatusText.Text = message;
        payoutStatusText.Color = paid ? new Color(120, 230, 140) : new Color(255, 170, 90);
    }

    IEnumerator AskPayoutAgain()
    {
        yield return Wait.Seconds(PayoutAskSeconds);
        webService_win?.GameWinAmountTransfer(RoomRaceType(), Pot.ToString(CultureInfo.InvariantCulture), gameId, ShowPayoutAnswer);
    }

    string RoomRaceType() => RoomInt("RaceType", 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the saved player picture on the win page; without one the default picture stays.</summary>
    public void LoadImageFromGameDirectory() => InviteFriends.ShowPlayerIcon(World, playerImage);

    // ---------- share ----------

    public void ShareScreenshot() => Share.ShareScreenshot();
    public void ShareScreenShotUsingShareSheet() => Share.ShareScreenShotUsingShareSheet();
    public void FinishedSharing(ShareResult _result) => Share.FinishedSharing(_result);

    // ---------- hits ----------

    bool IRaceHitsCounter.IsMultiplayerRace => true;
    int IRaceHitsCounter.PlayerHits { get => playerHits; set => SetPlayerHits(value); }

    /// <summary>Asks the backend for the hits balance again ("hits-balance").</summary>
    public void GetPlayerHits()
    {
        webService_win ??= World.FindBehaviour<WebService_Win>();
        webService_win?.CallHitsBalanceService();
    }

    public void SetPlayerHits(int hits) => playerHits = hits;

    /// <summary>Reports hits spent in this race ("update-game-hits" with the match id).</summary>
    public void UpdateHits(int hits)
    {
        webService_win ??= World.FindBehaviour<WebService_Win>();
        webService_win?.CallUpdateGameHitsService(hits, gameId);
    }

    // ---------- leaving ----------

    /// <summary>The finish and win pages' way out: the room is left (the seat kept for its time-to-live), then the main menu.</summary>
    public void LeaveRoomAndReturnToMainMenu() => WaitAndLoadMainMenu();

    /// <summary>The pause panel's way out, the same routine.</summary>
    public void WaitAndLoadMainMenu()
    {
        if (Leaving) return;
        Leaving = true;
        rejoin = false;
        Clock.TimeScale = 1f;
        Communicator.DestroyInstance(World);
        if (Client.InRoom) Client.LeaveRoom(becomeInactive: true);
        // A rejoin on its way would put the player back in the room behind the menu's back.
        else if (_rejoining || _rejoinWhenConnected || Client.State is ClientState.Connecting or ClientState.Joining)
        {
            _rejoining = _rejoinWhenConnected = false;
            Client.Disconnect();
        }
        StartRoutine(LoadMainMenuWhenOut());
    }

    /// <summary>How long the way out waits for the room service to confirm; a silent service does not keep the player here.</summary>
    public const double LeaveTimeoutSeconds = 10;

    IEnumerator LoadMainMenuWhenOut()
    {
        double until = Clock.RealTime + LeaveTimeoutSeconds;
        while ((Client.InRoom || Client.State is ClientState.Leaving or ClientState.Joining) && Clock.RealTime < until) yield return null;
        World.Scenes.Load(SceneNames.MainMenu);
    }
}
