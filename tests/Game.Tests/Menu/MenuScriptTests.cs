/*
 * Plays one scripted session from the main menu to the single player level, then checks what it
 * left in the store. The setup callback supplies the player's id, session, coins and open level,
 * and the script's press and expect lines then run in order, so each page must be open before its
 * buttons are pressed.
 */
using CashCircuit.Engine;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Tests.Account;
using CashCircuit.Game.Tests.Backend;

namespace CashCircuit.Game.Tests.Menu;

/// <summary>The menu played through the script driver as a player would click it, against the real server.</summary>
public sealed class MenuScriptTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_player_paints_buys_hits_and_starts_a_career_race_by_clicking_the_menu()
    {
        var player = await server.NewPlayerAsync();
        using var game = new ScriptedGame(server.BaseAddress, Lines.Of(
            "scene MainMenu",
            "press garagePage", "press paintShopPage", "press SetColor3", "press Buy colour", "expect Color Changed!!",
            "press garagePage", "press CloseAllPages",
            "press Shop", "press PurchaseHitsWithCoins5000", "expect Bought Hits Successfully", "press CloseAllPages",
            "press Career", "press SelectMap0", "press SelectCareerLevel0.0.1", "expect Map 1, level 1", "press Start race",
            "scene SinglePlayerLevel", "quit"),
            SceneNames.MainMenu, world =>
            {
                // Map 0 and its first level are marked open here, because the script goes on to
                // select them.
                var store = world.Service<ProfileStore>();
                store.SetString("user_id", player.UserId);
                store.SetInt("PlayerCoins", 7000);
                store.SetInt(StoreKeys.MapId(0), 1);
                store.SetInt(StoreKeys.LevelId(0, 0), 1);
                store.Save();
                world.Service<BackendConnection>().Session.Keep(player.Session);
            });
        // Null means the script ran to its end without reporting a failure.
        Assert.Null(game.Play());
        // The paint and the hits together cost 5500 of the 7000 coins.
        Assert.Equal(1500, game.Store.GetInt("PlayerCoins"));
        Assert.Equal(3, game.Store.GetInt(StoreKeys.CarColor(0)));
        Assert.Equal(1, game.Store.GetInt("SelectedLevel"));
    }
}
