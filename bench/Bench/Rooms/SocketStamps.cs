using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace CashCircuit.Bench.Rooms;

/// <summary>
/// When the kernel queued the last datagram read from a socket (SIOCGSTAMPNS, Linux on x86-64): the moment a
/// copy reached the player's socket, before the load thread got round to that player. Measurement code only.
/// </summary>
internal static class SocketStamps
{
    public static readonly bool Supported = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    /// <summary>Turns stamping on; the kernel stamps datagrams from the first such call on.</summary>
    public static void Enable(Socket socket)
    {
        if (Supported) ioctl((int)socket.Handle, SiocGStampNs, out _);
    }

    /// <summary>Arrival of the last datagram read, in seconds on <see cref="LoadDriver.Now"/>'s clock; false when unknown.</summary>
    public static bool TryLastArrival(Socket socket, out double seconds)
    {
        seconds = 0;
        if (!Supported || ioctl((int)socket.Handle, SiocGStampNs, out var ts) != 0) return false;
        seconds = LoadDriver.FromUnixTime(ts.Seconds, ts.Nanoseconds);
        return true;
    }

    const ulong SiocGStampNs = 0x8907;

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)] static extern int ioctl(int fd, ulong request, out Timespec ts);
}
