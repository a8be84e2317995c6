using System.Diagnostics;
using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Game;
using CashCircuit.Game.Race.SinglePlayer;
using CashCircuit.Game.Scenes;

namespace CashCircuit.Bench.SinglePlayer;

/// <summary>
/// One frame of the career race headless: five cars with every race behaviour, physics, ranking
/// and the race screen. The figure is CPU time per frame over 60 s of racing (target under 2 ms).
/// </summary>
public sealed class CareerRaceFrameBenchmark : IBenchmark
{
    public string Name => "career-race-frame";
    public string Description => "CPU time of one frame of the single-player race (five cars, autoplay) headless; args: [track 1-21] [repeats]";

    public int Run(string[] args)
    {
        int selected = args.Length > 0 && int.TryParse(args[0], out var t) && t is >= 1 and <= 21 ? t : 1;
        int repeats = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 3;
        const float frame = 0.02f, raceSeconds = 60f;
        int frames = (int)(raceSeconds / frame);
        var perFrame = new List<double>();
        double worstFrameMs = 0;
        var process = Process.GetCurrentProcess();
        for (int i = 0; i <= repeats; i++)
        {
            var world = new World();
            var store = new ProfileStore();
            store.SetInt("SelectedLevel", selected);
            world.Services.Add(store);
            world.Services.Add(new GameOptions { Headless = true, Autoplay = true });
            var controller = SinglePlayerScene.BuildRace(world);
            // The start sequence: cars at 2 s, the start signal at 8 s.
            while (!controller.beginGame) world.RunFrame(frame);
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var sw = new Stopwatch();
            double worst = 0;
            for (int f = 0; f < frames; f++)
            {
                sw.Restart();
                world.RunFrame(frame);
                worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
            }
            process.Refresh();
            double cpuMs = (process.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
            if (i > 0) { perFrame.Add(cpuMs); worstFrameMs = Math.Max(worstFrameMs, worst); } // the first run warms up the JIT
            if (world.HookErrors > 0) { Console.Error.WriteLine($"race failed: {world.HookErrors} hook errors"); return 1; }
        }
        perFrame.Sort();
        double median = perFrame[perFrame.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"career race, track {selected - 1}: {median:0.000} ms CPU per frame (median of {perFrame.Count} runs of {frames} frames; best {perFrame[0]:0.000}); slowest frame {worstFrameMs:0.00} ms wall; target < 2 ms: {(median < 2 ? "met" : "MISSED")}"));
        return median < 2 ? 0 : 3;
    }
}
