using CashCircuit.Rooms;
using CashCircuit.Server.Hosting;
using CashCircuit.Server.Tests.Support;

namespace CashCircuit.Server.Tests;

public sealed class RoomTicketTests
{
    private const string Secret = "a-test-secret-of-enough-length";

    [Fact]
    public async Task A_ticket_carries_the_player_and_nick_and_verifies_with_the_rooms_secret()
    {
        await using var b = await TestBackend.StartAsync(configure: o => { o.RoomsPort = 0; o.RoomsSecret = Secret; });
        var p = await b.NewPlayerAsync("nitro");
        var other = await b.NewPlayerAsync("blaze");
        var r = await b.AsAsync(p, "rooms-ticket", ("nick_name", "Nitro King"));
        Assert.Equal("Valid", r.Status);
        Assert.Equal(b.Host.RoomsPort.ToString(), r["rooms_port"]);
        var expires = DateTimeOffset.FromUnixTimeSeconds(long.Parse(r["expires"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.InRange(expires - DateTimeOffset.UtcNow, TimeSpan.FromMinutes(59), TimeSpan.FromMinutes(61));
        Assert.True(RoomTicket.TryVerify(System.Text.Encoding.UTF8.GetBytes(Secret), r["ticket"], DateTimeOffset.UtcNow, out var user, out var nick));
        Assert.Equal((p.UserId, "Nitro King"), (user, nick));
        Assert.False(RoomTicket.TryVerify(System.Text.Encoding.UTF8.GetBytes(Secret), r["ticket"], DateTimeOffset.UtcNow.AddHours(2), out _, out _));

        Assert.Equal("Valid", (await b.AsAsync(p, "rooms-ticket", ("nick_name", "nitro"))).Status);
        await b.AsAsync(other, "game-entry", ("game_type", "1"), ("amount", "10"), ("game_id", "ROOM1-x"));
        foreach (var taken in new[] { "BLAZE", $"Racer-{other.UserId}" })
            Assert.Equal("This nick name belongs to another player. Please choose another one.", (await b.AsAsync(p, "rooms-ticket", ("nick_name", taken))).Message);
        foreach (var bad in new[] { "", " padded ", new string('n', 21), "tab\there" })
            Assert.Equal("Invalid", (await b.AsAsync(p, "rooms-ticket", ("nick_name", bad))).Status);
    }

    [Fact]
    public async Task Without_a_given_secret_one_is_generated_once_and_kept_in_the_data_folder()
    {
        string secretFile;
        await using (var b = await TestBackend.StartAsync())
        {
            secretFile = Path.Combine(b.Folder, RoomsSecret.FileName);
            var first = await File.ReadAllTextAsync(secretFile);
            Assert.True(first.Length >= 32);
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secretFile));
            var again = RoomsSecret.Resolve(null, null, b.Folder);
            Assert.Equal(first, System.Text.Encoding.UTF8.GetString(again));
            var p = await b.NewPlayerAsync();
            var r = await b.AsAsync(p, "rooms-ticket", ("nick_name", "Solo"));
            Assert.True(RoomTicket.TryVerify(again, r["ticket"], DateTimeOffset.UtcNow, out _, out _));
            Assert.Equal("", r["rooms_port"]);
        }
    }

    [Fact]
    public async Task Rooms_only_runs_the_room_service_without_http()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cc-rooms-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            await using var host = await BackendHost.StartAsync(new BackendOptions { RoomsOnly = true, DataFolder = folder, RoomsSecret = Secret });
            Assert.Null(host.BaseAddress);
            Assert.True(host.RoomsPort > 0);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
