using System.Collections;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Backend;

// The server-defined configuration, fetched when the login scene starts.
public sealed partial class WebServiceScript
{
    public void GetAdminDefinedProperties() => Begin(AdminDefinedProperties());

    /// <summary>
    /// Fetches the configuration and stores it whatever the status (an "Invalid" reply configures
    /// too, an empty one stores the defaults), then picks the first car of the first open speed level.
    /// Nothing is stored after a transport failure.
    /// </summary>
    public IEnumerator AdminDefinedProperties()
    {
        var minWithdraw = ServerConfiguration.DefaultMinWithdrawAmount;
        var games = ServerConfiguration.DefaultGamesLimit;
        var locks = ServerConfiguration.LockValues.ToDictionary(v => v.Key, _ => ServerConfiguration.UnLock);
        return Run(new Exchange(nameof(AdminDefinedProperties), "min-withdraw-amount")
        {
            ReadItem = item =>
            {
                res_status = item["status"];
                minWithdraw = ReplyNumbers.Rounded(item["min_withdraw_amount"], "min_withdraw_amount");
                games = ReplyNumbers.Whole(item["games"], "games");
                // Race sizes and speed levels, then the version, then the bets: the order the reply is read in.
                foreach (var (field, key) in ServerConfiguration.LockValues.Take(ServerConfiguration.BetLocksStart)) locks[key] = item[field];
                var versionNumber = ReplyNumbers.Whole(item["version_no"], "version_no");
                foreach (var (field, key) in ServerConfiguration.LockValues.Skip(ServerConfiguration.BetLocksStart)) locks[key] = item[field];
                Store.SetInt("VersionNumber", versionNumber);
                Store.Save();
            },
            Effect = () =>
            {
                if (Status(StatusForms.Capitalised) == ReplyStatus.Unrecognised) Log($"{nameof(AdminDefinedProperties)}: configuration applied without a recognised status");
                Store.SetInt("MinWithdrawAmount", minWithdraw);
                Store.SetInt("GamesLimit", games);
                foreach (var (key, value) in locks) Store.SetString(key, value);
                Store.Save();
                foreach (var (key, carId, carLevel) in ServerConfiguration.SpeedLevelCars)
                {
                    if (Store.GetString(key, "") != ServerConfiguration.UnLock) continue;
                    Store.Set(StoreKeys.PlayerCarId, carId);
                    Store.SetInt("CarLevel", carLevel);
                    break;
                }
                Store.Save();
            },
        });
    }
}
