using CashCircuit.Server.Configuration;
using CashCircuit.Server.Storage;
using CashCircuit.Server.Wallet;

namespace CashCircuit.Server.Economy;

/// <summary>Hits (kept here), coin purchases paid from the wallet, and the news text.</summary>
public sealed class EconomyService(Database db, ConfigStore config)
{
    /// <summary>Hit packages the game sells for coins or diamonds (paid on the device).</summary>
    public static readonly long[] HitPackages = [5, 12, 20, 40, 100];

    /// <summary>Coin packages the game credits on the device after a wallet purchase.</summary>
    public static readonly long[] CoinPackages = [5000, 10000, 15000, 25000, 50000];

    public const long MaxHitsPerPurchase = 1000;

    public async Task<Outcome> HitsBalanceAsync(long userId)
    {
        var hits = await db.ReadAsync(s => s.LongAsync("SELECT hits FROM users WHERE id = @id", ("id", userId))) ?? 0;
        return Outcome.Valid("Hits balance").With("hits_balance", hits);
    }

    public async Task<Outcome> BuyHitsAsync(long userId, long hits)
    {
        if (hits is < 1 or > MaxHitsPerPurchase) throw new InputException($"The number of hits must be 1 to {MaxHitsPerPurchase}.");
        var price = hits * (await config.GetAsync()).Paise("hit_price");
        var paid = await db.InTransactionAsync(async s =>
        {
            if (!await WalletService.TrySpendAsync(s, userId, price, TransactionKinds.HitsPurchase, $"{hits} hits")) return false;
            await AddHitsAsync(s, userId, hits, "bought with wallet", "");
            return true;
        });
        return paid ? Outcome.Valid($"Bought {hits} hits for RS {Money.Rupees(price)}.")
            : Outcome.Invalid($"Insufficient balance: {hits} hits cost RS {Money.Rupees(price)}.");
    }

    public async Task<Outcome> BuyCoinsAsync(long userId, long coins)
    {
        if (!CoinPackages.Contains(coins)) throw new InputException("Coins are sold in packs of " + string.Join(", ", CoinPackages) + ".");
        var price = coins / 1000 * (await config.GetAsync()).Paise("coins_price");
        var paid = await db.InTransactionAsync(s => WalletService.TrySpendAsync(s, userId, price, TransactionKinds.CoinsPurchase, $"{coins} coins"));
        return paid ? Outcome.Valid($"Bought {coins} coins for RS {Money.Rupees(price)}.")
            : Outcome.Invalid($"Insufficient balance: {coins} coins cost RS {Money.Rupees(price)}.");
    }

    /// <summary>
    /// Hits paid in coins or diamonds (a package of the price list), or the single free hit for
    /// sharing a won match, which each won match gives once.
    /// </summary>
    public async Task<Outcome> GetHitsAsync(long userId, long hits)
    {
        if (HitPackages.Contains(hits)) return await AddDeviceHitsAsync(userId, hits);
        if (hits != 1) throw new InputException("Hits come in packs of " + string.Join(", ", HitPackages) + ", or one for sharing a win.");
        var granted = await db.InTransactionAsync(async s =>
        {
            var match = await s.TextAsync(
                "SELECT match_id FROM match_results WHERE winner_user_id = @u AND share_hit_claimed = 0 ORDER BY created_at LIMIT 1" + s.ForUpdate,
                ("u", userId));
            if (match == null) return false;
            await s.ExecAsync("UPDATE match_results SET share_hit_claimed = 1 WHERE match_id = @m", ("m", match));
            await AddHitsAsync(s, userId, 1, "shared a win", match);
            return true;
        });
        return granted ? Outcome.Valid("Added 1 hit for sharing your win.")
            : Outcome.Invalid("A free hit is given once for each match you won and shared.");
    }

    /// <summary>
    /// Hits paid with coins or diamonds, which live on the device and so cannot be checked here:
    /// a daily cap keeps them from being a free supply. Hits bought with rupees are not capped.
    /// </summary>
    private async Task<Outcome> AddDeviceHitsAsync(long userId, long hits)
    {
        var cap = (await config.GetAsync()).Whole("device_hits_per_day");
        return await db.InTransactionAsync(async s =>
        {
            // The player's row lock puts parallel purchases one after another, so the count holds.
            await s.LongAsync("SELECT hits FROM users WHERE id = @id" + s.ForUpdate, ("id", userId));
            var today = await s.LongAsync(
                "SELECT COALESCE(SUM(delta), 0) FROM hit_events WHERE user_id = @u AND reason = @r AND created_at >= @d",
                ("u", userId), ("r", DeviceHitsReason), ("d", s.Time.TodayStartMs())) ?? 0;
            if (today + hits > cap)
                return Outcome.Invalid($"Hits for coins or diamonds are limited to {cap} a day and {Math.Max(0, cap - today)} are left today. " +
                                       "Hits bought with RS have no limit.");
            await AddHitsAsync(s, userId, hits, DeviceHitsReason, "");
            return Outcome.Valid($"Added {hits} hits.");
        });
    }

    private const string DeviceHitsReason = "bought with coins or diamonds";

    /// <summary>One hit used in a race: never below zero, with the race's id recorded.</summary>
    public async Task<Outcome> UseHitAsync(long userId, long hits, string gameId)
    {
        if (hits != 1) throw new InputException("Hits are used one at a time: hits must be 1.");
        Matches.MatchRules.CheckId(gameId, "game id", 64);
        var used = await db.InTransactionAsync(async s =>
        {
            if (await s.ExecAsync("UPDATE users SET hits = hits - 1 WHERE id = @id AND hits > 0", ("id", userId)) != 1) return false;
            await s.ExecAsync("INSERT INTO hit_events (user_id, delta, reason, game_id, created_at) VALUES (@u, -1, 'used in race', @g, @t)",
                ("u", userId), ("g", gameId), ("t", db.Time.NowMs()));
            return true;
        });
        return used ? Outcome.Valid("Updated Hits Successfully") : Outcome.Invalid("You have no hits left.");
    }

    public async Task<Outcome> NotificationAsync()
    {
        var cfg = await config.GetAsync();
        return Outcome.Valid("Notification").With("notification", cfg["notification"]);
    }

    private static async Task AddHitsAsync(DbSession s, long userId, long hits, string reason, string gameId)
    {
        await s.ExecAsync("UPDATE users SET hits = hits + @h WHERE id = @id", ("h", hits), ("id", userId));
        await s.ExecAsync("INSERT INTO hit_events (user_id, delta, reason, game_id, created_at) VALUES (@u, @h, @r, @g, @t)",
            ("u", userId), ("h", hits), ("r", reason), ("g", gameId), ("t", s.Time.NowMs()));
    }
}
