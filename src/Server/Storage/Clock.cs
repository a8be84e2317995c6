namespace CashCircuit.Server.Storage;

/// <summary>
/// Times are stored as unix milliseconds so both engines compare them the same way. Every
/// service reads the time from the database's <see cref="TimeProvider"/>, so tests can move it.
/// </summary>
public static class Clock
{
    public static long NowMs(this TimeProvider time) => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Start of the current UTC day in unix milliseconds.</summary>
    public static long TodayStartMs(this TimeProvider time) =>
        new DateTimeOffset(time.GetUtcNow().UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeMilliseconds();

    public static string Format(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
}
