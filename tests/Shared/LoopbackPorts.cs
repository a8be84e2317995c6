using System.Net;
using System.Net.Sockets;

namespace CashCircuit.TestPorts;

/// <summary>
/// Loopback ports for test servers. Test assemblies run side by side, so a port found free and
/// then bound later can be taken in between: ports are drawn below the system's ephemeral range
/// (32768 and up on Linux), where the system never hands one to another test's socket, and a
/// listener that still meets a taken port tries another.
/// </summary>
internal static class LoopbackPorts
{
    const int First = 20000, Last = 32000;

    /// <summary>A started HTTP listener on 127.0.0.1 and its port.</summary>
    public static (HttpListener Listener, int Port) StartHttpListener()
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = Random.Shared.Next(First, Last);
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 50)
            {
                listener.Close();
            }
        }
    }

    /// <summary>A port that is free, with the port after it free too (both unbound when this returns).</summary>
    public static int FreeTcpPortPair()
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var port = Random.Shared.Next(First, Last);
            if (IsFree(port) && IsFree(port + 1)) return port;
        }
        throw new InvalidOperationException("no two free loopback ports in a row");
    }

    static bool IsFree(int port)
    {
        try
        {
            var l = new TcpListener(IPAddress.Loopback, port);
            l.Start();
            l.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
