using System.Collections;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Backend;

// The match calls of matchmaking, the played-games counts and the room-service ticket.
public sealed partial class WebServices_MainMenuScript
{
    public void CallGameEntryService(string game_type, string amount, string game_id) => Begin(GameEntryService(game_type, amount, game_id));
    public void CallGameStartBetDeductionService(string game_type, string amount, string game_id) => Begin(GameStartBetDeductionService(game_type, amount, game_id));
    public void CallGameExitBetReturnService(string game_id) => Begin(GameExitBetReturnService(game_id));
    public void CallRoomCreationNotification(int gameType, int amount, int carLevel) => Begin(RoomCreationNotification(gameType, amount, carLevel));
    public void CallNumberOfGamesPlayed() => Begin(NumberOfGamesPlayed());
    public void CallNumberOfGamesPlayedToday() => Begin(NumberOfGamesPlayedToday());
    public void CallRoomsTicket(string nickName, Action<RoomTicket> onIssued) => Begin(RoomsTicket(nickName, onIssued));

    /// <summary>
    /// Tells the server this client created a room; the reply is only logged. The bet and the car level are read from the
    /// store when the request is built ("CurrentBetVlaue", "CarLevel" plus one), as matchmaking
    /// passes them.
    /// </summary>
    public IEnumerator RoomCreationNotification(int gameType, int amount, int carLevel) => Run(new Exchange(nameof(RoomCreationNotification), "game-entry-notify")
    {
        Form =
        {
            ("user_id", StoredUserId), ("game_type", Dec(gameType)),
            ("amount", Dec(Store.GetInt("CurrentBetVlaue", 100))), ("car_level", Dec(Store.GetInt("CarLevel", 0) + 1)),
        },
        ReadItem = item => ReadStatus(item),
    });

    public IEnumerator GameEntryService(string game_type, string amount, string game_id) => Run(new Exchange(nameof(GameEntryService), "game-entry")
    {
        Form = { ("user_id", StoredUserId), ("game_type", game_type), ("amount", amount), ("game_id", game_id) },
        ReadItem = item =>
        {
            ReadStatus(item);
            res_game_username = item["game_username"];
        },
        Effect = () =>
        {
            switch (Status(StatusForms.AnyCase))
            {
                case ReplyStatus.Success:
                    Store.SetInt("PlayerType", 1);
                    Store.SetString("Game_Username", res_game_username);
                    Store.Set(StoreKeys.NickName, res_game_username);
                    Store.Save();
                    break;
                case ReplyStatus.Refusal:
                    Store.SetInt("PlayerType", 0);
                    Store.Save();
                    break;
            }
        },
    });

    /// <summary>
    /// Pays this client's entry bet for a match. Matchmaking hears of every outcome: taken,
    /// refused with the server's reason, or no answer at all.
    /// </summary>
    public IEnumerator GameStartBetDeductionService(string game_type, string amount, string game_id)
    {
        bool answered = false;
        return Run(new Exchange(nameof(GameStartBetDeductionService), "game-start-deduct-amount")
        {
            Form = { ("user_id", StoredUserId), ("game_type", game_type), ("amount", amount), ("game_id", game_id) },
            ReadItem = item => ReadStatus(item),
            Effect = () =>
            {
                switch (Status(StatusForms.AnyCase))
                {
                    case ReplyStatus.Success:
                        answered = true;
                        Log($"{nameof(GameStartBetDeductionService)}: entry bet taken");
                        if (photonConnectinManager != null) photonConnectinManager.DeductedSuccessfuly();
                        else Log($"{nameof(GameStartBetDeductionService)}: no matchmaking to tell");
                        break;
                    case ReplyStatus.Refusal:
                        answered = true;
                        Log($"{nameof(GameStartBetDeductionService)}: entry bet refused; the race is not loaded");
                        photonConnectinManager?.DeductionFailed(res_message.Length > 0 ? res_message : "the server refused the entry bet.");
                        break;
                }
            },
            Finally = () =>
            {
                if (!answered) photonConnectinManager?.DeductionFailed("");
            },
        });
    }

    /// <summary>Asks for an entry bet back; the reply is only logged.</summary>
    public IEnumerator GameExitBetReturnService(string game_id) => Run(new Exchange(nameof(GameExitBetReturnService), "game-exit-return-amount")
    {
        Form = { ("game_id", game_id), ("user_id", StoredUserId) },
        ReadItem = item => ReadStatus(item),
    });

    /// <summary>The menu's step for the win report; nothing in the menu starts it.</summary>
    public IEnumerator GameWinAmountTransferService(string game_type, string won_amount, string game_id) => Run(new Exchange(nameof(GameWinAmountTransferService), "game-won")
    {
        Form = { ("user_id", StoredUserId), ("game_type", game_type), ("won_amount", won_amount), ("game_id", game_id) },
        ReadItem = item => ReadStatus(item),
    });

    /// <summary>The server's count of cash games and the player level that follows from it, whatever the status.</summary>
    public IEnumerator NumberOfGamesPlayed()
    {
        var pro = "No";
        return Run(new Exchange(nameof(NumberOfGamesPlayed), "user-played-games")
        {
            Form = { ("user_id", StoredUserId) },
            ReadItem = item =>
            {
                res_status = item["status"];
                res_message = item["played_games"];
                if (item.Has("pro_player")) pro = item["pro_player"];
            },
            Effect = () =>
            {
                var played = ReplyNumbers.Whole(res_message, "played_games");
                Store.SetInt("UserPlayedGames", played);
                var level = pro == "Yes" ? 3 : played < Store.GetInt("GamesLimit", ServerConfiguration.DefaultGamesLimit) ? 1 : 2;
                Store.SetInt("CurrentPlayerLevel", level);
                Store.Save();
            },
        });
    }

    public IEnumerator NumberOfGamesPlayedToday() => Run(new Exchange(nameof(NumberOfGamesPlayedToday), "today-games-count")
    {
        Form = { ("user_id", StoredUserId) },
        ReadItem = item =>
        {
            res_status = item["status"];
            res_message = item["today_games_count"];
        },
        Effect = () =>
        {
            Store.SetInt("UserPlayedGamesToday", ReplyNumbers.Whole(res_message, "today_games_count"));
            Store.Save();
        },
    });

    /// <summary>A signed ticket for the room service under a nick name; handed over only on success.</summary>
    public IEnumerator RoomsTicket(string nickName, Action<RoomTicket> onIssued)
    {
        string ticket = "", expires = "", port = "";
        return Run(new Exchange(nameof(RoomsTicket), "rooms-ticket")
        {
            Form = { ("user_id", StoredUserId), ("nick_name", nickName) },
            ReadItem = item =>
            {
                ReadStatus(item);
                (ticket, expires, port) = (item["ticket"], item["expires"], item["rooms_port"]);
            },
            Effect = () =>
            {
                if (Status(StatusForms.AnyCase) != ReplyStatus.Success || ticket.Length == 0)
                {
                    // A refused nick name is the player's to mend: the server says why.
                    if (Status(StatusForms.AnyCase) == ReplyStatus.Refusal && res_message.Length > 0) Popup(res_message);
                    return;
                }
                var host = World.Service<BackendConnection>().BaseAddress!.Host;
                int? roomsPort = port.Length > 0 ? ReplyNumbers.Whole(port, "rooms_port") : null;
                onIssued(new RoomTicket(ticket, long.TryParse(expires, out var e) ? e : 0, host, roomsPort));
            },
        });
    }
}

/// <summary>A room-service ticket: the signed text, its expiry (Unix seconds), and where the room service listens.</summary>
public sealed record RoomTicket(string Ticket, long ExpiresUnixSeconds, string Host, int? RoomsPort);
