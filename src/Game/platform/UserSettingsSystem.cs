using Holdout.Engine;
using Holdout.Engine.Rendering;

namespace Holdout.Game;

/// <summary>Applies the world's <see cref="UserSettings"/> each frame: look speed and direction, the window mode, the controls variant.</summary>
public sealed class UserSettingsSystem : WorldSystem
{
    /// <summary>The input layer's own scale at sensitivity 1 (pixels to look units).</summary>
    public const float BaseMouseScale = 0.1f;

    public override int Order => -1000;

    public override void BeginFrame()
    {
        var s = UserSettings.For(World);
        var input = World.GetSystem<InputSystem>();
        input.MouseSensitivity = BaseMouseScale * s.MouseSensitivity;
        input.InvertMouseY = s.InvertLook;
        // The avatar reads the controls variant from the game's settings when it is created.
        if (World.GetService<GameSettings>() is { } game) game.Controls = s.Controls.ToString();
        if (World.GetService<WindowHost>() is { } host) host.Fullscreen = s.Fullscreen;
    }
}
