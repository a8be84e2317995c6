namespace CashCircuit.Bench.Rooms;

/// <summary>Histogram of relay latencies in 0.1 ms buckets; one per driver thread and kind, merged at the end.</summary>
internal sealed class LatencyRecorder
{
    const int Buckets = 50_000; // up to 5 seconds
    readonly long[] _counts = new long[Buckets];
    public long Total { get; private set; }
    public long Lost { get; private set; }

    public void Add(double seconds)
    {
        int bucket = (int)Math.Clamp(seconds * 10_000, 0, Buckets - 1);
        _counts[bucket]++;
        Total++;
    }

    /// <summary>Messages that never arrived: they count as latencies beyond any limit.</summary>
    public void AddLost(long count)
    {
        if (count <= 0) return;
        _counts[Buckets - 1] += count;
        Total += count;
        Lost += count;
    }

    public void Clear()
    {
        Array.Clear(_counts);
        Total = Lost = 0;
    }

    public LatencyRecorder Copy()
    {
        var c = new LatencyRecorder();
        c.Merge(this);
        return c;
    }

    public void Merge(LatencyRecorder other)
    {
        for (int i = 0; i < Buckets; i++) _counts[i] += other._counts[i];
        Total += other.Total;
        Lost += other.Lost;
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

/// <summary>
/// What one driver thread's players sent inside the measuring window and what their receivers got of it,
/// states and events apart. Only messages sent inside the window count, however late they arrive.
/// </summary>
internal sealed class Traffic
{
    /// <summary>Send to the copy's arrival at the receiving player's socket (the kernel's stamp): the service's latency.</summary>
    public readonly LatencyRecorder States = new();
    public readonly LatencyRecorder Events = new();
    /// <summary>Send to the moment the receiving player's client handed the copy over: adds the load thread's own delay.</summary>
    public readonly LatencyRecorder GameStates = new();
    public readonly LatencyRecorder GameEvents = new();
    /// <summary>How late the driver sent each message after it was due.</summary>
    public readonly LatencyRecorder SendLag = new();
    public long StatesSent;
    public long EventsSent;
    /// <summary>Time inside the window the thread slept waiting for packets (the rest it was busy).</summary>
    public double IdleSeconds;
    public double MinIdleSeconds = double.PositiveInfinity;

    public void Merge(Traffic other)
    {
        States.Merge(other.States);
        Events.Merge(other.Events);
        GameStates.Merge(other.GameStates);
        GameEvents.Merge(other.GameEvents);
        SendLag.Merge(other.SendLag);
        StatesSent += other.StatesSent;
        EventsSent += other.EventsSent;
        IdleSeconds += other.IdleSeconds;
        MinIdleSeconds = Math.Min(MinIdleSeconds, Math.Min(other.IdleSeconds, other.MinIdleSeconds));
    }

    /// <summary>Records every copy that never arrived: each message sent is owed to <paramref name="receivers"/> players.</summary>
    public void CountLost(int receivers)
    {
        States.AddLost(StatesSent * receivers - States.Total);
        Events.AddLost(EventsSent * receivers - Events.Total);
        GameStates.AddLost(StatesSent * receivers - GameStates.Total);
        GameEvents.AddLost(EventsSent * receivers - GameEvents.Total);
    }
}
