using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace CashCircuit.Bench.Rooms;

/// <summary>
/// Sleeps until one of many sockets has a datagram or a timeout passes, and says which: epoll on Linux
/// (the cost follows the sockets that are ready, not all of them), Socket.Select elsewhere.
/// </summary>
internal sealed class SocketWaiter : IDisposable
{
    readonly List<Socket> _sockets = [];
    readonly int _epoll = -1;
    readonly EpollEvent[] _events = new EpollEvent[256];
    readonly List<Socket> _selectList = [];

    public SocketWaiter()
    {
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64) _epoll = epoll_create1(0);
    }

    public int Add(Socket socket)
    {
        _sockets.Add(socket);
        int index = _sockets.Count - 1;
        if (_epoll >= 0)
        {
            var e = new EpollEvent { Events = EpollIn, Data = (ulong)index };
            if (epoll_ctl(_epoll, EpollCtlAdd, (int)socket.Handle, ref e) != 0)
                throw new InvalidOperationException($"epoll_ctl failed: {Marshal.GetLastPInvokeError()}");
        }
        return index;
    }

    /// <summary>Fills <paramref name="ready"/> with the indexes (from <see cref="Add"/>) of sockets that can be read.</summary>
    public void Wait(TimeSpan timeout, List<int> ready)
    {
        ready.Clear();
        int ms = (int)Math.Ceiling(Math.Max(0, timeout.TotalMilliseconds));
        if (_epoll >= 0)
        {
            int n = epoll_wait(_epoll, _events, _events.Length, ms);
            for (int i = 0; i < n; i++) ready.Add((int)_events[i].Data);
            return;
        }
        _selectList.Clear();
        _selectList.AddRange(_sockets);
        if (_selectList.Count == 0) { Thread.Sleep(ms); return; }
        Socket.Select(_selectList, null, null, ms * 1000);
        foreach (var s in _selectList) ready.Add(_sockets.IndexOf(s));
    }

    public void Dispose()
    {
        if (_epoll >= 0) close(_epoll);
    }

    const uint EpollIn = 0x001;
    const int EpollCtlAdd = 1;

    // struct epoll_event is packed on x86-64: a 32-bit mask then 64 bits of user data.
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    struct EpollEvent
    {
        public uint Events;
        public ulong Data;
    }

    [DllImport("libc", SetLastError = true)] static extern int epoll_create1(int flags);
    [DllImport("libc", SetLastError = true)] static extern int epoll_ctl(int epfd, int op, int fd, ref EpollEvent ev);
    [DllImport("libc", SetLastError = true)] static extern int epoll_wait(int epfd, [Out] EpollEvent[] events, int maxevents, int timeout);
    [DllImport("libc")] static extern int close(int fd);
}
