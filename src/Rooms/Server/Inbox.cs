using System.Buffers;
using LiteNetLib;

namespace CashCircuit.Rooms.Server;

/// <summary>
/// Messages handed over by LiteNetLib's receive threads as they arrive, so the network thread can sleep until
/// one comes instead of polling on a timer. Each message is copied into a pooled buffer, returned once handled.
/// The receive threads fill one list while the network thread works through the other, so handing over
/// allocates nothing once the lists have grown to the load.
/// </summary>
internal sealed class Inbox : IDisposable
{
    readonly record struct Message(NetPeer Peer, byte[] Buffer, int Length, byte Channel);

    readonly object _lock = new();
    List<Message> _filling = new(256);
    List<Message> _draining = new(256);
    readonly AutoResetEvent _arrived = new(false);
    int _sleeping;

    /// <summary>Called on a receive thread.</summary>
    public void Add(NetPeer peer, ReadOnlySpan<byte> data, byte channel)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
        data.CopyTo(buffer);
        lock (_lock) _filling.Add(new Message(peer, buffer, data.Length, channel));
        // Signal only a sleeping network thread; a busy one finds the message on its next drain.
        if (Volatile.Read(ref _sleeping) != 0) Wake();
    }

    /// <summary>Wakes <see cref="Wait"/> without a message (a stop, a timer due).</summary>
    public void Wake()
    {
        // A late wake-up (a session check answering after the service stopped) has nobody to wake.
        try { _arrived.Set(); }
        catch (ObjectDisposedException) { }
    }

    bool IsEmpty
    {
        get { lock (_lock) return _filling.Count == 0; }
    }

    /// <summary>Sleeps until a message arrives or the timeout passes.</summary>
    public void Wait(int timeoutMs)
    {
        // Announce the sleep before the last look at the list, so a message added after that look signals.
        Interlocked.Exchange(ref _sleeping, 1);
        if (IsEmpty) _arrived.WaitOne(timeoutMs);
        Interlocked.Exchange(ref _sleeping, 0);
    }

    /// <summary>
    /// Hands the messages waiting now to <paramref name="handle"/>, in arrival order, on the calling (network)
    /// thread; a message that throws goes to <paramref name="fault"/> and the others are still handled. Messages
    /// that arrive meanwhile wait for the next call, so one call never runs on without end under load (the
    /// caller sends what this batch produced before it takes the next). Returns how many were handled.
    /// </summary>
    public int Drain(Action<NetPeer, ReadOnlySpan<byte>, byte> handle, Action<Exception> fault)
    {
        lock (_lock) (_filling, _draining) = (_draining, _filling);
        var batch = _draining;
        foreach (var m in batch)
        {
            try { handle(m.Peer, m.Buffer.AsSpan(0, m.Length), m.Channel); }
            catch (Exception e) { Report(fault, e); }
            finally { ArrayPool<byte>.Shared.Return(m.Buffer); }
        }
        int count = batch.Count;
        batch.Clear();
        return count;
    }

    // The batch must run to its end and be cleared, or its messages would be handled again after the next swap;
    // a fault handler that throws itself (a broken log) has nowhere to report to.
    static void Report(Action<Exception> fault, Exception e)
    {
        try { fault(e); }
        catch (Exception) { }
    }

    public void Dispose() => _arrived.Dispose();
}
