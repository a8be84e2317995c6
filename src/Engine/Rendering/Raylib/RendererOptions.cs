namespace CashCircuit.Engine;

/// <summary>How the game window opens.</summary>
public sealed class RendererOptions
{
    /// <summary>The window's title, given by the game.</summary>
    public required string Title { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Resizable { get; set; } = true;
    /// <summary>Four-sample anti-aliasing when the driver offers it.</summary>
    public bool Msaa { get; set; } = true;
    /// <summary>Waits for the display's refresh; off lets frames run as fast as they can (benchmarks).</summary>
    public bool VSync { get; set; } = true;
    /// <summary>Caps the frame rate when above zero.</summary>
    public int TargetFps { get; set; }
    /// <summary>Opens the window hidden (tests that only read screenshots).</summary>
    public bool Hidden { get; set; }
}
