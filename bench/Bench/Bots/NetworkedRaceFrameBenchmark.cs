using System.Diagnostics;
using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Game;
using CashCircuit.Game.Bot;

namespace CashCircuit.Bench.Bots;

/// <summary>
/// A frame of the cash race with five networked cars: five bot worlds (the whole game, headless,
/// the computer driver on each) in one five-player race over a backend and room service in this
/// process, stepped on one thread at 0.02 s per frame kept to the clock, so the room's traffic is
/// real. Once all five race, the game thread's CPU over the run is divided among the world frames, and each frame's wall time is kept (its own car,
/// four other players' cars following their streams, ranking, race screen); target under 2 ms.
/// </summary>
public sealed class NetworkedRaceFrameBenchmark : IBenchmark
{
    const float Step = 0.02f;
    public string Name => "networked-race-frame";
    public string Description => "one client's race frame with five networked cars, CPU headless (target < 2 ms); args: [seconds]";

    public int Run(string[] args) => RunAsync(args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20).GetAwaiter().GetResult();

    static async Task<int> RunAsync(int seconds)
    {
        await using var server = await BotRaceServer.StartAsync();
        var worlds = new List<World>();
        var watch = Stopwatch.StartNew();
        long frames = 0;
        void Frame(List<double>? cpu)
        {
            foreach (var w in worlds)
            {
                long t0 = Stopwatch.GetTimestamp();
                w.RunFrame(Step);
                cpu?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            frames++;
            var due = TimeSpan.FromSeconds(frames * Step) - watch.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }
        for (int i = 0; i < 5; i++)
        {
            var (name, password, data) = await server.NewBotAsync(i, 100);
            var options = GameOptions.Parse(["--bot", name, "--bot-race-type", "3", "--bot-bet", "10", "--headless", "--fixed-dt", "0.02",
                "--backend", server.BaseAddress.AbsoluteUri, "--data", data], v => v == BotOptions.PasswordVariable ? password : null);
            var world = GameApp.CreateWorld(options, data, new EngineLog());
            GameApp.AttachPlatform(world, options);
            world.Scenes.LoadNow(GameApp.FirstScene(options));
            worlds.Add(world);
            // The first bot makes the room; the others look for it once it is there.
            var first = worlds[0].Service<BotDriver>();
            while (i == 0 && !first.Stage.StartsWith("waiting for the race", StringComparison.Ordinal) && first.Failure == null && watch.Elapsed < TimeSpan.FromMinutes(1)) Frame(null);
        }
        var bots = worlds.Select(w => w.Service<BotDriver>()).ToList();
        while (!bots.All(b => b.Stage.StartsWith("racing:", StringComparison.Ordinal)))
        {
            if (bots.Any(b => b.Failure != null) || watch.Elapsed > TimeSpan.FromMinutes(3))
            {
                Console.Error.WriteLine("the five bots did not all start racing: " + string.Join("; ", bots.Select(b => b.Failure ?? b.Stage)));
                return 1;
            }
            Frame(null);
        }
        Console.WriteLine($"networked-race-frame: five bot worlds racing; load average {BotRaceServer.LoadAverage()} on {Environment.ProcessorCount} cores");
        var perFrame = new List<double>();
        double thread0 = ThreadCpuSeconds();
        var process0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall0 = watch.Elapsed;
        int measured = (int)(seconds / Step);
        for (int f = 0; f < measured && bots.All(b => b.Stage.StartsWith("racing:", StringComparison.Ordinal)); f++) Frame(perFrame);
        // The scheduler's count of a thread's CPU moves in ticks, so it is read over the whole run, not per frame.
        double threadCpuMs = (ThreadCpuSeconds() - thread0) * 1000;
        var processCpu = (Process.GetCurrentProcess().TotalProcessorTime - process0).TotalSeconds;
        var wall = (watch.Elapsed - wall0).TotalSeconds;
        perFrame.Sort();
        double P(double q) => perFrame[Math.Min(perFrame.Count - 1, (int)(perFrame.Count * q))];
        Console.WriteLine($"  {perFrame.Count} world frames over {wall:0.0} s of racing");
        Console.WriteLine($"  game-thread CPU per world frame: {threadCpuMs / perFrame.Count:0.000} ms on average (target < 2 ms)");
        Console.WriteLine($"  wall time per world frame (with the machine's load): p50 {P(0.5):0.000} ms, p99 {P(0.99):0.000} ms, max {perFrame[^1]:0.000} ms");
        Console.WriteLine($"  process CPU (five worlds, their network threads, backend and room service): {processCpu / wall * 100:0} % of a core");
        foreach (var w in worlds) w.Shutdown();
        return 0;
    }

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
