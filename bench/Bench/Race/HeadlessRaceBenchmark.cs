using System.Diagnostics;
using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Game.Scenes;

namespace CashCircuit.Bench.Race;

/// <summary>Five computer cars race on a track headless; the figure is wall time per 90 s of racing (target under 0.45 s, 200 times real time).</summary>
public sealed class HeadlessRaceBenchmark : IBenchmark
{
    public string Name => "race-headless";
    public string Description => "five-car race, 90 s of race time headless; args: [track 0-20] [repeats]";

    public int Run(string[] args)
    {
        int track = args.Length > 0 && int.TryParse(args[0], out var t) && t is >= 0 and <= 20 ? t : 0;
        int repeats = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 5;
        const float frame = 0.02f, raceSeconds = 90f;
        var times = new List<double>();
        for (int i = 0; i <= repeats; i++)
        {
            var world = new World();
            world.Services.Add(new ProfileStore());
            var race = RaceTestScene.Build(world, track);
            // Let the cars settle on the grid and get going before the clock starts.
            for (int f = 0; f < (int)(race.settleSeconds / frame) + 1; f++) world.RunFrame(frame);
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < (int)(raceSeconds / frame); f++) world.RunFrame(frame);
            sw.Stop();
            if (i > 0) times.Add(sw.Elapsed.TotalSeconds); // the first run warms up the JIT
            if (world.HookErrors > 0) { Console.Error.WriteLine($"race failed: {world.HookErrors} hook errors"); return 1; }
        }
        times.Sort();
        double median = times[times.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"track {track}: 90 s of a five-car race in {median:0.000} s wall (median of {times.Count}; best {times[0]:0.000}, worst {times[^1]:0.000}); {raceSeconds / median:0}x real time; target < 0.450 s: {(median < 0.45 ? "met" : "MISSED")}"));
        return median < 0.45 ? 0 : 3;
    }
}
