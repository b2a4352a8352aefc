using System.Globalization;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>How the player's controls are shown: keys and mouse, or on-screen sticks and buttons.</summary>
public enum ControlsVariant { keyboard, touch }

/// <summary>
/// The player's own settings (volumes, look, window, controls), kept in LocalPrefs and applied at once:
/// readers take the values when they need them or listen to <see cref="Changed"/>. One per world.
/// </summary>
public sealed class UserSettings
{
    public const string MasterVolumeKey = "Settings.MasterVolume";
    public const string MusicVolumeKey = "Settings.MusicVolume";
    public const string MouseSensitivityKey = "Settings.MouseSensitivity";
    public const string InvertLookKey = "Settings.InvertLook";
    public const string FullscreenKey = "Settings.Fullscreen";
    public const string ControlsKey = "Settings.Controls";

    public const float MinSensitivity = 0.1f, MaxSensitivity = 5f;

    private readonly LocalPrefs prefs;
    private float masterVolume, musicVolume, mouseSensitivity;
    private bool invertLook, fullscreen;
    private ControlsVariant controls;

    private UserSettings(LocalPrefs prefs, string? configuredControls)
    {
        this.prefs = prefs;
        // Stored as whole percentages; a damaged value falls back to the default and is clamped.
        masterVolume = Percent(MasterVolumeKey, 100) / 100f;
        musicVolume = Percent(MusicVolumeKey, 70) / 100f;
        mouseSensitivity = Math.Clamp(prefs.GetInt(MouseSensitivityKey, 100) / 100f, MinSensitivity, MaxSensitivity);
        invertLook = prefs.GetInt(InvertLookKey, 0) != 0;
        fullscreen = prefs.GetInt(FullscreenKey, 0) != 0;
        controls = Enum.TryParse<ControlsVariant>(prefs.GetString(ControlsKey, ""), ignoreCase: true, out var v) && Enum.IsDefined(v)
            ? v
            : Enum.TryParse<ControlsVariant>(configuredControls, ignoreCase: true, out var c) && Enum.IsDefined(c) ? c : DefaultControls();
    }

    private int Percent(string key, int fallback) => Math.Clamp(prefs.GetInt(key, fallback), 0, 100);

    private static ControlsVariant DefaultControls() =>
        OperatingSystem.IsAndroid() || OperatingSystem.IsIOS() ? ControlsVariant.touch : ControlsVariant.keyboard;

    /// <summary>The settings of <paramref name="world"/>, loaded from its prefs the first time.</summary>
    public static UserSettings For(World world)
    {
        var s = world.GetService<UserSettings>();
        // Without a stored choice, the configured controls variant (Game:Controls) is the default.
        if (s is null) world.SetService(s = new UserSettings(world.Prefs, world.GetService<GameSettings>()?.Controls));
        return s;
    }

    /// <summary>The current world's settings.</summary>
    public static UserSettings Current => For(World.Current);

    /// <summary>Raised after any value changed (once per change).</summary>
    public event Action<UserSettings>? Changed;

    /// <summary>0 to 1; scales every sound.</summary>
    public float MasterVolume { get => masterVolume; set => SetPercent(ref masterVolume, value, MasterVolumeKey); }
    /// <summary>0 to 1; scales the music on top of <see cref="MasterVolume"/>.</summary>
    public float MusicVolume { get => musicVolume; set => SetPercent(ref musicVolume, value, MusicVolumeKey); }
    /// <summary>Factor on mouse and touch look, 0.1 to 5; 1 is the default speed.</summary>
    public float MouseSensitivity
    {
        get => mouseSensitivity;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : 1f;
            v = MathF.Round(v * 100) / 100;
            if (v == mouseSensitivity) return;
            mouseSensitivity = v;
            prefs.SetInt(MouseSensitivityKey, (int)MathF.Round(v * 100));
            Changed?.Invoke(this);
        }
    }
    /// <summary>Moving the mouse up looks down.</summary>
    public bool InvertLook { get => invertLook; set => SetFlag(ref invertLook, value, InvertLookKey); }
    public bool Fullscreen { get => fullscreen; set => SetFlag(ref fullscreen, value, FullscreenKey); }
    public ControlsVariant Controls
    {
        get => controls;
        set
        {
            if (!Enum.IsDefined(value) || value == controls) return;
            controls = value;
            prefs.SetString(ControlsKey, value.ToString());
            Changed?.Invoke(this);
        }
    }

    /// <summary>The effective music level: master × music.</summary>
    public float MusicLevel => masterVolume * musicVolume;

    private void SetPercent(ref float field, float value, string key)
    {
        float v = float.IsFinite(value) ? Math.Clamp(MathF.Round(value * 100) / 100, 0f, 1f) : field;
        if (v == field) return;
        field = v;
        prefs.SetInt(key, (int)MathF.Round(v * 100));
        Changed?.Invoke(this);
    }

    private void SetFlag(ref bool field, bool value, string key)
    {
        if (value == field) return;
        field = value;
        prefs.SetInt(key, value ? 1 : 0);
        Changed?.Invoke(this);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"master {masterVolume:0.00}, music {musicVolume:0.00}, sensitivity {mouseSensitivity:0.00}, invert {invertLook}, fullscreen {fullscreen}, controls {controls}");
}
