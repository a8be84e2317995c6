/*
 * Times two engine operations in isolation: a frame over many simple objects, and a save of a
 * filled profile store. Both benchmarks do untimed rounds first, then hand the operation to
 * Timing.Sample, which returns sorted times that Timing.Print reads by position. They only report
 * figures and check no target, so a run that completes returns 0.
 */
using System.Diagnostics;
using CashCircuit.Engine;

namespace CashCircuit.Bench.Engine;

/// <summary>A headless frame of 2,000 scene objects, each with a behaviour that has a frame step.</summary>
public sealed class FrameBenchmark : IBenchmark
{
    public string Name => "engine-frame";
    public string Description => "one headless frame with 2000 objects that each have a frame step";

    sealed class Spinner : Behaviour, IFrameStep
    {
        public void FrameStep() => Object.LocalRotation *= System.Numerics.Quaternion.CreateFromYawPitchRoll(Clock.DeltaTime, 0, 0);
    }

    public int Run(string[] args)
    {
        int objects = args.Length > 0 ? int.Parse(args[0]) : 2000;
        var world = new World();
        for (int i = 0; i < objects; i++) world.CreateObject("o" + i).AddBehaviour<Spinner>();
        for (int i = 0; i < 500; i++) world.RunFrame(0.016f); // warm up
        var samples = Timing.Sample(2000, () => world.RunFrame(0.016f));
        Timing.Print($"frame, {objects} objects", samples);
        return 0;
    }
}

/// <summary>Saving a profile store of 300 keys to its file.</summary>
public sealed class StoreSaveBenchmark : IBenchmark
{
    public string Name => "store-save";
    public string Description => "profile store save with 300 keys (atomic: temp file, flush, rename)";

    public int Run(string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("cc-bench-store-").FullName;
        try
        {
            var store = new ProfileStore(Path.Combine(dir, "profile.json"));
            // Three keys per round, so 100 rounds make the 300 keys.
            for (int i = 0; i < 100; i++) { store.SetInt("int" + i, i); store.SetFloat("float" + i, i * 0.5f); store.SetString("text" + i, "value number " + i); }
            for (int i = 0; i < 50; i++) store.Save();
            // int0 already exists, so each save follows a changed value while the key count stays
            // at 300. The change itself is inside the timed action.
            var samples = Timing.Sample(500, () => { store.SetInt("int0", Environment.TickCount); store.Save(); });
            Timing.Print("save, 300 keys", samples);
        }
        finally { Directory.Delete(dir, true); }
        return 0;
    }
}

/// <summary>
/// Sample and Print belong together: Print takes positions in the array as ranks, so it needs
/// ascending order and at least one sample.
/// </summary>
static class Timing
{
    public static double[] Sample(int n, Action a)
    {
        var result = new double[n];
        var sw = new Stopwatch();
        for (int i = 0; i < n; i++)
        {
            sw.Restart(); a(); sw.Stop();
            result[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Sorting loses the order of the runs; result[0] is the fastest, not the first.
        Array.Sort(result);
        return result;
    }

    /// <summary>
    /// With 2000 samples the median is index 1000, p99 index 1980 and the maximum index 1999.
    /// </summary>
    public static void Print(string what, double[] sorted) =>
        Console.WriteLine($"{what}: median {sorted[sorted.Length / 2]:F3} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:F3} ms, max {sorted[^1]:F3} ms");
}
