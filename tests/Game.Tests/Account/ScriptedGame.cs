using CashCircuit.Engine;
using CashCircuit.Engine.Scripting;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Tests.Account;

/// <summary>
/// The real game, headless, in this process, on its own data folder and a given backend, played by
/// an input script whose lines are made only when the driver asks for them (so a line can use what
/// the steps before produced, like a passcode in the server's outbox).
/// </summary>
public sealed class ScriptedGame : IDisposable
{
    public string DataFolder { get; } = Directory.CreateTempSubdirectory("cc-script-").FullName;
    public List<string> LogLines { get; } = [];
    public World World { get; }
    public ScriptDriver Driver { get; }
    public ProfileStore Store => World.Service<ProfileStore>();

    public ScriptedGame(string backend, IEnumerable<Func<string>> lines, string scene = SceneNames.LoginLevel, Action<World>? beforeStart = null)
    {
        var log = new EngineLog();
        log.AddSink(line => { lock (LogLines) LogLines.Add(line); });
        var options = new GameOptions { Headless = true, FixedDt = 0.02f, Backend = backend };
        World = GameApp.CreateWorld(options, DataFolder, log);
        GameApp.AttachPlatform(World, options);
        beforeStart?.Invoke(World);
        Driver = ScriptDriver.Install(World, new ScriptLines(() => new LazyLines(lines)));
        World.Scenes.LoadNow(scene);
    }

    /// <summary>Runs frames until the script ended (or the wall-clock limit is hit) and returns the failure, if any.</summary>
    public string? Play(double seconds = 90)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!Driver.Finished && !World.QuitRequested)
        {
            Assert.True(DateTime.UtcNow < until, $"the script did not finish in time; log:\n{AllLog()}");
            World.RunFrame(0.02f);
            if (World.Service<WebClient>().InFlight > 0) Thread.Sleep(1);
        }
        return Driver.Failure;
    }

    public string AllLog()
    {
        lock (LogLines) return string.Join("\n", LogLines);
    }

    public void Dispose()
    {
        World.Shutdown();
        World.Service<WebClient>().Dispose();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }

    /// <summary>A reader whose every line is made when it is read.</summary>
    sealed class LazyLines(IEnumerable<Func<string>> lines) : TextReader
    {
        readonly IEnumerator<Func<string>> _next = lines.GetEnumerator();
        public override string? ReadLine() => _next.MoveNext() ? _next.Current() : null;
    }
}

/// <summary>Script lines, fixed or made when the driver reaches them.</summary>
public static class Lines
{
    public static IEnumerable<Func<string>> Of(params object[] lines) =>
        lines.Select(l => l switch
        {
            string s => () => s,
            Func<string> f => f,
            _ => throw new ArgumentException("a line is a text or a function making one"),
        });
}
