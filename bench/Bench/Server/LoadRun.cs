using System.Diagnostics;

namespace CashCircuit.Bench.Server;

/// <summary>Runs one request kind (or a fixed mix of kinds) from many concurrent clients for a fixed time and reports rate and latency.</summary>
public static class LoadRun
{
    public sealed record Result(string Name, long Requests, long Failures, double Seconds, double P50Ms, double P99Ms)
    {
        public double Rate => Requests / Seconds;
    }

    /// <param name="send">Sends request number n of client c; returns false when the reply was not the expected one.</param>
    /// <param name="kindOf">For a mix: the kind of request number n, each reported on its own after the whole phase.</param>
    public static async Task<List<Result>> RunMixAsync(string name, int clients, TimeSpan warmup, TimeSpan duration,
        Func<int, long, Task<bool>> send, Func<long, string>? kindOf = null)
    {
        var latencies = new List<(double Ms, string Kind)>[clients];
        var failures = new long[clients];
        var measuring = false;
        var stop = false;
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<(double, string)>(100_000);
            for (long n = 0; !Volatile.Read(ref stop); n++)
            {
                var start = Stopwatch.GetTimestamp();
                var ok = await send(c, n);
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (!Volatile.Read(ref measuring)) continue;
                mine.Add((ms, kindOf?.Invoke(n) ?? ""));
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
        var all = latencies.SelectMany(l => l).ToList();
        Result Summary(string label, IEnumerable<double> ms, long failed)
        {
            var sorted = ms.OrderBy(x => x).ToArray();
            double Pct(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
            return new Result(label, sorted.Length, failed, seconds, Pct(0.50), Pct(0.99));
        }
        var results = new List<Result> { Summary(name, all.Select(x => x.Ms), failures.Sum()) };
        if (kindOf != null)
            foreach (var kind in all.Select(x => x.Kind).Distinct().Order())
                results.Add(Summary($"{name}: {kind}", all.Where(x => x.Kind == kind).Select(x => x.Ms), 0));
        return results;
    }

    public static async Task<Result> RunAsync(string name, int clients, TimeSpan warmup, TimeSpan duration, Func<int, long, Task<bool>> send) =>
        (await RunMixAsync(name, clients, warmup, duration, send))[0];
}
