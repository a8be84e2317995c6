using System.Diagnostics;

namespace CashCircuit.Rooms;

/// <summary>A clock that only moves forward, in seconds from an arbitrary start.</summary>
public interface IMonotonicClock
{
    double Now { get; }
}

public sealed class MonotonicClock : IMonotonicClock
{
    public static readonly MonotonicClock System = new();
    readonly long _start = Stopwatch.GetTimestamp();
    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
