namespace CashCircuit.Rooms.Server;

/// <summary>
/// Reports faults met while handling one message or job, at most one full report a second, so that a fault every
/// message meets cannot flood the log; the rest are counted into the next report. A failing log sink must not
/// turn into a second fault. One per thread.
/// </summary>
internal sealed class FaultLog(RoomServerOptions options)
{
    double _lastReport = double.NegativeInfinity;
    int _suppressed;

    public void Report(string what, Exception e)
    {
        try
        {
            double now = options.Clock.Now;
            if (now - _lastReport < 1) { _suppressed++; return; }
            string more = _suppressed > 0 ? $" ({_suppressed} more faults since the last report)" : "";
            _lastReport = now;
            _suppressed = 0;
            // One line, like every other entry: an exception's text may quote what a client sent.
            options.Log?.Invoke($"room service error while handling {what}{more}: {LogText.Of(e.ToString())}");
        }
        catch (Exception) { }
    }
}
