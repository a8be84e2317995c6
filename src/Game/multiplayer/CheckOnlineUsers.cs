using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Multiplayer;

/// <summary>
/// The "Online" figure of the cash-race setup screen: the seats of the lobby's rooms that race
/// for the same bet and car level, refreshed every 5.5 seconds and whenever the bet or the car
/// level changes. Without <see cref="showOriginal"/> the figure is padded to look busy.
/// </summary>
public sealed class CheckOnlineUsers : Behaviour, IStarted, ILateStep
{
    public const float RefreshSeconds = 5.5f;

    public UiText? totalUsersOnlineText;
    public float lastCheckTime = -5f;
    public bool showOriginal;

    ProfileStore Store => World.Service<ProfileStore>();
    CashCircuit.Rooms.RoomClient? Client => World.Services.TryGet<RoomConnection>()?.Client;

    public void OnStart()
    {
        if (Client is not { InLobby: true } client) return;
        int online = client.CountOfPlayersOnline;
        Show(showOriginal || online > 4 ? online : Random.Shared.Next(5, 8));
    }

    public void LateStep()
    {
        if (Clock.SceneTimeF <= lastCheckTime + RefreshSeconds) return;
        CheckUsersOnlineBasedOnProperties(Store.Get(StoreKeys.CurrentBetValue), Store.Get(StoreKeys.CarLevel));
        lastCheckTime = Clock.SceneTimeF;
    }

    /// <summary>Sums the capacity of the listed rooms with this bet and car level; nothing changes while the lobby is out of reach.</summary>
    public void CheckUsersOnlineBasedOnProperties(int betValue, int carLevel)
    {
        if (Client is not { InLobby: true } client) return;
        int sum = 0;
        foreach (var room in client.RoomList)
            if (IntProperty(room.CustomProperties, "BetValue") == betValue && IntProperty(room.CustomProperties, "CarLevel") == carLevel)
                sum += room.MaxPlayers;
        if (!showOriginal)
        {
            if (sum <= 499) sum = Random.Shared.Next(2000, 4000);
            else if (sum <= 1999) sum += Random.Shared.Next(2000, 4000);
        }
        Show(sum);
    }

    static int? IntProperty(IReadOnlyDictionary<string, object?> properties, string key) =>
        properties.TryGetValue(key, out var v) && v is int i ? i : null;

    void Show(int figure)
    {
        if (totalUsersOnlineText != null) totalUsersOnlineText.Text = "Online: " + figure.ToString(CultureInfo.InvariantCulture);
    }
}
