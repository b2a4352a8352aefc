using Holdout.Engine;
using Holdout.Engine.Rendering;

namespace Holdout.Game;

/// <summary>Applies the world's <see cref="UserSettings"/> to the engine each frame: look speed and the window mode.</summary>
public sealed class UserSettingsSystem : WorldSystem
{
    /// <summary>The input layer's own scale at sensitivity 1 (pixels to look units).</summary>
    public const float BaseMouseScale = 0.1f;

    public override int Order => -1000;

    public override void BeginFrame()
    {
        var s = UserSettings.For(World);
        World.GetSystem<InputSystem>().MouseSensitivity = BaseMouseScale * s.MouseSensitivity;
        if (World.GetService<WindowHost>() is { } host) host.Fullscreen = s.Fullscreen;
    }
}
