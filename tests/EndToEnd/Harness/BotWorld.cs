using System.Diagnostics;
using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Game;
using CashCircuit.Game.Bot;
using CashCircuit.Game.Multiplayer;
using CashCircuit.Rooms;

namespace CashCircuit.EndToEnd.Harness;

/// <summary>
/// A bot as a game world in the test's own process: the same options, services, scenes and bot
/// as the executable, stepped by the test at the bot's fixed frame time. The test can then do
/// what it cannot do to a process, such as holding back the room messages a client has received.
/// </summary>
public sealed class BotWorld : IDisposable
{
    readonly List<string> _lines = [];

    public BotWorld(BackendProcess server, PlayerAccount player, int raceType, int bet, int waitSeconds = 120)
    {
        Player = player;
        DataFolder = BotProcess.PracticedProfile();
        var options = GameOptions.Parse(
            ["--bot", player.Name, "--bot-race-type", Dec(raceType), "--bot-bet", Dec(bet), "--bot-wait", Dec(waitSeconds),
             "--headless", "--fixed-dt", BotProcess.FixedStep, "--backend", server.BaseAddress.AbsoluteUri, "--data", DataFolder],
            name => name == BotOptions.PasswordVariable ? player.Password : null);
        var log = new EngineLog();
        log.AddSink(line => { lock (_lines) _lines.Add(line); });
        World = GameApp.CreateWorld(options, DataFolder, log);
        GameApp.AttachPlatform(World, options);
        World.Scenes.LoadNow(GameApp.FirstScene(options));
        Bot = World.Service<BotDriver>();
    }

    public PlayerAccount Player { get; }
    public string DataFolder { get; }
    public World World { get; }
    public BotDriver Bot { get; }
    public RoomClient Client => RoomConnection.Of(World).Client;
    public bool Ended => World.QuitRequested;
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public string Tail(int lines = 60) => $"--- {Player.Name} (in-process) ---\n" + string.Join('\n', Lines.TakeLast(lines));

    /// <summary>
    /// Steps the worlds together, one fixed frame each per frame time of real time (the server's
    /// replies and the other players' messages travel in real time), until <paramref name="done"/>.
    /// </summary>
    public static void RunUntil(Func<bool> done, TimeSpan limit, params BotWorld[] worlds)
    {
        var step = float.Parse(BotProcess.FixedStep, CultureInfo.InvariantCulture);
        var watch = Stopwatch.StartNew();
        long frames = 0;
        while (!done())
        {
            if (watch.Elapsed > limit)
                throw new Xunit.Sdk.XunitException($"not done within {limit.TotalSeconds:0} s\n" + string.Join('\n', worlds.Select(w => w.Tail())));
            foreach (var w in worlds)
                if (!w.Ended) w.World.RunFrame(step);
            frames++;
            var due = TimeSpan.FromSeconds(frames * step) - watch.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }
    }

    static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        World.Shutdown();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
