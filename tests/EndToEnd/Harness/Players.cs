using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace CashCircuit.EndToEnd.Harness;

/// <summary>A player with an account on the server: what the bot logs in with.</summary>
public sealed record PlayerAccount(string Name, string Password, string UserId);

/// <summary>
/// Players made the way people make them: sign-up, the passcode from the server's outbox, and
/// deposits through the payment page (the server's sandbox gateway).
/// </summary>
public sealed partial class Players(BackendProcess server) : IDisposable
{
    readonly HttpClient _http = new() { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    static int _made;

    [GeneratedRegex("name=\"intent\" value=\"([0-9a-f]+)\"")]
    private static partial Regex IntentField();

    /// <summary>A verified player; with a deposit when <paramref name="deposit"/> is above 0.</summary>
    public async Task<PlayerAccount> NewAsync(decimal deposit = 0)
    {
        var n = Interlocked.Increment(ref _made);
        var name = $"bot{n}x{Random.Shared.Next(10000, 99999)}";
        var mobile = "9" + Random.Shared.Next(100000000, 999999999).ToString(CultureInfo.InvariantCulture);
        var password = $"Kite-runner{n}";
        var reg = await PostAsync("register", null, ("username", name), ("mobile", mobile), ("name", "Bot " + n), ("password", password), ("email", name + "@example.com"));
        await PostAsync("verify-register-otp", null, ("token", reg.GetProperty("token").GetString()!), ("otp", Passcode(mobile)));
        var login = await PostAsync("login", null, ("username", name), ("password", password), ("version", "1"));
        var player = new PlayerAccount(name, password, login.GetProperty("user_id").GetString()!);
        if (deposit > 0) await DepositAsync(player, deposit);
        return player;
    }

    /// <summary>Pays through the payment page as a player does: the amount and the password, then the Pay button.</summary>
    public async Task DepositAsync(PlayerAccount p, decimal rupees)
    {
        var amount = rupees.ToString(CultureInfo.InvariantCulture);
        var confirm = await PageAsync(("user_id", p.UserId), ("amount", amount), ("password", p.Password));
        var intent = IntentField().Match(confirm);
        Assert.True(intent.Success, confirm);
        Assert.Contains("Payment successful", await PageAsync(("intent", intent.Groups[1].Value)));
    }

    async Task<string> PageAsync(params (string, string)[] fields)
    {
        using var reply = await _http.PostAsync("/app-payu/make-payment.php", Form(fields));
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>A fresh login session of the player (for a request a test makes in the player's name).</summary>
    public async Task<string> SessionAsync(PlayerAccount p) =>
        (await PostAsync("login", null, ("username", p.Name), ("password", p.Password), ("version", "1"))).GetProperty("session_token").GetString()!;

    /// <summary>A request in the player's name; the reply's first item whatever its status.</summary>
    public async Task<JsonElement> AsAsync(PlayerAccount p, string path, params (string, string)[] fields)
    {
        var session = await SessionAsync(p);
        return await SendAsync(path, session, [("user_id", p.UserId), .. fields]);
    }

    string Passcode(string mobile) => File.ReadAllLines(server.OutboxPath)
        .Select(l => l.Split(' '))
        .Last(f => f.Length == 2 && f[0] == mobile && f[1].Length == 6)[1];

    async Task<JsonElement> PostAsync(string path, string? session, params (string, string)[] fields)
    {
        var item = await SendAsync(path, session, fields);
        Assert.True(item.GetProperty("status").GetString() == "Valid", $"{path}: {item}");
        return item;
    }

    async Task<JsonElement> SendAsync(string path, string? session, (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = Form(fields) };
        if (session != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        using var reply = await _http.SendAsync(request);
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("response")[0].Clone();
    }

    static FormUrlEncodedContent Form((string, string)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    public void Dispose() => _http.Dispose();
}
