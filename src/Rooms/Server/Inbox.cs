using System.Buffers;
using System.Collections.Concurrent;
using LiteNetLib;

namespace CashCircuit.Rooms.Server;

/// <summary>
/// Messages handed over by LiteNetLib's receive thread as they arrive, so the network thread can sleep until
/// one comes instead of polling on a timer. Each message is copied into a pooled buffer, returned once handled.
/// </summary>
internal sealed class Inbox : IDisposable
{
    readonly record struct Message(NetPeer Peer, byte[] Buffer, int Length, byte Channel);

    readonly ConcurrentQueue<Message> _queue = new();
    readonly AutoResetEvent _arrived = new(false);
    int _sleeping;

    /// <summary>Called on the receive thread.</summary>
    public void Add(NetPeer peer, ReadOnlySpan<byte> data, byte channel)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
        data.CopyTo(buffer);
        _queue.Enqueue(new Message(peer, buffer, data.Length, channel));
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

    /// <summary>Sleeps until a message arrives or the timeout passes.</summary>
    public void Wait(int timeoutMs)
    {
        // Announce the sleep before the last look at the queue, so a message added after that look signals.
        Interlocked.Exchange(ref _sleeping, 1);
        if (_queue.IsEmpty) _arrived.WaitOne(timeoutMs);
        Interlocked.Exchange(ref _sleeping, 0);
    }

    /// <summary>
    /// Hands every waiting message to <paramref name="handle"/>, on the calling (network) thread; a message
    /// that throws goes to <paramref name="fault"/> and the others are still handled.
    /// </summary>
    public void Drain(Action<NetPeer, ReadOnlySpan<byte>, byte> handle, Action<Exception> fault)
    {
        while (_queue.TryDequeue(out var m))
        {
            try { handle(m.Peer, m.Buffer.AsSpan(0, m.Length), m.Channel); }
            catch (Exception e) { fault(e); }
            finally { ArrayPool<byte>.Shared.Return(m.Buffer); }
        }
    }

    public void Dispose() => _arrived.Dispose();
}
