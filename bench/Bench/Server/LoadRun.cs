using System.Diagnostics;

namespace CashCircuit.Bench.Server;

/// <summary>Runs one request kind from many concurrent clients for a fixed time and reports rate and latency.</summary>
public static class LoadRun
{
    public sealed record Result(string Name, long Requests, long Failures, double Seconds, double P50Ms, double P99Ms)
    {
        public double Rate => Requests / Seconds;
    }

    /// <param name="send">Sends request number n of client c; returns false when the reply was not the expected one.</param>
    public static async Task<Result> RunAsync(string name, int clients, TimeSpan warmup, TimeSpan duration, Func<int, long, Task<bool>> send)
    {
        var latencies = new List<double>[clients];
        var failures = new long[clients];
        var measuring = false;
        var stop = false;
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>(100_000);
            for (long n = 0; !Volatile.Read(ref stop); n++)
            {
                var start = Stopwatch.GetTimestamp();
                var ok = await send(c, n);
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (!Volatile.Read(ref measuring)) continue;
                mine.Add(ms);
                if (!ok) failures[c]++;
            }
        })).ToArray();
        await Task.Delay(warmup);
        foreach (var l in latencies) l?.Clear();
        Volatile.Write(ref measuring, true);
        var clock = Stopwatch.StartNew();
        await Task.Delay(duration);
        Volatile.Write(ref measuring, false);
        var seconds = clock.Elapsed.TotalSeconds;
        Volatile.Write(ref stop, true);
        await Task.WhenAll(tasks);
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        double Pct(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(p * all.Length))];
        return new Result(name, all.Length, failures.Sum(), seconds, Pct(0.50), Pct(0.99));
    }
}
