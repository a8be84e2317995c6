/*
 * Starts a complete backend inside the benchmark's own process and makes ready-to-race bot
 * accounts on it. StartAsync brings the host up on a temp folder; NewBotAsync then takes each
 * player through the backend's HTTP sign-up, credits it by an admin command and writes a profile
 * for its bot. The folder ties these steps together: database, outbox and bot profiles live in it,
 * and disposal removes it after stopping the host.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using CashCircuit.Engine;
using CashCircuit.Game.Foundation;
using CashCircuit.Server.Accounts;
using CashCircuit.Server.Hosting;

namespace CashCircuit.Bench.Bots;

/// <summary>
/// A backend with its room service in the benchmark's process, on a fresh SQLite file, and bot
/// accounts on it: signed up with their passcodes, credited, and with profiles that have passed
/// the cash-race gate.
/// </summary>
internal sealed class BotRaceServer : IAsyncDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("cc-bench-bots-").FullName;
    BackendHost _host = null!;

    public Uri BaseAddress => _host.BaseAddress!;
    public string Folder => _folder;

    public static async Task<BotRaceServer> StartAsync()
    {
        var s = new BotRaceServer();
        // Port 0 lets the system pick a free port, so the address must be read from BaseAddress
        // once the host is up.
        s._host = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            Db = "sqlite:" + Path.Combine(s._folder, "backend.db"),
            DataFolder = s._folder,
            OutboxPath = Path.Combine(s._folder, "outbox.txt"),
            RoomsPort = 0,
            Accounts = new AccountOptions { PasswordIterations = 1000, ResendCooldown = TimeSpan.Zero },
        });
        return s;
    }

    /// <summary>A verified, credited player and a data folder for its bot.</summary>
    public async Task<(string Name, string Password, string DataFolder)> NewBotAsync(int index, decimal credit)
    {
        var name = $"benchbot{index}x{Random.Shared.Next(1000, 9999)}";
        // Gives ten digits: a 9 and a nine-digit random number.
        var mobile = "9" + Random.Shared.Next(100000000, 999999999).ToString(CultureInfo.InvariantCulture);
        var password = "Kite-runner" + index;
        using var http = new HttpClient { BaseAddress = BaseAddress };
        var token = (await PostAsync(http, "register", ("username", name), ("mobile", mobile), ("name", "Bench " + index),
            ("password", password), ("email", name + "@example.com"))).GetProperty("token").GetString()!;
        // The passcode is read back from the outbox, where a matching line is the mobile number, a
        // space and the code. The last match wins, so a later code for the same number replaces an
        // earlier one.
        var otp = File.ReadAllLines(Path.Combine(_folder, "outbox.txt")).Select(l => l.Split(' ')).Last(f => f.Length == 2 && f[0] == mobile)[1];
        await PostAsync(http, "verify-register-otp", ("token", token), ("otp", otp));
        var output = new StringWriter();
        if (await new CashCircuit.Server.Admin.AdminCommands(_host.Services, output).RunAsync(["credit", name, credit.ToString(CultureInfo.InvariantCulture)]) != 0)
            throw new InvalidOperationException(output.ToString());
        var data = Path.Combine(_folder, name);
        Directory.CreateDirectory(data);
        var store = new ProfileStore(Path.Combine(data, CashCircuit.Game.GameApp.StoreFileName));
        // The level must be saved before the bot opens this folder, as the bot only gets the path.
        store.Set(StoreKeys.LevelId(0, 2), 1);
        store.Save();
        return (name, password, data);
    }

    static async Task<JsonElement> PostAsync(HttpClient http, string path, params (string, string)[] fields)
    {
        using var reply = await http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        var item = (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("response")[0];
        if (item.GetProperty("status").GetString() != "Valid") throw new InvalidOperationException($"{path}: {item}");
        return item.Clone();
    }

    /// <summary>
    /// The first three fields are the averages over 1, 5 and 15 minutes; where there is no such
    /// file the answer is "?".
    /// </summary>
    public static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    public async ValueTask DisposeAsync()
    {
        await _host.StopAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
