using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using CashCircuit.Rooms;

namespace CashCircuit.Bench.Rooms.Soak;

/// <summary>
/// The room service under test in a process of its own (started as "rooms-soak --serve"), so the attackers'
/// and players' threads in this process do not share its memory or its collector. Its log comes back on
/// standard output one line per entry; "mem" on standard input asks for its memory.
/// </summary>
internal sealed class SoakHost : IDisposable
{
    readonly Process _process;
    readonly Thread _reader;
    volatile string? _memory;
    public int Port { get; }

    public SoakHost()
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        start.ArgumentList.Add("rooms-soak");
        start.ArgumentList.Add("--serve");
        _process = Process.Start(start)!;
        string? line;
        do line = _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the soak host did not start");
        while (!line.StartsWith("PORT ", StringComparison.Ordinal));
        Port = int.Parse(line[5..], CultureInfo.InvariantCulture);
        _reader = new Thread(() =>
        {
            while (_process.StandardOutput.ReadLine() is { } l)
            {
                if (l.StartsWith("LOG ", StringComparison.Ordinal)) Soak.Record(l[4..]);
                else if (l == "FORGED") Interlocked.Increment(ref Soak.ForgedLines);
                else if (l.StartsWith("MEM ", StringComparison.Ordinal)) _memory = l[4..];
            }
        }) { IsBackground = true };
        _reader.Start();
    }

    public TimeSpan Cpu { get { _process.Refresh(); return _process.TotalProcessorTime; } }

    /// <summary>Managed heap after a full collection and the working set of the host, in MB.</summary>
    public (double Heap, double WorkingSet, int Online, int Rooms) Memory()
    {
        _memory = null;
        _process.StandardInput.WriteLine("mem");
        _process.StandardInput.Flush();
        var end = Soak.Now + 5;
        while (_memory == null && Soak.Now < end) Thread.Sleep(10);
        var parts = (_memory ?? "NaN NaN -1 -1").Split(' ');
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture),
            int.Parse(parts[2], CultureInfo.InvariantCulture), int.Parse(parts[3], CultureInfo.InvariantCulture));
    }

    /// <summary>The host side: the service with its default limits until standard input closes.</summary>
    public static int Serve(byte[] secret)
    {
        var output = TextWriter.Synchronized(Console.Out);
        using var server = new RoomServer(new RoomServerOptions
        {
            Port = 0,
            TicketSecret = secret,
            Log = l => output.WriteLine(l.IndexOfAny(['\n', '\r', '\u2028']) >= 0 ? "FORGED" : "LOG " + l),
        });
        server.Start();
        output.WriteLine($"PORT {server.Port}");
        output.Flush();
        while (Console.In.ReadLine() is { } command)
        {
            if (command != "mem") continue;
            double heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
            using var self = Process.GetCurrentProcess();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"MEM {heap:0.0} {self.WorkingSet64 / 1048576.0:0.0} {server.PlayersOnline} {server.RoomCount}"));
            output.Flush();
        }
        return 0;
    }

    public void Dispose()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(10_000)) _process.Kill();
        _process.Dispose();
    }
}
