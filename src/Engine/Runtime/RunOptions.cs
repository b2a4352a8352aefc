namespace Holdout.Engine.Runtime;

/// <summary>How a runner drives a world: frame count, fixed step, screenshot.</summary>
public sealed class RunOptions
{
    /// <summary>Stop after this many frames; run until closed when null.</summary>
    public int? Frames { get; set; }
    /// <summary>The Δt of each headless frame.</summary>
    public float HeadlessDelta { get; set; } = 1f / 60f;
    /// <summary>Write a PNG of the last frame here (window runner): the frame count's last, or the one drawn when a quit was asked.</summary>
    public string? ScreenshotPath { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Holdout";
    /// <summary>No vsync and no frame cap: frames come as fast as they are made (measuring the renderer).</summary>
    public bool Uncapped { get; set; }
    /// <summary>When set, the window runner adds each frame's step, draw and present times (ms) to it.</summary>
    public FrameTimings? Timings { get; set; }
}

/// <summary>Where a window frame's time went: the world's step, drawing the passes, presenting.</summary>
public sealed class FrameTimings
{
    public List<double> StepMs { get; } = new();
    public List<double> DrawMs { get; } = new();
    public List<double> PresentMs { get; } = new();

    public void Clear() { StepMs.Clear(); DrawMs.Clear(); PresentMs.Clear(); }
}
