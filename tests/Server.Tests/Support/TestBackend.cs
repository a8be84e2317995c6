using System.Net.Http.Headers;
using System.Text.Json;
using CashCircuit.Server.Accounts;
using CashCircuit.Server.Hosting;

namespace CashCircuit.Server.Tests.Support;

/// <summary>A real backend on loopback over a fresh database, with helpers to call its paths as the game does.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    private int _players;

    private TestBackend(BackendHost host, string folder, string db, FakeTimeProvider clock)
    {
        Host = host;
        Clock = clock;
        Folder = folder;
        Db = db;
        Http = new HttpClient { BaseAddress = host.BaseAddress };
    }

    public BackendHost Host { get; }

    /// <summary>The server's clock: it stands still until the test moves it.</summary>
    public FakeTimeProvider Clock { get; }
    public string Folder { get; }
    public string Db { get; }
    public HttpClient Http { get; }
    public BackendServices Services => Host.Services;
    public string OutboxPath => Path.Combine(Folder, "outbox.txt");

    public static async Task<TestBackend> StartAsync(DbKind kind = DbKind.Sqlite, Action<BackendOptions>? configure = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cc-server-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var db = TestDatabases.New(kind, folder);
        var clock = new FakeTimeProvider();
        var options = new BackendOptions
        {
            Time = clock,
            Limits = CashCircuit.Server.Http.RequestLimitOptions.None,
            Urls = "http://127.0.0.1:0",
            Db = db,
            DataFolder = folder,
            OutboxPath = Path.Combine(folder, "outbox.txt"),
            Accounts = new AccountOptions { PasswordIterations = 1000, ResendCooldown = TimeSpan.Zero },
        };
        configure?.Invoke(options);
        return new TestBackend(await BackendHost.StartAsync(options), folder, db, clock);
    }

    /// <summary>The rooms secret this server generated in its data folder.</summary>
    public byte[] RoomsSecretBytes => System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(Path.Combine(Folder, RoomsSecret.FileName)).Trim());

    /// <summary>A match result as the room service seals it: the finishers in order, the first the winner.</summary>
    public string SealResult(string matchId, IReadOnlyList<string> seated, params TestPlayer[] finishers) => CashCircuit.Rooms.SealedMatchResult.Seal(RoomsSecretBytes,
        new CashCircuit.Rooms.MatchResult(matchId, finishers.Select((f, i) => new CashCircuit.Rooms.MatchFinisher(f.UserId, $"00:1:{i}")).ToArray(), seated));

    /// <summary>Hands the server the room service's result of a match whose room seated everyone who paid into it.</summary>
    public async Task<CashCircuit.Server.Outcome?> RefereeAsync(string matchId, params TestPlayer[] finishers)
    {
        var seated = await Services.Db.ReadAsync(s => s.ListAsync("SELECT user_id FROM match_stakes WHERE match_id = @m AND refunded = 0",
            r => r.GetInt64(0).ToString(System.Globalization.CultureInfo.InvariantCulture), ("m", matchId)));
        return await Host.Referee.TakeAsync(SealResult(matchId, seated, finishers));
    }

    /// <summary>A refereed win followed by the winner's own "game-won", as a race ends.</summary>
    public async Task<Reply> WinAsync(TestPlayer winner, string matchId, string gameType = "1")
    {
        // The room service retries a result the backend could not take (a cut database connection) until it is taken.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await RefereeAsync(matchId, winner);
                break;
            }
            catch (CashCircuit.Server.Storage.DatabaseUnavailableException) when (attempt < 20)
            {
                await Task.Delay(50);
            }
        }
        return await AsAsync(winner, "game-won", ("game_type", gameType), ("won_amount", "0"), ("game_id", matchId));
    }

    /// <summary>Posts a form (fields in the given order) and returns the first reply item.</summary>
    public async Task<Reply> PostAsync(string path, string? session, params (string Key, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))),
        };
        if (session != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        using var response = await Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{path} answered HTTP {(int)response.StatusCode}: {body}");
        return Reply.Parse(body);
    }

    /// <summary>Posts as a player: the session header and "user_id" first, as the game sends it.</summary>
    public Task<Reply> AsAsync(TestPlayer p, string path, params (string Key, string Value)[] fields) =>
        PostAsync(path, p.Session, [("user_id", p.UserId), .. fields]);

    /// <summary>The last passcode the outbox holds for a mobile number.</summary>
    public string PasscodeFor(string mobile) => OutboxLinesFor(mobile).Last(IsPasscode);

    /// <summary>The messages other than passcodes the outbox holds for a mobile number, oldest first.</summary>
    public List<string> NoticesFor(string mobile) => OutboxLinesFor(mobile).Where(t => !IsPasscode(t)).ToList();

    private IEnumerable<string> OutboxLinesFor(string mobile) => File.Exists(OutboxPath)
        ? File.ReadAllLines(OutboxPath).Where(l => l.StartsWith(mobile + " ", StringComparison.Ordinal)).Select(l => l[(mobile.Length + 1)..])
        : [];

    private static bool IsPasscode(string text) => text.Length == 6 && text.All(char.IsAsciiDigit);

    /// <summary>Uploads a payout picture as the game does: one file part, no fields, the session header.</summary>
    public async Task<Reply> UploadAsync(TestPlayer? p, byte[] bytes)
    {
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(file, "file", "001.png");
        using var request = new HttpRequestMessage(HttpMethod.Post, "file-upload") { Content = form };
        if (p != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Session);
        using var response = await Http.SendAsync(request);
        return Reply.Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>A PNG signature and IHDR chunk header padded to the wanted size; <paramref name="mark"/> tells pictures apart.</summary>
    public static byte[] Png(int size, byte mark = 0)
    {
        var bytes = new byte[Math.Max(size, 40)];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        bytes[^1] = mark;
        return bytes;
    }

    /// <summary>Registers, verifies and logs in a new player.</summary>
    public async Task<TestPlayer> NewPlayerAsync(string? name = null)
    {
        var n = Interlocked.Increment(ref _players);
        name ??= $"player{n}";
        var mobile = "9" + (100000000 + Random.Shared.Next(0, 899999999)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var reg = await PostAsync("register", null, ("username", name), ("mobile", mobile), ("name", "Player " + n),
            ("password", "secret" + n), ("email", $"{name}@example.com"));
        Assert.Equal("Valid", reg.Status);
        var verified = await PostAsync("verify-register-otp", null, ("token", reg["token"]), ("otp", PasscodeFor(mobile)));
        Assert.Equal("Valid", verified.Status);
        var login = await PostAsync("login", null, ("username", name), ("password", "secret" + n), ("version", "1"));
        Assert.Equal("Valid", login.Status);
        return new TestPlayer(name, mobile, "secret" + n, login["user_id"], login["session_token"]);
    }

    /// <summary>A player with a deposit in the wallet, credited the way the operator does it.</summary>
    public async Task<TestPlayer> NewPlayerWithAsync(decimal rupees, string? name = null)
    {
        var p = await NewPlayerAsync(name);
        if (rupees > 0) await CreditAsync(p, rupees);
        return p;
    }

    public async Task CreditAsync(TestPlayer p, decimal rupees)
    {
        var output = new StringWriter();
        var code = await new Admin.AdminCommands(Services, output).RunAsync(["credit", p.Name, rupees.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        Assert.True(code == 0, output.ToString());
    }

    public async Task<(decimal Balance, decimal Withdrawable)> BalanceAsync(TestPlayer p)
    {
        var r = await AsAsync(p, "balance");
        Assert.Equal("Valid", r.Status);
        return (decimal.Parse(r["balance"], System.Globalization.CultureInfo.InvariantCulture),
            decimal.Parse(r["withdrawable_balance"], System.Globalization.CultureInfo.InvariantCulture));
    }

    public async Task AssertLedgerConsistentAsync()
    {
        var problems = await Wallet.LedgerAudit.CheckAsync(Services.Db);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

public sealed record TestPlayer(string Name, string Mobile, string Password, string UserId, string Session);

/// <summary>The first item of a reply, with fields read as text the way the game reads them.</summary>
public sealed class Reply(JsonElement item, string body)
{
    public string Body { get; } = body;
    public JsonElement Element { get; } = item;
    public string Status => this["status"];
    public string Message => this["message"];

    public string this[string key] => Element.TryGetProperty(key, out var v)
        ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText()
        : "";

    public List<JsonElement> Rows(string key) => Element.TryGetProperty(key, out var v) ? v.EnumerateArray().ToList() : [];

    public static Reply Parse(string body)
    {
        using var doc = JsonDocument.Parse(body);
        var items = doc.RootElement.GetProperty("response");
        Assert.Equal(1, items.GetArrayLength());
        return new Reply(items[0].Clone(), body);
    }
}
