/*
 * Relays datagrams through one front socket that clients talk to and one upstream socket per
 * client. FrontLoop carries client packets to the server, and a BackLoop for each client carries
 * the replies back. Tests flip the two volatile switches from their own thread while the loops
 * run.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace CashCircuit.TestPorts;

/// <summary>A loopback UDP relay between clients and the server that a test can cut, as a lost network would.</summary>
public sealed class CuttableProxy : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose; the socket is bound before the constructor starts the loop,
    /// so Port can be read straight away.
    /// </summary>
    readonly UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly IPEndPoint _server;
    readonly ConcurrentDictionary<IPEndPoint, UdpClient> _upstreams = new();
    readonly CancellationTokenSource _stop = new();
    public volatile bool Cut;
    /// <summary>Drops only what the server sends: the client still talks but never hears, so it never acknowledges.</summary>
    public volatile bool CutToClient;

    public CuttableProxy(int serverPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _ = Task.Run(FrontLoop);
    }

    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

    async Task FrontLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            UdpReceiveResult packet;
            try { packet = await _front.ReceiveAsync(_stop.Token); }
            catch (Exception) { return; }
            // The packet has already been received, so it is lost for good and not delivered late
            // when the cut ends.
            if (Cut) continue;
            var client = packet.RemoteEndPoint;
            // A separate local port for each client lets the server tell clients apart by address.
            var up = _upstreams.GetOrAdd(client, c =>
            {
                var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
                _ = Task.Run(() => BackLoop(u, c));
                return u;
            });
            try { await up.SendAsync(packet.Buffer, _server); } catch (Exception) { }
        }
    }

    async Task BackLoop(UdpClient up, IPEndPoint client)
    {
        while (!_stop.IsCancellationRequested)
        {
            UdpReceiveResult packet;
            try { packet = await up.ReceiveAsync(_stop.Token); }
            catch (Exception) { return; }
            if (Cut || CutToClient) continue;
            // Replies leave through the front socket, so the client sees them come from the
            // address it sent to.
            try { await _front.SendAsync(packet.Buffer, client); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _front.Dispose();
        foreach (var u in _upstreams.Values) u.Dispose();
    }
}
