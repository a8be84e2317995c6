/*
 * Pins how the command line parser splits the server's options from an operator's admin command,
 * and which lines it refuses with an ArgumentException. Only parsing is exercised; no server is
 * started.
 */
using CashCircuit.Server.Hosting;

namespace CashCircuit.Server.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Server_options_and_admin_commands_are_told_apart()
    {
        // Port 0 has to come through as a real value, distinct from an unset null.
        var serve = CommandLine.Parse(["--urls", "http://127.0.0.1:5081", "--db", "postgres:Host=x", "--rooms-port", "0", "--rooms-bind", "0.0.0.0,::", "--rooms-transports", "3", "--rooms-state-lanes", "2", "--otp-outbox", "/tmp/o.txt"]);
        Assert.Null(serve.AdminArgs);
        Assert.Equal(("http://127.0.0.1:5081", "postgres:Host=x", (int?)0, "0.0.0.0,::", 3, 2, "/tmp/o.txt"),
            (serve.Options.Urls, serve.Options.Db, serve.Options.RoomsPort, serve.Options.RoomsBind, serve.Options.RoomsTransports, serve.Options.RoomsStateLanes, serve.Options.OutboxPath));

        var admin = CommandLine.Parse(["admin", "credit", "asha", "100", "--db", "sqlite:/tmp/x.db"]);
        Assert.Equal(["credit", "asha", "100"], admin.AdminArgs);
        Assert.Equal("sqlite:/tmp/x.db", admin.Options.Db);
    }

    /// <summary>
    /// Ports above 65535 or below 0 and counts outside their range fail, as do an unknown option, a
    /// bare word other than admin, and an option without its value.
    /// </summary>
    [Theory]
    [InlineData("--rooms-port", "70000")]
    [InlineData("--rooms-port", "-1")]
    [InlineData("--rooms-transports", "0")]
    [InlineData("--rooms-transports", "17")]
    [InlineData("--rooms-state-lanes", "0")]
    [InlineData("--no-such-option")]
    [InlineData("serve")]
    [InlineData("--db")]
    public void Bad_command_lines_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
}
