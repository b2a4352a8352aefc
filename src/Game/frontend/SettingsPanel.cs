/*
 * Keeps the panel's controls and UserSettings in step in both directions. A slider event or a
 * toggle method writes the setting and then calls Show, which redraws the controls from the stored
 * values. The showing flag lets the slider handlers tell a value set by Show from one set by the
 * player. Creating, enabling and opening the panel also call Show, so changes made elsewhere
 * appear when it comes up.
 */
using System.Globalization;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// The settings panel: volumes, look sensitivity, invert look, fullscreen and the controls variant.
/// Every change goes to <see cref="UserSettings"/> at once (kept in LocalPrefs, applied by its readers).
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>The panel's own root, shown and hidden by <see cref="Open"/> and <see cref="Close"/>; its object when unset.</summary>
    public SceneObject? panel;
    public Slider? masterSlider;
    public Slider? musicSlider;
    public Slider? sensitivitySlider;
    public Text? masterValue;
    public Text? musicValue;
    public Text? sensitivityValue;
    public Button? invertButton;
    public Button? fullscreenButton;
    public Button? controlsButton;

    private UserSettings? settings;
    private bool showing;

    private SceneObject Root => panel ?? sceneObject;

    public bool IsOpen => Root.activeSelf;

    protected override void OnCreated()
    {
        settings = UserSettings.For(World);
        masterSlider?.onValueChanged += v => { if (!showing) settings.MasterVolume = v; Show(); };
        musicSlider?.onValueChanged += v => { if (!showing) settings.MusicVolume = v; Show(); };
        sensitivitySlider?.onValueChanged += v => { if (!showing) settings.MouseSensitivity = FromSlider(v); Show(); };
        Show();
    }

    protected override void OnEnabled() => Show();

    // The slider spans 0.1× to 5× with 1× in its middle third: equal steps feel equal in both directions.
    internal static float FromSlider(float v) => UserSettings.MinSensitivity * MathF.Pow(UserSettings.MaxSensitivity / UserSettings.MinSensitivity, Math.Clamp(v, 0, 1));
    /// <summary>
    /// Inverse of FromSlider, for a positive s: with limits 0.1 and 5, s = 1 gives ln 10 / ln 50,
    /// about 0.59. The result is not clamped here.
    /// </summary>
    internal static float ToSlider(float s) => MathF.Log(s / UserSettings.MinSensitivity) / MathF.Log(UserSettings.MaxSensitivity / UserSettings.MinSensitivity);

    public void Open()
    {
        Root.SetActive(true);
        // Needed when the panel is an object apart from this component's own, where activating it
        // need not raise OnEnabled here.
        Show();
    }

    public void Close() => Root.SetActive(false);

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void ToggleInvertLook() { Settings.InvertLook = !Settings.InvertLook; Show(); }
    public void ToggleFullscreen() { Settings.Fullscreen = !Settings.Fullscreen; Show(); }

    public void ToggleControls()
    {
        Settings.Controls = Settings.Controls == ControlsVariant.keyboard ? ControlsVariant.touch : ControlsVariant.keyboard;
        Show();
    }

    /// <summary>
    /// Fetched on first use, so Show also works if it runs before OnCreated has filled the field.
    /// </summary>
    private UserSettings Settings => settings ??= UserSettings.For(World);

    private void Show()
    {
        var s = Settings;
        showing = true;
        try
        {
            if (masterSlider is not null) masterSlider.value = s.MasterVolume;
            if (musicSlider is not null) musicSlider.value = s.MusicVolume;
            if (sensitivitySlider is not null) sensitivitySlider.value = ToSlider(s.MouseSensitivity);
        }
        finally { showing = false; }
        if (masterValue is not null) masterValue.text = Percent(s.MasterVolume);
        if (musicValue is not null) musicValue.text = Percent(s.MusicVolume);
        if (sensitivityValue is not null) sensitivityValue.text = s.MouseSensitivity.ToString("0.00", CultureInfo.InvariantCulture) + "×";
        if (invertButton is not null) invertButton.label = s.InvertLook ? "Invert look: ON" : "Invert look: OFF";
        if (fullscreenButton is not null) fullscreenButton.label = s.Fullscreen ? "Fullscreen: ON" : "Fullscreen: OFF";
        if (controlsButton is not null) controlsButton.label = s.Controls == ControlsVariant.touch ? "Controls: TOUCH" : "Controls: KEYBOARD";
    }

    /// <summary>
    /// Rounds to a whole percent, with exact halves going to the even number: 0.734 reads 73% and
    /// 0.125 reads 12%.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";
}
