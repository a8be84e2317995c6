namespace CashCircuit.Bench.Rooms;

/// <summary>Histogram of relay latencies in 0.1 ms buckets; one per driver thread, merged at the end.</summary>
internal sealed class LatencyRecorder
{
    const int Buckets = 50_000; // up to 5 seconds
    readonly long[] _counts = new long[Buckets];
    public long Total { get; private set; }

    public void Add(double seconds)
    {
        int bucket = (int)Math.Clamp(seconds * 10_000, 0, Buckets - 1);
        _counts[bucket]++;
        Total++;
    }

    public void Merge(LatencyRecorder other)
    {
        for (int i = 0; i < Buckets; i++) _counts[i] += other._counts[i];
        Total += other.Total;
    }

    /// <summary>Latency in milliseconds below which <paramref name="fraction"/> of the samples lie.</summary>
    public double Percentile(double fraction)
    {
        if (Total == 0) return double.NaN;
        long rank = (long)Math.Ceiling(Total * fraction);
        long seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return (i + 1) / 10.0;
        }
        return Buckets / 10.0;
    }
}
