using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using CashCircuit.Engine;
using CashCircuit.Engine.Images;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Foundation;
using CashCircuit.TestPorts;
using CashCircuit.Server.Accounts;
using CashCircuit.Server.Hosting;

namespace CashCircuit.Game.Tests.Backend;

/// <summary>A real backend server on loopback over a fresh SQLite file, one per test class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    readonly string _folder = Directory.CreateTempSubdirectory("cc-backend-").FullName;
    int _players;

    public BackendHost Host { get; private set; } = null!;
    public string BaseAddress => Host.BaseAddress!.AbsoluteUri;
    public string OutboxPath => Path.Combine(_folder, "outbox.txt");
    /// <summary>Start the backend without its room service (a server that names none).</summary>
    public bool WithoutRooms { get; init; }

    public async Task InitializeAsync()
    {
        Host = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            Db = "sqlite:" + Path.Combine(_folder, "backend.db"),
            DataFolder = _folder,
            OutboxPath = OutboxPath,
            Accounts = new AccountOptions { PasswordIterations = 1000, ResendCooldown = TimeSpan.Zero },
            RoomsPort = WithoutRooms ? null : 0,
        });
    }

    public async Task DisposeAsync()
    {
        await Host.StopAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>The room service's word on a finish: the server's own rooms secret seals the finishers, winner first.</summary>
    public Task<CashCircuit.Server.Outcome?> RefereeAsync(string matchId, params Player[] finishers)
    {
        var secret = System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(Path.Combine(_folder, RoomsSecret.FileName)).Trim());
        var result = new CashCircuit.Rooms.MatchResult(matchId, finishers.Select(f => new CashCircuit.Rooms.MatchFinisher(f.UserId, "00:2:5")).ToArray(),
            finishers.Select(f => f.UserId).ToArray());
        return Host.Referee.TakeAsync(CashCircuit.Rooms.SealedMatchResult.Seal(secret, result));
    }

    /// <summary>The last passcode the outbox holds for a mobile number (the SMS stand-in; its other lines are notices).</summary>
    public string PasscodeFor(string mobile) => Passcodes().Last(p => p.Mobile == mobile).Code;

    /// <summary>The newest passcode in the outbox, whoever it was sent to.</summary>
    public string LastPasscode() => Passcodes().Last().Code;

    IEnumerable<(string Mobile, string Code)> Passcodes() => File.ReadAllLines(OutboxPath)
        .Select(l => l.Split(' '))
        .Where(f => f.Length == 2 && f[1].Length == 6 && f[1].All(char.IsAsciiDigit))
        .Select(f => (f[0], f[1]));

    public string NewMobile() => "9" + (100000000 + Random.Shared.Next(0, 899999999)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs an operator command (credit, config, kyc...) and asserts it worked.</summary>
    public async Task AdminAsync(params string[] args)
    {
        var output = new StringWriter();
        var code = await new CashCircuit.Server.Admin.AdminCommands(Host.Services, output).RunAsync(args);
        Assert.True(code == 0, output.ToString());
    }

    /// <summary>A verified player made through the server's paths, as a finished sign-up leaves it.</summary>
    public async Task<Player> NewPlayerAsync(decimal credit = 0)
    {
        var n = Interlocked.Increment(ref _players);
        var name = $"racer{n}x{Random.Shared.Next(1000, 9999)}";
        var mobile = NewMobile();
        using var http = new HttpClient { BaseAddress = Host.BaseAddress };
        var reg = await PostAsync(http, "register", null, ("username", name), ("mobile", mobile), ("name", "Racer " + n), ("password", "secret" + n), ("email", name + "@example.com"));
        await PostAsync(http, "verify-register-otp", null, ("token", reg.GetProperty("token").GetString()!), ("otp", PasscodeFor(mobile)));
        var login = await PostAsync(http, "login", null, ("username", name), ("password", "secret" + n), ("version", "1"));
        var player = new Player(name, "secret" + n, login.GetProperty("user_id").GetString()!, login.GetProperty("session_token").GetString()!);
        if (credit > 0) await AdminAsync("credit", name, credit.ToString(CultureInfo.InvariantCulture));
        return player;
    }

    static async Task<JsonElement> PostAsync(HttpClient http, string path, string? session, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))) };
        if (session != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        using var reply = await http.SendAsync(request);
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var item = doc.RootElement.GetProperty("response")[0].Clone();
        Assert.True(item.GetProperty("status").GetString() == "Valid", $"{path}: {item}");
        return item;
    }
}

public sealed record Player(string Name, string Password, string UserId, string Session);

/// <summary>
/// A game world on its own data folder talking to a backend address, with a scene to put the
/// controllers in. Frames run with a fixed frame time while real requests travel.
/// </summary>
public sealed class GameClient : IDisposable
{
    public string DataFolder { get; } = Directory.CreateTempSubdirectory("cc-client-").FullName;
    public List<string> LogLines { get; } = [];
    public World World { get; }
    public ProfileStore Store => World.Service<ProfileStore>();
    public BackendConnection Connection => World.Service<BackendConnection>();

    /// <summary>An empty scene to put the controllers under test in, with no screen starting steps of its own.</summary>
    public const string StepsScene = "BackendSteps";

    public GameClient(string backend, string scene = StepsScene, bool autoplay = false)
    {
        var log = new EngineLog();
        log.AddSink(line => { lock (LogLines) LogLines.Add(line); });
        World = GameApp.CreateWorld(new GameOptions { Headless = true, FixedDt = 0.02f, Backend = backend, Autoplay = autoplay }, DataFolder, log);
        World.Scenes.Register(StepsScene, _ => { });
        World.Scenes.LoadNow(scene);
    }

    /// <summary>Plays a logged-in player on this device: the id in the store and the session in the credential storage.</summary>
    public GameClient As(Player p)
    {
        Store.SetString("user_id", p.UserId);
        Store.Save();
        Connection.Session.Keep(p.Session);
        return this;
    }

    /// <summary>A text input of the current scene holding a text.</summary>
    public UiInputField Input(string text = "") => World.CreateObject("Input").AddBehaviour<UiInputField>(f => f.Text = text);
    public UiText Label() => World.CreateObject("Label").AddBehaviour<UiText>();
    public UiButton Button() => World.CreateObject("Button").AddBehaviour<UiButton>();

    public T Add<T>(Action<T>? init = null) where T : Behaviour, new() => World.CreateObject(typeof(T).Name).AddBehaviour(init);

    /// <summary>A main-menu controller with a recording menu on its object.</summary>
    public (WebServices_MainMenuScript Web, MenuRecorder Menu) AddMenu()
    {
        var o = World.CreateObject("MainMenu");
        var menu = o.AddBehaviour<MenuRecorder>();
        var web = o.AddBehaviour<WebServices_MainMenuScript>();
        Frames(1);
        return (web, menu);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) World.RunFrame(0.02f);
    }

    /// <summary>Runs frames until no request is in flight or waiting to be handled, three frames in a row.</summary>
    public void Settle(double seconds = 20)
    {
        var web = World.Service<CashCircuit.Engine.WebClient>();
        var until = DateTime.UtcNow.AddSeconds(seconds);
        var quiet = 0;
        while (quiet < 3)
        {
            Assert.True(DateTime.UtcNow < until, "the backend steps did not finish in time");
            World.RunFrame(0.02f);
            var busy = web.InFlight + World.MainThread.Pending + World.FindBehaviours<BackendController>(includeInactive: true).Sum(c => c.RequestsInFlight);
            quiet = busy == 0 ? quiet + 1 : 0;
            if (quiet == 0) Thread.Sleep(2);
        }
    }

    public string AllLog()
    {
        lock (LogLines) return string.Join("\n", LogLines);
    }

    public void Dispose()
    {
        World.Service<CashCircuit.Engine.WebClient>().Dispose();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}

/// <summary>The menu side of the main-menu controller, recording what it was asked to show.</summary>
public sealed class MenuRecorder : Behaviour, IMainMenu
{
    public List<string> Popups { get; } = [];
    public List<string> Calls { get; } = [];
    public (float Value, float Withdrawable)? Rs;
    public int? Hits;

    public void ShowPopup(string message) => Popups.Add(message);
    public void SetRsValue(float value, float withdrawableBalance) => Rs = (value, withdrawableBalance);
    public void SetHitsValue(int hits) => Hits = hits;
    public void UpdateBankDetailsInText() => Calls.Add(nameof(UpdateBankDetailsInText));
    public void SetPercentage() => Calls.Add(nameof(SetPercentage));
    public void ResetCoinValue() => Calls.Add(nameof(ResetCoinValue));
    public void ResetDiamondValue() => Calls.Add(nameof(ResetDiamondValue));
}

/// <summary>A history list keeping its rows (the header row is not modelled).</summary>
public sealed class RowList : IRowList
{
    public List<string[]> Rows { get; } = [];
    public int Clears { get; private set; }
    public void RemoveDataBlocks() { Clears++; Rows.Clear(); }
    public void CreateDataBlock(IReadOnlyList<string> texts) => Rows.Add(texts.ToArray());
}

/// <summary>
/// A loopback HTTP server that answers each path with a scripted reply (status code, body,
/// delay) and records every request: path, form body and Authorization header.
/// </summary>
public sealed class ScriptedResponder : IDisposable
{
    readonly HttpListener _listener;
    readonly ConcurrentDictionary<string, Scripted> _script = new();
    readonly ConcurrentDictionary<string, Func<Received, Scripted>> _answers = new();

    public sealed record Scripted(int Status, string Body, int DelayMs = 0);
    public sealed record Received(string Path, string Body, string? Authorization, string? ContentType);

    public string BaseAddress { get; }
    public ConcurrentQueue<Received> Requests { get; } = new();

    public ScriptedResponder()
    {
        (_listener, var port) = LoopbackPorts.StartHttpListener();
        BaseAddress = $"http://127.0.0.1:{port}/dev/";
        _ = LoopAsync();
    }

    /// <summary>Sets the reply of a path, given to every request of it from now on.</summary>
    public ScriptedResponder On(string path, string body, int status = 200, int delayMs = 0)
    {
        _script[path] = new Scripted(status, body, delayMs);
        return this;
    }

    /// <summary>Answers each request of a path as <paramref name="answer"/> decides from it (who sent it, what it holds).</summary>
    public ScriptedResponder OnRequest(string path, Func<Received, Scripted> answer)
    {
        _answers[path] = answer;
        return this;
    }

    /// <summary>A reply of items, each given as field/value pairs.</summary>
    public ScriptedResponder OnItems(string path, params object[] items) =>
        On(path, JsonSerializer.Serialize(new Dictionary<string, object> { ["response"] = items }));

    public Received[] To(string path) => Requests.Where(r => r.Path == path).ToArray();

    async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = AnswerAsync(ctx);
        }
    }

    async Task AnswerAsync(HttpListenerContext ctx)
    {
        try
        {
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var path = ctx.Request.Url!.AbsolutePath.StartsWith("/dev/", StringComparison.Ordinal) ? ctx.Request.Url.AbsolutePath[5..] : ctx.Request.Url.AbsolutePath;
            var received = new Received(path, body, ctx.Request.Headers["Authorization"], ctx.Request.ContentType);
            Requests.Enqueue(received);
            var reply = _answers.TryGetValue(path, out var answer) ? answer(received)
                : _script.TryGetValue(path, out var scripted) ? scripted : new Scripted(404, "{\"response\":[]}");
            if (reply.DelayMs > 0) await Task.Delay(reply.DelayMs);
            var bytes = Encoding.UTF8.GetBytes(reply.Body);
            ctx.Response.StatusCode = reply.Status;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception) when (!_listener.IsListening)
        {
        }
        catch (HttpListenerException)
        {
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        // Closing looks the port's endpoint up again and can meet another test's listener that took
        // the freed port in the meantime; the responder is gone either way.
        try { _listener.Close(); }
        catch (HttpListenerException) { }
    }
}

static class Pictures
{
    /// <summary>Writes a small real PNG into a folder and returns its file name.</summary>
    public static string WritePng(string folder, string name, int width = 32, int height = 32)
    {
        File.WriteAllBytes(Path.Combine(folder, name), ImageCodec.EncodePng(RgbaImage.Filled(width, height, 10, 200, 30)));
        return name;
    }
}
