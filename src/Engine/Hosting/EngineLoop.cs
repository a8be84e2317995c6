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
    /// <summary>Frame rate cap when running in real time without a window's own pacing; 0 = none.</summary>
    public int TargetFps { get; set; } = 60;
}

/// <summary>Runs frames until the app quits, the window closes or the frame limit is reached.</summary>
public static class EngineLoop
{
    public static long Run(World world, EngineLoopOptions options, CancellationToken cancel = default)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        long frames = 0;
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
            if (options.FixedDeltaTime == null && options.TargetFps > 0 && world.Renderer is HeadlessRenderer)
            {
                double spare = last + 1.0 / options.TargetFps - watch.Elapsed.TotalSeconds;
                if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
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
