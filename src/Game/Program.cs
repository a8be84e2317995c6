using CashCircuit.Engine;
using CashCircuit.Game;

GameOptions options;
try { options = GameOptions.Parse(args); }
catch (GameOptions.HelpRequested) { Console.WriteLine(GameOptions.Usage); return 0; }
catch (ArgumentException e) { Console.Error.WriteLine($"cashcircuit: {e.Message}"); Console.Error.WriteLine(GameOptions.Usage); return 2; }

string dataFolder;
try { dataFolder = GameApp.ResolveDataFolder(options); }
catch (ArgumentException e) { Console.Error.WriteLine($"cashcircuit: {e.Message}"); return 2; }

var log = new EngineLog();
if (options.LogPath != null) log.AddFile(options.LogPath);
else log.AddSink(Console.WriteLine);
log.Info($"Cash Circuit starting: profile {options.Profile}, data {dataFolder}");

var world = GameApp.CreateWorld(options, dataFolder, log);
try
{
    GameApp.AttachPlatform(world, options);
    GameApp.AttachScript(world, options);
}
catch (Exception e) when (e is not OutOfMemoryException)
{
    Console.Error.WriteLine($"cashcircuit: could not open the game window ({e.Message}); use --headless on a machine without a display");
    return 1;
}
try
{
    world.Scenes.LoadNow(GameApp.FirstScene(options));
}
catch (SceneNotFoundException e)
{
    Console.Error.WriteLine($"cashcircuit: {e.Message}");
    return 2;
}
// Find or start the backend now (the embedded one unless --backend is given), so a second game
// on this machine finds it listening even before this one first talks to it.
_ = world.Services.TryGet<CashCircuit.Game.Backend.BackendConnection>()?.IsSettled;

var frames = EngineLoop.Run(world, new EngineLoopOptions
{
    FixedDeltaTime = options.FixedDt,
    MaxFrames = options.Frames,
    ScreenshotPath = options.Screenshot,
    // A bot races other players in real time, so its fixed steps keep to the clock.
    PaceFixedDeltaTime = options.Bot != null,
});
log.Info($"Cash Circuit stopped after {frames} frames");
(world.Renderer as IDisposable)?.Dispose();
if (world.Services.TryGet<CashCircuit.Game.Bot.BotDriver>() is { } bot && !bot.Succeeded)
{
    Console.Error.WriteLine($"cashcircuit: bot: {bot.Failure ?? $"the game ended while {bot.Stage}, before its race was over"}");
    return CashCircuit.Game.Bot.BotDriver.NoRaceExitCode;
}
return world.ExitCode;
