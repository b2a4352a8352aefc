namespace Holdout.Engine.Rendering;

/// <summary>
/// A world system that draws into the window. The window runner calls every pass of the world once per
/// frame, in ascending <see cref="RenderOrder"/>, between clearing and presenting the frame.
/// </summary>
public interface IRenderPass
{
    /// <summary>3D scene passes draw at 0-99, overlays and user interface from 100.</summary>
    int RenderOrder { get; }
    void Render(RenderFrame frame);
}

/// <summary>What a pass knows of the frame being drawn.</summary>
public readonly record struct RenderFrame(int Width, int Height, float DeltaTime);

/// <summary>Present in a world's services while it runs in a window.</summary>
public sealed class WindowHost
{
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    /// <summary>False when audio could not be opened.</summary>
    public bool AudioAvailable { get; internal set; }
    /// <summary>Asks for a borderless window over the whole screen; the runner applies it before the next frame.</summary>
    public bool Fullscreen { get; set; }
}
