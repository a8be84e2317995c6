using System.Diagnostics;
using LiteNetLib;

namespace CashCircuit.Rooms.Server;

/// <summary>
/// LiteNetLib's own complaints about bad packets (a message over the fragment limit, a broken header) go
/// to the console by default, one line per packet under a global lock, so a hostile peer resending them
/// would flood the console and slow the network thread. This sink passes at most one a second to the
/// logs of the running services and counts the rest.
/// </summary>
internal sealed class TransportLog : INetLogger
{
    static readonly object Gate = new();
    static readonly List<Action<string>> Sinks = [];
    static readonly Stopwatch Clock = Stopwatch.StartNew();
    double _windowStart = double.NegativeInfinity;
    long _suppressed;

    public static void Attach(Action<string>? log)
    {
        lock (Gate)
        {
            NetDebug.Logger ??= new TransportLog();
            if (log != null) Sinks.Add(log);
        }
    }

    public static void Detach(Action<string>? log)
    {
        lock (Gate)
            if (log != null) Sinks.Remove(log);
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        lock (Gate)
        {
            double now = Clock.Elapsed.TotalSeconds;
            if (now - _windowStart < 1) { _suppressed++; return; }
            string more = _suppressed > 0 ? $" ({_suppressed} more transport notes since the last one)" : "";
            _windowStart = now;
            _suppressed = 0;
            string text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
            foreach (var sink in Sinks)
            {
                try { sink($"transport {level.ToString().ToLowerInvariant()}: {LogText.Of(text)}{more}"); }
                catch (Exception) { }
            }
        }
    }
}
