/*
 * Checks the operator's admin commands and the start-up configuration file against a live test
 * backend. One test runs the built server program as a separate process on the backend's database
 * and data folder, then reads balances and settings back through the running server, so a change
 * has to cross a process boundary to be seen. The refusal cases run the command object in-process
 * with a captured writer. The last test starts backends with a settings file, first a good one and
 * then a bad one.
 */
using System.Diagnostics;
using CashCircuit.Server.Tests.Support;

namespace CashCircuit.Server.Tests;

public sealed class AdminTests
{
    /// <summary>Runs "Server admin ARGS" as the operator would, on the running backend's database.</summary>
    private static async Task<(int Code, string Output)> AdminAsync(TestBackend b, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The database and folder options go after the command's own arguments, so a credit runs
        // as "Server.dll admin credit kiran 250.75 --db ... --data ...", on the same data the
        // backend has open.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Server.dll"), "admin" }.Concat(args).Concat(["--db", b.Db, "--data", b.Folder]))
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both pipes are being drained before the exit is awaited; a child that filled an unread
        // pipe would block on its write and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await output + await error);
    }

    [Fact]
    public async Task Operator_commands_change_a_running_servers_data_and_settings()
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerAsync("kiran");

        var credit = await AdminAsync(b, "credit", "kiran", "250.75");
        Assert.True(credit.Code == 0, credit.Output);
        Assert.Equal((250.75m, 0m), await b.BalanceAsync(p));
        Assert.Single((await b.AsAsync(p, "payment_transactions")).Rows("transactions"));

        var config = await AdminAsync(b, "config", "rs_100", "Lock");
        Assert.True(config.Code == 0, config.Output);
        b.Clock.Advance(TimeSpan.FromSeconds(1.1)); // settings are reread once a second
        Assert.Equal("Lock", (await b.PostAsync("min-withdraw-amount", null))["rs_100"]);
        Assert.Contains("rs_100               Lock", (await AdminAsync(b, "config")).Output);

        var wallet = await AdminAsync(b, "wallet", "kiran");
        Assert.Contains("balance 250.75 = deposits 250.75 + winnings (withdrawable) 0", wallet.Output);
        Assert.Contains("Deposit", wallet.Output);
        Assert.Contains("ledger consistent", (await AdminAsync(b, "audit")).Output);
    }

    [Theory]
    [InlineData(new[] { "credit", "nobody", "10" }, 1, "No player named 'nobody'.")]
    [InlineData(new[] { "credit", "kiran", "-10" }, 1, "The amount must be a positive number of rupees")]
    [InlineData(new[] { "credit", "kiran", "1e9" }, 1, "The amount must be a positive number of rupees")]
    [InlineData(new[] { "redeem-settle", "x" }, 1, "The request id must be a whole number.")]
    [InlineData(new[] { "redeem-reject", "42" }, 1, "There is no withdrawal request 42.")]
    [InlineData(new[] { "config", "percentage", "150" }, 1, "Setting 'percentage' must be a whole number from 0 to 100.")]
    [InlineData(new[] { "config", "nope", "1" }, 1, "Unknown setting 'nope'.")]
    [InlineData(new[] { "launch-rockets" }, 2, "admin commands")]
    public async Task Bad_operator_commands_explain_themselves_and_change_nothing(string[] args, int code, string message)
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerAsync("kiran");
        // No process is started here: the command works on the backend's own services, and its
        // text lands in this writer.
        var output = new StringWriter();
        Assert.Equal(code, await new Admin.AdminCommands(b.Services, output).RunAsync(args));
        Assert.Contains(message, output.ToString());
        // Player and setting are read back after each case, so a refused credit that still moved
        // money, or a refused percentage that was still stored, would show.
        Assert.Equal((0m, 0m), await b.BalanceAsync(p));
        Assert.Equal("10", (await b.PostAsync("percentage", null))["percentage"]);
    }

    [Fact]
    public async Task A_configuration_file_is_checked_and_applied_at_start()
    {
        // The random name keeps overlapping runs from overwriting each other's file.
        var file = Path.Combine(Path.GetTempPath(), "cc-config-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(file, """{"percentage": 15, "speed_400": "Lock", "notification": "Hello racers", "registrations": "Off"}""");
        try
        {
            await using (var b = await TestBackend.StartAsync(configure: o => o.ConfigPath = file))
            {
                Assert.Equal("15", (await b.PostAsync("percentage", null))["percentage"]);
                Assert.Equal("Lock", (await b.PostAsync("min-withdraw-amount", null))["speed_400"]);
                Assert.Equal("Off", (await b.PostAsync("registration-status", null))["registrations"]);
            }
            await File.WriteAllTextAsync(file, """{"percentage": "lots"}""");
            // Start-up itself has to fail, and with exactly this exception type, since ThrowsAsync
            // does not accept derived ones; the message must name the setting at fault.
            var ex = await Assert.ThrowsAsync<InvalidDataException>(() => TestBackend.StartAsync(configure: o => o.ConfigPath = file));
            Assert.Contains("Setting 'percentage'", ex.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
