using CashCircuit.Server.Configuration;
using CashCircuit.Server.Storage;
using CashCircuit.Server.Wallet;

namespace CashCircuit.Server.Matches;

/// <summary>
/// The money of a cash race. Each match id has an escrow account: entry bets move into it, the
/// result moves it to the winner and the house, a return moves one bet back. Every operation on
/// a match first locks its escrow account, so they happen one after another for that match.
/// </summary>
public sealed class MatchService(Database db, ConfigStore config)
{
    public async Task<Outcome> NotifyAsync(long userId, long gameType, long rupees, long carLevel)
    {
        MatchRules.CheckGameType(gameType);
        MatchRules.CheckBet(rupees);
        if (carLevel is < 1 or > 5) throw new InputException("The car level must be 1 to 5.");
        await db.InTransactionAsync(s => s.ExecAsync(
            "INSERT INTO match_notices (user_id, game_type, amount, car_level, created_at) VALUES (@u, @g, @a, @c, @t)",
            ("u", userId), ("g", gameType), ("a", rupees * 100), ("c", carLevel), ("t", db.Time.NowMs())));
        return Outcome.Valid("Room creation noted");
    }

    public async Task<Outcome> EntryAsync(long userId, long gameType, long rupees, string roomName)
    {
        MatchRules.CheckGameType(gameType);
        MatchRules.CheckBet(rupees);
        MatchRules.CheckId(roomName, "game id", 100);
        var gameUserName = await db.InTransactionAsync(async s =>
        {
            await s.ExecAsync("INSERT INTO match_entries (user_id, game_type, amount, room_name, created_at) VALUES (@u, @g, @a, @r, @t)",
                ("u", userId), ("g", gameType), ("a", rupees * 100), ("r", roomName), ("t", db.Time.NowMs()));
            // A hyphen cannot appear in a user name, so these names never collide with one.
            await s.ExecAsync("UPDATE users SET game_username = @n WHERE id = @id AND game_username IS NULL",
                ("n", GameUserNameFor(userId)), ("id", userId));
            return await s.TextAsync("SELECT game_username FROM users WHERE id = @id", ("id", userId)) ?? "";
        });
        return Outcome.Valid("Entry recorded").With("game_username", gameUserName);
    }

    public static string GameUserNameFor(long userId) => "Racer-" + userId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public async Task<Outcome> DeductAsync(long userId, long gameType, long rupees, string matchId)
    {
        MatchRules.CheckGameType(gameType);
        MatchRules.CheckBet(rupees);
        MatchRules.CheckId(matchId, "game id", 64);
        var cfg = await config.GetAsync();
        if (!cfg.IsBetOpen((int)rupees)) return Outcome.Invalid($"Races for RS {rupees} are closed at the moment.");
        if (!cfg.IsRaceSizeOpen(MatchRules.RoomSize(gameType))) return Outcome.Invalid($"{MatchRules.RoomSize(gameType)}-player races are closed at the moment.");
        var paise = rupees * 100;
        try
        {
            return await db.InTransactionAsync(async s =>
            {
                var escrow = await Ledger.AccountAsync(s, AccountKinds.Match, matchId, lockRow: true);
                var state = await StateAsync(s, matchId, userId);
                if (state.Finished) return Outcome.Invalid("This match has already finished.");
                // The first paid entry fixes the match's bet and size; nobody pays into it for another.
                if (state.Type != null && (state.Type != gameType || state.Amount != paise))
                    return Outcome.Invalid("This match is played for a different bet or race size.");
                if (state.MineReturned is bool returned)
                    return returned ? Outcome.Invalid("Your entry bet for this match was returned; you cannot rejoin it.")
                        : Outcome.Valid("Your entry bet for this match is already paid.");
                // A returned bet gave its seat back.
                if (state.LiveStakes >= MatchRules.RoomSize(gameType)) return Outcome.Invalid("This match is full.");
                var (lines, fromCash, fromWinnings) = await Ledger.DebitPlayerAsync(s, userId, paise);
                lines.Add((escrow, paise));
                await Ledger.PostAsync(s, new Posting(userId, TransactionKinds.EntryBet, -paise, matchId, "Entry bet",
                    $"stake:{matchId}:{userId}", lines));
                if (state.Type == null)
                    await s.ExecAsync("INSERT INTO matches (match_id, game_type, amount, created_at) VALUES (@m, @g, @a, @t)",
                        ("m", matchId), ("g", gameType), ("a", paise), ("t", s.Time.NowMs()));
                await s.ExecAsync(
                    "INSERT INTO match_stakes (match_id, user_id, game_type, amount, from_cash, from_winnings, created_at) " +
                    "VALUES (@m, @u, @g, @a, @c, @w, @t)",
                    ("m", matchId), ("u", userId), ("g", gameType), ("a", paise), ("c", fromCash), ("w", fromWinnings), ("t", db.Time.NowMs()));
                return Outcome.Valid($"Entry bet of RS {rupees} paid. Good luck!");
            });
        }
        catch (InsufficientFundsException)
        {
            return Outcome.Invalid($"Insufficient balance: you need RS {rupees} to join this race.");
        }
    }

    public async Task<Outcome> ExitAsync(long userId, string matchId, string gameTime)
    {
        MatchRules.CheckId(matchId, "game id", 64);
        var seconds = MatchRules.ParseRaceTime(gameTime);
        return await db.InTransactionAsync(async s =>
        {
            if (!await HasStakeAsync(s, matchId, userId)) return Outcome.Invalid("You did not pay into this match.");
            var added = await s.ExecAsync(
                "INSERT INTO match_times (match_id, user_id, game_time, seconds, created_at) VALUES (@m, @u, @g, @s, @t) ON CONFLICT DO NOTHING",
                ("m", matchId), ("u", userId), ("g", gameTime), ("s", seconds), ("t", db.Time.NowMs()));
            return added == 1 ? Outcome.Valid("Race time recorded") : Outcome.Invalid("Your race time for this match was recorded already.");
        });
    }

    /// <summary>
    /// Pays the match: the pot is what the server collected for it, whatever the client claims.
    /// The first valid report wins; any later one is refused.
    /// </summary>
    public async Task<Outcome> WonAsync(long userId, long gameType, string matchId)
    {
        MatchRules.CheckGameType(gameType);
        MatchRules.CheckId(matchId, "game id", 64);
        var percent = (await config.GetAsync()).HousePercent;
        return await db.InTransactionAsync(async s =>
        {
            var escrow = await Ledger.AccountAsync(s, AccountKinds.Match, matchId, lockRow: true);
            if (await HasResultAsync(s, matchId)) return Outcome.Invalid("This match has already been paid out.");
            if (!await HasStakeAsync(s, matchId, userId)) return Outcome.Invalid("You did not pay into this match, so you cannot win it.");
            var pot = await Ledger.BalanceAsync(s, escrow);
            var winnerShare = pot * (100 - percent) / 100;
            var houseShare = pot - winnerShare;
            await s.ExecAsync(
                "INSERT INTO match_results (match_id, winner_user_id, pot, winner_share, house_share, created_at) VALUES (@m, @u, @p, @w, @h, @t)",
                ("m", matchId), ("u", userId), ("p", pot), ("w", winnerShare), ("h", houseShare), ("t", db.Time.NowMs()));
            var winnings = await Ledger.UserAccountAsync(s, AccountKinds.Winnings, userId);
            var house = await Ledger.AccountAsync(s, AccountKinds.House, "");
            await Ledger.PostAsync(s, new Posting(userId, TransactionKinds.Winnings, winnerShare, matchId,
                $"Won the match: pot RS {Money.Rupees(pot)}, house share {percent}%", $"won:{matchId}",
                [(escrow, -pot), (winnings, winnerShare), (house, houseShare)]));
            return Outcome.Valid($"You won RS {Money.Rupees(winnerShare)}!").With("won_amount", Money.Rupees(winnerShare));
        });
    }

    /// <summary>
    /// Returns one entry bet, once, for a match without a result whose room never filled
    /// (the race cannot have taken place) or that was abandoned.
    /// </summary>
    public async Task<Outcome> ReturnAsync(long userId, string matchId)
    {
        MatchRules.CheckId(matchId, "game id", 64);
        return await db.InTransactionAsync(async s =>
        {
            var escrow = await Ledger.AccountAsync(s, AccountKinds.Match, matchId, lockRow: true);
            var state = await StateAsync(s, matchId, userId);
            if (state.Finished) return Outcome.Invalid("This match has a result; entry bets are not returned.");
            var stake = await s.OneAsync(
                "SELECT id, game_type, amount, from_cash, from_winnings, created_at FROM match_stakes WHERE match_id = @m AND user_id = @u AND refunded = 0",
                r => new { Id = r.GetInt64(0), Type = r.GetInt64(1), Amount = r.GetInt64(2), Cash = r.GetInt64(3), Winnings = r.GetInt64(4), At = r.GetInt64(5) },
                ("m", matchId), ("u", userId));
            if (stake == null) return Outcome.Invalid("You have no entry bet to return for this match.");
            var abandoned = db.Time.NowMs() - stake.At > (long)MatchRules.AbandonedAfter.TotalMilliseconds;
            if (state.LiveStakes >= MatchRules.RoomSize(state.Type ?? stake.Type) && !abandoned)
                return Outcome.Invalid("The race of this match is under way; its entry bets go to the winner.");
            var cash = await Ledger.UserAccountAsync(s, AccountKinds.Cash, userId);
            var winnings = await Ledger.UserAccountAsync(s, AccountKinds.Winnings, userId);
            await Ledger.PostAsync(s, new Posting(userId, TransactionKinds.Refund, stake.Amount, matchId, "Entry bet returned",
                $"refund:{matchId}:{userId}", [(escrow, -stake.Amount), (cash, stake.Cash), (winnings, stake.Winnings)]));
            await s.ExecAsync("UPDATE match_stakes SET refunded = 1 WHERE id = @id", ("id", stake.Id));
            return Outcome.Valid($"Your entry bet of RS {Money.Rupees(stake.Amount)} was returned.");
        });
    }

    public async Task<Outcome> PlayedGamesAsync(long userId)
    {
        var (played, pro) = await db.ReadAsync(async s => (
            await s.LongAsync("SELECT COUNT(*) FROM match_stakes WHERE user_id = @u AND refunded = 0", ("u", userId)) ?? 0,
            await s.LongAsync("SELECT pro_player FROM users WHERE id = @u", ("u", userId)) == 1));
        return Outcome.Valid("Played games").With("played_games", played).With("pro_player", pro ? "Yes" : "No");
    }

    public async Task<Outcome> TodayCountAsync(long userId)
    {
        var count = await db.ReadAsync(s => s.LongAsync(
            "SELECT COUNT(*) FROM match_stakes WHERE user_id = @u AND refunded = 0 AND created_at >= @d",
            ("u", userId), ("d", db.Time.TodayStartMs()))) ?? 0;
        return Outcome.Valid("Games today").With("today_games_count", count);
    }

    /// <summary>
    /// A match as one player meets it: whether it has a result, the bet and size its first paid
    /// entry fixed (none yet when nobody paid), whether this player's bet was returned (null when
    /// they never paid) and the seats taken by bets paid and not returned. One round trip.
    /// </summary>
    private sealed record MatchState(bool Finished, long? Type, long? Amount, bool? MineReturned, long LiveStakes);

    private static async Task<MatchState> StateAsync(DbSession s, string matchId, long userId) =>
        (await s.OneAsync(
            "SELECT (SELECT COUNT(*) FROM match_results WHERE match_id = @m), " +
            "(SELECT game_type FROM matches WHERE match_id = @m), (SELECT amount FROM matches WHERE match_id = @m), " +
            "(SELECT refunded FROM match_stakes WHERE match_id = @m AND user_id = @u), " +
            "(SELECT COUNT(*) FROM match_stakes WHERE match_id = @m AND refunded = 0)",
            r => new MatchState(r.GetInt64(0) > 0, r.IsDBNull(1) ? null : r.GetInt64(1), r.IsDBNull(2) ? null : r.GetInt64(2),
                r.IsDBNull(3) ? null : r.GetInt64(3) == 1, r.GetInt64(4)),
            ("m", matchId), ("u", userId)))!;

    private static async Task<bool> HasResultAsync(DbSession s, string matchId) =>
        await s.LongAsync("SELECT COUNT(*) FROM match_results WHERE match_id = @m", ("m", matchId)) > 0;

    private static async Task<bool> HasStakeAsync(DbSession s, string matchId, long userId) =>
        await s.LongAsync("SELECT COUNT(*) FROM match_stakes WHERE match_id = @m AND user_id = @u AND refunded = 0",
            ("m", matchId), ("u", userId)) > 0;
}
