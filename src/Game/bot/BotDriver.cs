using System.Collections;
using System.Diagnostics;
using System.Globalization;
using CashCircuit.Engine;

namespace CashCircuit.Game.Bot;

/// <summary>
/// Plays one cash race by itself, through the game's own screens and steps: it starts the game,
/// logs in on the login screen, opens the cash races in the main menu past their gate, sets the
/// bet on the ladder, picks the race size (the balance check applies), waits in the room, lets
/// the computer driver race and leaves from its finish or win page. Every stage writes a progress
/// line and has a time limit; a refusal or a time limit ends the game with exit code 1 and the
/// reason, the finished race with exit code 0. It lives on an object kept across scene loads.
/// </summary>
public sealed partial class BotDriver : Behaviour, IStarted
{
    public const int RaceFinishedExitCode = 0, NoRaceExitCode = 1;
    static readonly TimeSpan SceneLimit = TimeSpan.FromSeconds(60);
    static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);

    public BotOptions options = null!;

    /// <summary>Why the bot gave up; null while it plays or once it has finished its race.</summary>
    public string? Failure { get; private set; }
    /// <summary>True once its race ended and it left it.</summary>
    public bool Succeeded { get; private set; }
    /// <summary>The stage the bot is in, for the log and for tests.</summary>
    public string Stage { get; private set; } = "starting";

    /// <summary>Puts a bot into a world that has the game's services; it plays from the first scene on.</summary>
    public static BotDriver Install(World world, BotOptions options)
    {
        var holder = world.CreateObject("Bot");
        holder.KeepAcrossLoads = true;
        var bot = holder.AddBehaviour<BotDriver>(b => b.options = options);
        world.Services.Add(bot);
        return bot;
    }

    long _started;

    public void OnStart()
    {
        _started = Stopwatch.GetTimestamp();
        Progress($"starting: {options}");
        StartRoutine(Play());
    }

    IEnumerator Play()
    {
        foreach (var stage in Stages())
        {
            yield return stage;
            if (Failure != null) yield break;
        }
        Succeeded = true;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        Progress($"done: the race is over and the bot left it (process CPU {cpu.ToString("0.0", CultureInfo.InvariantCulture)} s " +
                 $"in {Stopwatch.GetElapsedTime(_started).TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s)");
        World.Quit(RaceFinishedExitCode);
    }

    IEnumerable<IEnumerator> Stages()
    {
        yield return PassStartup();
        yield return LogIn();
        yield return OpenMainMenu();
        yield return EnterCashRace();
        yield return WaitInRoom();
        yield return Race();
        yield return ReturnToMenu();
    }

    void Progress(string line) => World.Log.Info("bot: " + line);

    void Begin(string stage)
    {
        Stage = stage;
        Progress(stage);
    }

    /// <summary>Gives up: the reason goes to the log (and, from the program, to the error output) and the game ends with exit code 1.</summary>
    void Fail(string reason)
    {
        if (Failure != null) return;
        Failure = $"{Stage}: {reason}";
        World.Log.Error("bot: gave up: " + Failure);
        World.Quit(NoRaceExitCode);
    }

    /// <summary>Waits until <paramref name="done"/>, failing with the refusal <paramref name="refused"/> names or when the wall-clock limit passes.</summary>
    IEnumerator Until(string what, TimeSpan limit, Func<bool> done, Func<string?>? refused = null)
    {
        long start = Stopwatch.GetTimestamp();
        while (true)
        {
            if (done()) yield break;
            if (refused?.Invoke() is { } why)
            {
                Fail(why);
                yield break;
            }
            if (Stopwatch.GetElapsedTime(start) > limit)
            {
                Fail($"{what} did not happen within {Seconds(limit)}");
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Waits until <paramref name="done"/> has held for <paramref name="frames"/> frames in a row.</summary>
    IEnumerator Steady(string what, TimeSpan limit, Func<bool> done, int frames)
    {
        int held = 0;
        yield return Until(what, limit, () => (held = done() ? held + 1 : 0) >= frames);
    }

    IEnumerator InScene(string scene, TimeSpan limit) =>
        Until($"the scene {scene}", limit, () => World.Scenes.ActiveSceneName == scene);

    /// <summary>With a pictures folder, a PNG of the last frame drawn (window runs; a headless run draws nothing).</summary>
    void Picture(string name)
    {
        if (options.PicturesFolder is not { } folder) return;
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name + ".png");
            if (World.Renderer.SaveScreenshot(path)) Progress("picture: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warn($"bot: no picture {name}: {e.Message}");
        }
    }

    static string Seconds(TimeSpan t) => $"{t.TotalSeconds.ToString("0", CultureInfo.InvariantCulture)} s";
    static string Rupees(float r) => r.ToString("0.##", CultureInfo.InvariantCulture);
}
