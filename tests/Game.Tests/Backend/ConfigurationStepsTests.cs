/*
 * Runs the settings fetch from operator to store: values are written through the server's admin
 * command, GetAdminDefinedProperties fetches them, and the assertions read the client's store. The
 * single test is one ordered scenario on one client, so later parts build on the locks and the
 * version number set at the top. The locks change the server's own state, which the class fixture
 * keeps for the test classes that share that fixture instance, here this one alone.
 */
using CashCircuit.Game.Backend;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Tests.Backend;

/// <summary>The login scene's configuration step against the real server, with the operator changing settings.</summary>
public sealed class ConfigurationStepsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task The_operators_settings_reach_the_store_and_choose_the_first_open_speed_level()
    {
        await server.AdminAsync("config", "speed_200", "Lock");
        await server.AdminAsync("config", "players_5", "Lock");
        await server.AdminAsync("config", "rs_10", "Lock");
        await server.AdminAsync("config", "min_withdraw_amount", "250");
        await server.AdminAsync("config", "games", "12");
        await server.AdminAsync("config", "version_no", "4");

        using var client = new GameClient(server.BaseAddress, SceneNames.LoginLevel);
        // Car 16 at level 4 is a choice the fetch must replace. With speed 200 locked and 250
        // open, the pair becomes car 5, level 2.
        client.Store.SetInt("PlayerCarId", 16);
        client.Store.SetInt("CarLevel", 4);
        var web = client.Add<WebServiceScript>();
        web.GetAdminDefinedProperties();
        client.Settle();

        var store = client.Store;
        Assert.Equal(250, store.GetInt("MinWithdrawAmount"));
        Assert.Equal(12, store.GetInt("GamesLimit"));
        Assert.Equal(4, store.GetInt("VersionNumber"));
        Assert.Equal("Lock", store.GetString("CarSpeedLevel200"));
        Assert.Equal("UnLock", store.GetString("CarSpeedLevel250"));
        Assert.Equal("Lock", store.GetString("FivePlayerMode"));
        Assert.Equal("UnLock", store.GetString("TwoPlayerMode"));
        Assert.Equal("Lock", store.GetString("BetAmountValue10"));
        Assert.Equal("UnLock", store.GetString("BetAmountValue1000"));
        Assert.Equal((5, 2), (store.GetInt("PlayerCarId"), store.GetInt("CarLevel")));

        // The version check of the next login compares against the announced version.
        var update = client.World.CreateObject("UpdateButton");
        // Hidden first, so that the later assertion can pass only if CallLogin shows it. That
        // assertion comes before Settle because the comparison uses the stored version 4 and needs
        // no reply.
        update.SetActive(false);
        web.updateButtonObject = update;
        web.CallLogin();
        Assert.True(update.ActiveSelf);
        client.Settle();

        // Every level locked: the car choice stays as it was.
        foreach (var s in new[] { 250, 300, 350, 400 }) await server.AdminAsync("config", $"speed_{s}", "Lock");
        // A pair other than (5, 2), so that an untouched choice can be told from a repeated
        // selection.
        store.SetInt("PlayerCarId", 3);
        store.SetInt("CarLevel", 1);
        web.GetAdminDefinedProperties();
        client.Settle();
        Assert.Equal((3, 1), (store.GetInt("PlayerCarId"), store.GetInt("CarLevel")));
        Assert.Equal("Lock", store.GetString("CarSpeedLevel400"));
    }
}
