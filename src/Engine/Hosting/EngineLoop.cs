using System.Diagnostics;

namespace CashCircuit.Engine;

public sealed class EngineLoopOptions
{
    /// <summary>A fixed frame time; null measures real time.</summary>
    public float? FixedDeltaTime { get; set; }
    /// <summary>Quit after this many frames; null runs until quit.</summary>
    public long? MaxFrames { get; set; }
    /// <summary>PNG of the last frame, written when the loop ends.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>
    /// With a fixed frame time, still hold frames to the clock (one frame per frame time), for a
    /// run that meets other programs in real time with a steady step; otherwise such runs go as fast as they can.
    /// </summary>
    public bool PaceFixedDeltaTime { get; set; }
}

/// <summary>Runs frames until the app quits, the window closes or the frame limit is reached.</summary>
public static class EngineLoop
{
    public static long Run(World world, EngineLoopOptions options, CancellationToken cancel = default)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        long frames = 0;
        var pacer = FramePacer.For(world);
        if (options.FixedDeltaTime is { } step && options.PaceFixedDeltaTime)
            pacer = new FramePacer { MaxFps = Math.Max(1, (int)Math.Round(1 / step)), PausedFps = 0 };
        while (!cancel.IsCancellationRequested)
        {
            float dt;
            if (options.FixedDeltaTime is { } fixedDt) dt = fixedDt;
            else
            {
                double now = watch.Elapsed.TotalSeconds;
                dt = frames == 0 ? 1f / 60f : (float)(now - last);
                last = now;
            }
            world.RunFrame(dt);
            frames++;
            if (world.QuitRequested || world.Renderer.CloseRequested) break;
            if (options.MaxFrames is { } max && frames >= max) break;
            // Real time: sleep off the rest of the frame (a window's vsync may already have).
            if (options.FixedDeltaTime == null || options.PaceFixedDeltaTime)
            {
                double spare = pacer.SpareSeconds(world.Clock, watch.Elapsed.TotalSeconds);
                if (spare > 0) Thread.Sleep((int)Math.Ceiling(spare * 1000));
            }
        }
        if (options.ScreenshotPath is { } shot)
        {
            if (world.Renderer.SaveScreenshot(shot)) world.Log.Info($"screenshot written: {shot}");
            else world.Log.Warn("no screenshot: this renderer draws nothing");
        }
        world.Shutdown();
        return frames;
    }
}
