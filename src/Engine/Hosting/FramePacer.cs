namespace CashCircuit.Engine;

/// <summary>
/// How many frames a second a real-time run draws: at most <see cref="MaxFps"/> (0: as many as
/// the machine can), and no more than <see cref="PausedFps"/> while the scene clock stands still
/// (a paused race only needs its panel drawn). The run loop sleeps off what is left of each frame,
/// so a capped game leaves the processor idle instead of spinning. One per world: <see cref="For"/>.
/// </summary>
public sealed class FramePacer
{
    public const int DefaultMaxFps = 60;
    /// <summary>The store key of the player's frame rate cap.</summary>
    public const string StoreKey = "MaxFrameRate";

    public int MaxFps { get; set; } = DefaultMaxFps;
    public int PausedFps { get; set; } = 30;

    public static FramePacer For(World world)
    {
        var p = world.Services.TryGet<FramePacer>();
        if (p == null) { p = new FramePacer(); world.Services.Add(p); }
        return p;
    }

    /// <summary>The frame rate to hold now; 0 for no cap.</summary>
    public int TargetFps(Clock clock)
    {
        int max = Math.Max(0, MaxFps);
        if (clock.TimeScale == 0 && PausedFps > 0) return max == 0 ? PausedFps : Math.Min(max, PausedFps);
        return max;
    }

    double _due = double.NaN;

    /// <summary>
    /// Seconds to wait before the next frame at <paramref name="now"/> (seconds on a steady clock).
    /// Frames are due at even steps, so sleeps rounded to whole milliseconds still average out to
    /// the rate; a frame that ran late starts the steps afresh instead of rushing to catch up.
    /// </summary>
    public double SpareSeconds(Clock clock, double now)
    {
        int fps = TargetFps(clock);
        if (fps <= 0) { _due = double.NaN; return 0; }
        double step = 1.0 / fps;
        _due = double.IsNaN(_due) || now - _due > step ? now + step : _due + step;
        return _due - now;
    }
}
