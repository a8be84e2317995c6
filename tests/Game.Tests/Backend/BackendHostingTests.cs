/*
 * Checks which backend addresses a game accepts and how it starts, joins or skips a backend on a
 * loopback port. The hosting tests use real ports: they take a free pair, start backends with
 * Options and ask ProbeAsync whether a port is free or held by another program. Host tells the
 * roles apart, being set for the game that started the backend and null for one that joined. The
 * last test runs a small world to show that hosting waits for the first request and ends with the
 * world.
 */
using System.Net;
using CashCircuit.Engine;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Foundation;
using CashCircuit.TestPorts;

namespace CashCircuit.Game.Tests.Backend;

/// <summary>The backend address setting and the embedded backend a game starts or joins on loopback.</summary>
public sealed class BackendHostingTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("cc-embedded-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// A bare host gets /dev/ appended, a missing final slash is added, and a longer path that
    /// already ends in /dev/ is kept.
    /// </summary>
    [Theory]
    [InlineData("https://cash.example.com/dev/", "https://cash.example.com/dev/")]
    [InlineData("https://cash.example.com", "https://cash.example.com/dev/")]
    [InlineData("http://127.0.0.1:5080/dev", "http://127.0.0.1:5080/dev/")]
    [InlineData("http://localhost:6000/api/dev/", "http://localhost:6000/api/dev/")]
    public void Good_backend_addresses_are_normalised(string given, string expected) =>
        Assert.Equal(expected, BackendAddress.Normalize(given));

    [Theory]
    [InlineData("http://cash.example.com/dev/", "plain http")]
    [InlineData("http://192.168.1.5/dev/", "plain http")]
    [InlineData("ftp://127.0.0.1/dev/", "https")]
    [InlineData("cash.example.com/dev/", "absolute")]
    [InlineData("https://cash.example.com/api/", "must end in /dev/")]
    [InlineData("https://user:pw@cash.example.com/dev/", "user name")]
    [InlineData("https://cash.example.com/dev/?x=1", "query")]
    [InlineData("", "absolute")]
    public void Bad_backend_addresses_are_refused_with_a_message(string given, string words)
    {
        // Assert.Throws wants exactly ArgumentException, not a derived type. Going through Parse
        // shows that the refusal already happens while the command line is read.
        var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(["--backend", given]));
        Assert.Contains(words, e.Message);
    }

    /// <summary>
    /// Three ports are tried from the given one upwards. The search for a UDP port starts at a
    /// random place from 20000 to 31999, which makes clashes between tests running side by side
    /// less likely.
    /// </summary>
    EmbeddedBackendOptions Options(string folder, int port) => new()
    {
        DataFolder = folder,
        FirstPort = port,
        PortsToTry = 3,
        FirstRoomsPort = EmbeddedBackend.FreeUdpPort(20000 + Random.Shared.Next(0, 12000)), // below the ephemeral range, like the HTTP ports
    };

    [Fact]
    public async Task The_first_game_starts_the_backend_a_second_joins_it_and_a_foreign_port_is_skipped()
    {
        // A pair is needed because the third game has to find port + 1 free once the first port is
        // taken.
        var port = LoopbackPorts.FreeTcpPortPair();
        await using var first = await EmbeddedBackend.StartOrJoinAsync(Options(Path.Combine(_folder, "a"), port));
        Assert.NotNull(first.Host);
        Assert.Equal($"http://127.0.0.1:{port}/dev/", first.BaseAddress.AbsoluteUri);
        Assert.NotNull(first.Host!.RoomsPort);
        Assert.True(File.Exists(Path.Combine(_folder, "a", "backend", "cashcircuit.db")));

        await using var second = await EmbeddedBackend.StartOrJoinAsync(Options(Path.Combine(_folder, "b"), port));
        Assert.Null(second.Host);
        Assert.Equal(first.BaseAddress, second.BaseAddress);
        // A joining game creates no backend folder, so there is no second database beside the
        // first game's.
        Assert.False(Directory.Exists(Path.Combine(_folder, "b", "backend")));

        // Disposed here so the port can be probed, and again when the scope ends, so DisposeAsync
        // has to bear a second call. The port becomes free although the joined game is still
        // undisposed.
        await first.DisposeAsync();
        Assert.Equal(EmbeddedBackend.PortState.Free, await EmbeddedBackend.ProbeAsync(port, TimeSpan.FromSeconds(2)));

        // Another program answers on the first port: the game moves on to the next.
        using var foreign = new ForeignServer(port);
        // An answer over HTTP is not enough to be joined: this server replies 200 with JSON, but
        // names another service.
        Assert.Equal(EmbeddedBackend.PortState.Other, await EmbeddedBackend.ProbeAsync(port, TimeSpan.FromSeconds(2)));
        await using var third = await EmbeddedBackend.StartOrJoinAsync(Options(Path.Combine(_folder, "c"), port));
        Assert.NotNull(third.Host);
        Assert.Equal($"http://127.0.0.1:{port + 1}/dev/", third.BaseAddress.AbsoluteUri);
    }

    /// <summary>
    /// Answers requests one after another in a background task. Close makes the waiting
    /// GetContextAsync throw, and the catch ends the loop.
    /// </summary>
    sealed class ForeignServer : IDisposable
    {
        readonly HttpListener _listener = new();
        public ForeignServer(int port)
        {
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    try
                    {
                        var ctx = await _listener.GetContextAsync();
                        ctx.Response.StatusCode = 200;
                        await ctx.Response.OutputStream.WriteAsync("{\"service\":\"something-else\"}"u8.ToArray());
                        ctx.Response.Close();
                    }
                    catch (Exception) { return; }
                }
            });
        }
        public void Dispose() => _listener.Close();
    }

    [Fact]
    public async Task A_game_without_a_backend_address_hosts_one_on_first_use_and_stops_it_when_it_quits()
    {
        var port = LoopbackPorts.FreeTcpPortPair();
        var log = new EngineLog();
        var world = new World(log);
        world.Services.Add(new ProfileStore());
        using var web = new CashCircuit.Engine.WebClient(world.MainThread, log);
        var connection = BackendSetup.Install(world, new GameOptions(), _folder, web, null, Options(_folder, port));
        world.Scenes.Register(SceneNames.MainMenu, _ => { });
        world.Scenes.LoadNow(SceneNames.MainMenu);
        Assert.Equal(EmbeddedBackend.PortState.Free, await EmbeddedBackend.ProbeAsync(port, TimeSpan.FromSeconds(2))); // nothing until asked

        var menu = world.CreateObject("Menu").AddBehaviour<WebServices_MainMenuScript>(w => w.news_text = world.CreateObject("News").AddBehaviour<CashCircuit.Engine.UI.UiText>());
        menu.GetNewNotificationDetails();
        var until = DateTime.UtcNow.AddSeconds(20);
        // The reply reaches the label through frames, so the world must keep running while the
        // backend starts. On a timeout the loop just ends, and the check of the text below fails
        // on the empty label.
        while (menu.news_text!.Text.Length == 0 && DateTime.UtcNow < until)
        {
            world.RunFrame(0.02f);
            Thread.Sleep(5);
        }
        Assert.StartsWith("Welcome to Cash Circuit", menu.news_text.Text);
        Assert.Equal($"http://127.0.0.1:{port}/dev/", connection.BaseAddress!.AbsoluteUri);

        // Shutting the world down must also stop the backend it hosted; the probe below finds the
        // port free again.
        world.Shutdown();
        Assert.Equal(EmbeddedBackend.PortState.Free, await EmbeddedBackend.ProbeAsync(port, TimeSpan.FromSeconds(2)));
    }
}
