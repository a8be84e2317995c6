using System.Diagnostics;
using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Game;
using CashCircuit.Game.Race.SinglePlayer;

namespace CashCircuit.Bench.SinglePlayer;

/// <summary>
/// The career race as a bot or an end-to-end test runs it: the whole game world (GameApp's services,
/// a backend that does not answer), the "SinglePlayerLevel" scene with the player's car on autoplay
/// against four computer cars, every race behaviour, the race screen and the controller, stepped
/// headless at a fixed 0.02 s. Figures: wall time of 90 s of racing after the start signal (warm,
/// target under 0.225 s, 400 times real time), and of the start (world, scene, the 8 s start sequence).
/// </summary>
public sealed class CareerRaceHeadlessBenchmark : IBenchmark
{
    public string Name => "career-race-headless";
    public string Description => "the whole career race (SinglePlayerLevel, autoplay) headless, 90 s of racing; args: [track 1-21] [repeats]";

    public int Run(string[] args)
    {
        int selected = args.Length > 0 && int.TryParse(args[0], out var t) && t is >= 1 and <= 21 ? t : 1;
        int repeats = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 5;
        const float frame = 0.02f, raceSeconds = 90f;
        const double target = raceSeconds / 400;
        var race = new List<double>();
        var startUp = new List<double>();
        double bytesPerFrame = 0;
        var gcPauses = new List<double>();
        var cpu = new List<double>();
        for (int i = 0; i <= repeats; i++)
        {
            var data = Directory.CreateTempSubdirectory("cc-bench-career-").FullName;
            try
            {
                var sw = Stopwatch.StartNew();
                var options = new GameOptions { Headless = true, FixedDt = frame, Autoplay = true, Backend = "http://127.0.0.1:9/", Scene = "SinglePlayerLevel" };
                var world = GameApp.CreateWorld(options, data, new EngineLog());
                world.Service<ProfileStore>().SetInt("SelectedLevel", selected);
                world.Scenes.LoadNow("SinglePlayerLevel");
                var controller = world.FindBehaviour<SinglePlayerLevelController>()!;
                while (!controller.beginGame) world.RunFrame(frame);
                double start = sw.Elapsed.TotalSeconds;
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                var paused = GC.GetTotalPauseDuration();
                double cpu0 = ThreadCpuSeconds();
                sw.Restart();
                for (int f = 0; f < (int)(raceSeconds / frame); f++) world.RunFrame(frame);
                double run = sw.Elapsed.TotalSeconds;
                bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (raceSeconds / frame);
                if (i > 0) gcPauses.Add((GC.GetTotalPauseDuration() - paused).TotalSeconds);
                if (i > 0) cpu.Add(ThreadCpuSeconds() - cpu0);
                if (world.HookErrors > 0) { Console.Error.WriteLine($"race failed: {world.HookErrors} hook errors"); return 1; }
                world.Shutdown();
                if (i == 0) continue; // the first run warms up the JIT
                race.Add(run);
                startUp.Add(start);
            }
            finally { try { Directory.Delete(data, true); } catch (IOException) { } }
        }
        race.Sort();
        startUp.Sort();
        double median = race[race.Count / 2], startMedian = startUp[startUp.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"career race, track {selected - 1}: 90 s of racing in {median:0.000} s wall (median of {race.Count}; best {race[0]:0.000}, worst {race[^1]:0.000}); {raceSeconds / median:0}x real time; target < {target:0.000} s: {(median < target ? "met" : "MISSED")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  start (world, scene, 8 s start sequence): {startMedian:0.000} s; with the race {(raceSeconds + 8) / (median + startMedian):0}x real time; {bytesPerFrame / 1024:0.0} KB allocated per race frame, {gcPauses.Order().ElementAt(gcPauses.Count / 2) * 1000:0} ms of collections per race"));
        cpu.Sort();
        if (cpu[^1] > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  CPU time of the game thread for the 90 s: {cpu[cpu.Count / 2]:0.000} s (best {cpu[0]:0.000}); {raceSeconds / cpu[cpu.Count / 2]:0}x real time on a free core"));
        return median < target ? 0 : 3;
    }

    /// <summary>Seconds the calling thread has run on a CPU (Linux schedstat); 0 where it cannot be read.</summary>
    static double ThreadCpuSeconds()
    {
        try
        {
            var text = File.ReadAllText("/proc/thread-self/schedstat");
            return long.Parse(text.Split(' ')[0], CultureInfo.InvariantCulture) / 1e9;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return 0; }
    }
}
