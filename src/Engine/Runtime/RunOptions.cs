namespace Holdout.Engine.Runtime;

/// <summary>How a runner drives a world: frame count, fixed step, screenshot.</summary>
public sealed class RunOptions
{
    /// <summary>Stop after this many frames; run until closed when null.</summary>
    public int? Frames { get; set; }
    /// <summary>The Δt of each headless frame.</summary>
    public float HeadlessDelta { get; set; } = 1f / 60f;
    /// <summary>Write a PNG of the last frame here (window runner).</summary>
    public string? ScreenshotPath { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Holdout";
    /// <summary>No vsync and no frame cap: frames come as fast as they are made (measuring the renderer).</summary>
    public bool Uncapped { get; set; }
}
