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
    /// <summary>How long a match may go without a result before its entry bets go back to the players.</summary>
    public TimeSpan AbandonedAfter { get; set; } = MatchRules.AbandonedAfter;

    public async Task<Outcome> NotifyAsync(long userId, long gameType, long rupees, long carLevel)
    {
        MatchRules.CheckGameType(gameType);
        MatchRules.CheckBet(rupees);
        // The client sends its stored speed level plus one: 2 to 6 for the five levels (1 from an unset level).
        if (carLevel is < 1 or > 6) throw new InputException("The car level must be 1 to 6.");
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
    /// A player's own claim of a win pays nothing: the room service's refereed result decides. The
    /// reply tells the claimant what that result gave them, once there is one.
    /// </summary>
    public async Task<Outcome> WonAsync(long userId, long gameType, string matchId)
    {
        MatchRules.CheckGameType(gameType);
        MatchRules.CheckId(matchId, "game id", 64);
        return await db.ReadAsync(async s =>
        {
            var result = (await s.ListAsync("SELECT winner_user_id, winner_share FROM match_results WHERE match_id = @m",
                r => ((long Winner, long Share)?)(r.GetInt64(0), r.GetInt64(1)), ("m", matchId))).FirstOrDefault();
            if (result is { } paid && paid.Winner == userId)
                return Outcome.Valid($"You won RS {Money.Rupees(paid.Share)}!").With("won_amount", Money.Rupees(paid.Share));
            if (!await HasStakeAsync(s, matchId, userId)) return Outcome.Invalid("You did not pay into this match, so you cannot win it.");
            if (result != null) return Outcome.Invalid("Another player crossed the finish line first; this match was paid to them.");
            var refereed = await s.LongAsync("SELECT user_id FROM match_finishes WHERE match_id = @m AND place = 1", ("m", matchId));
            return refereed switch
            {
                null => Outcome.Invalid("The result of this race has not come in yet."),
                var w when w == userId => Outcome.Invalid("This match was not paid out: its room was not full or not every entry bet was paid."),
                _ => Outcome.Invalid("Another player crossed the finish line first."),
            };
        });
    }

    /// <summary>
    /// Takes the room service's result of a match: records every finisher once and pays the pot to
    /// the first, only when the room was full and every seat paid. Taking the same result again, or a
    /// later one with more finishers, pays nothing more.
    /// </summary>
    public async Task<Outcome> SettleAsync(Rooms.MatchResult result)
    {
        MatchRules.CheckId(result.MatchId, "game id", 64);
        var percent = (await config.GetAsync()).HousePercent;
        return await db.InTransactionAsync(async s =>
        {
            var escrow = await Ledger.AccountAsync(s, AccountKinds.Match, result.MatchId, lockRow: true);
            var paidWinner = await s.LongAsync("SELECT winner_user_id FROM match_results WHERE match_id = @m", ("m", result.MatchId));
            if (paidWinner != null)
            {
                // Paid already: a later result of the same race only adds the finishers behind the winner.
                if (paidWinner.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) == result.WinnerUserId)
                    await RecordFinishersAsync(s, result, replace: false);
                return Outcome.Valid("This match is paid out already.");
            }
            var match = await s.LongAsync("SELECT game_type FROM matches WHERE match_id = @m", ("m", result.MatchId)) ?? 0;
            var paid = await s.ListAsync("SELECT user_id FROM match_stakes WHERE match_id = @m AND refunded = 0",
                r => r.GetInt64(0).ToString(System.Globalization.CultureInfo.InvariantCulture), ("m", result.MatchId));
            // Unpaid matches keep the newest word on their finish, so "game-won" can say why nothing was paid.
            await RecordFinishersAsync(s, result, replace: true);
            // Every seat of the room paid, and nobody paid who did not sit in it.
            if (match == 0 || paid.Count < MatchRules.RoomSize(match) || !paid.ToHashSet().SetEquals(result.Players) || !paid.Contains(result.WinnerUserId))
                return Outcome.Invalid("This match is not paid out: its room was not full or not every entry bet was paid.");
            var userId = long.Parse(result.WinnerUserId, System.Globalization.CultureInfo.InvariantCulture);
            var pot = await Ledger.BalanceAsync(s, escrow);
            var winnerShare = pot * (100 - percent) / 100;
            var houseShare = pot - winnerShare;
            await s.ExecAsync(
                "INSERT INTO match_results (match_id, winner_user_id, pot, winner_share, house_share, created_at) VALUES (@m, @u, @p, @w, @h, @t)",
                ("m", result.MatchId), ("u", userId), ("p", pot), ("w", winnerShare), ("h", houseShare), ("t", s.Time.NowMs()));
            var winnings = await Ledger.UserAccountAsync(s, AccountKinds.Winnings, userId);
            var house = await Ledger.AccountAsync(s, AccountKinds.House, "");
            await Ledger.PostAsync(s, new Posting(userId, TransactionKinds.Winnings, winnerShare, result.MatchId,
                $"Won the match: pot RS {Money.Rupees(pot)}, house share {percent}%", $"won:{result.MatchId}",
                [(escrow, -pot), (winnings, winnerShare), (house, houseShare)]));
            return Outcome.Valid($"Paid RS {Money.Rupees(winnerShare)} to the winner.");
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
            var abandoned = db.Time.NowMs() - stake.At > (long)AbandonedAfter.TotalMilliseconds;
            if (state.LiveStakes >= MatchRules.RoomSize(state.Type ?? stake.Type) && !abandoned)
                return Outcome.Invalid("The race of this match is under way; its entry bets go to the winner.");
            await RefundAsync(s, escrow, matchId, userId, stake.Id, stake.Amount, stake.Cash, stake.Winnings, "Entry bet returned");
            return Outcome.Valid($"Your entry bet of RS {Money.Rupees(stake.Amount)} was returned.");
        });
    }

    private static async Task RecordFinishersAsync(DbSession s, Rooms.MatchResult result, bool replace)
    {
        if (replace) await s.ExecAsync("DELETE FROM match_finishes WHERE match_id = @m", ("m", result.MatchId));
        for (var place = 0; place < result.Finishers.Count; place++)
        {
            if (!long.TryParse(result.Finishers[place].UserId, System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out var finisher)) continue;
            await s.ExecAsync(
                "INSERT INTO match_finishes (match_id, user_id, place, race_time, created_at) VALUES (@m, @u, @p, @r, @t) ON CONFLICT DO NOTHING",
                ("m", result.MatchId), ("u", finisher), ("p", (long)place + 1), ("r", result.Finishers[place].RaceTime), ("t", s.Time.NowMs()));
        }
    }

    /// <summary>
    /// Returns every entry bet of the matches that have had no result for <see cref="AbandonedAfter"/>
    /// since their first entry was paid (everyone left, or the room service was lost); returns how
    /// many bets went back. Each match is its own transaction, so one failure leaves the rest.
    /// </summary>
    public async Task<int> ReturnAbandonedAsync(CancellationToken cancel = default)
    {
        var before = db.Time.NowMs() - (long)AbandonedAfter.TotalMilliseconds;
        var matches = await db.ReadAsync(s => s.ListAsync(
            "SELECT m.match_id FROM matches m WHERE m.created_at < @b " +
            "AND NOT EXISTS (SELECT 1 FROM match_results r WHERE r.match_id = m.match_id) " +
            "AND EXISTS (SELECT 1 FROM match_stakes k WHERE k.match_id = m.match_id AND k.refunded = 0) ORDER BY m.created_at LIMIT 500",
            r => r.GetString(0), ("b", before)));
        var returned = 0;
        foreach (var matchId in matches)
        {
            cancel.ThrowIfCancellationRequested();
            returned += await db.InTransactionAsync(async s =>
            {
                var escrow = await Ledger.AccountAsync(s, AccountKinds.Match, matchId, lockRow: true);
                if (await HasResultAsync(s, matchId)) return 0;
                var stakes = await s.ListAsync(
                    "SELECT id, user_id, amount, from_cash, from_winnings FROM match_stakes WHERE match_id = @m AND refunded = 0 ORDER BY id",
                    r => (Id: r.GetInt64(0), User: r.GetInt64(1), Amount: r.GetInt64(2), Cash: r.GetInt64(3), Winnings: r.GetInt64(4)), ("m", matchId));
                foreach (var k in stakes)
                    await RefundAsync(s, escrow, matchId, k.User, k.Id, k.Amount, k.Cash, k.Winnings, "Entry bet returned: the race did not finish");
                return stakes.Count;
            });
        }
        return returned;
    }

    private static async Task RefundAsync(DbSession s, long escrow, string matchId, long userId, long stakeId, long amount, long cash, long winnings, string text)
    {
        var cashAccount = await Ledger.UserAccountAsync(s, AccountKinds.Cash, userId);
        var winningsAccount = await Ledger.UserAccountAsync(s, AccountKinds.Winnings, userId);
        await Ledger.PostAsync(s, new Posting(userId, TransactionKinds.Refund, amount, matchId, text,
            $"refund:{matchId}:{userId}", [(escrow, -amount), (cashAccount, cash), (winningsAccount, winnings)]));
        await s.ExecAsync("UPDATE match_stakes SET refunded = 1 WHERE id = @id", ("id", stakeId));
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
