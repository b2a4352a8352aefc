/*
 * Follows the player settings from storage to effect: values kept in a world's preferences, the
 * panel that edits them in the launcher and in the match menu, and the links the launcher opens.
 * The panel writes to the settings that UserSettings.For(world) returns, and a stepped frame
 * carries them on to the input system and GameSettings. Input comes from a ScriptedInput set as
 * the input system's source, and links end in a recording IBrowser. Component code runs inside
 * world.Enter(), since it relies on the current world.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Content;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Frontend;

public sealed class SettingsTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private World NewWorld() => new(new WorldOptions { DataFolder = data.Path, Content = ContentDatabase.Shared });

    [Fact]
    public void Changes_are_kept_on_the_device_and_raise_one_event_each()
    {
        using (var world = NewWorld())
        {
            var s = UserSettings.For(world);
            int changes = 0;
            s.Changed += _ => changes++;
            s.MasterVolume = 0.35f;
            s.MusicVolume = 0.2f;
            s.MouseSensitivity = 2.5f;
            s.InvertLook = true;
            s.Fullscreen = true;
            s.Controls = ControlsVariant.touch;
            s.InvertLook = true; // no change, no event
            // Each of the first six assignments must differ from the default of a fresh folder,
            // otherwise it would raise nothing and the count would fall short.
            Assert.Equal(6, changes);
            world.Prefs.Save();
        }
        // The second world shares the data folder with the first, so it reads what Save left on
        // disk.
        using var again = NewWorld();
        var t = UserSettings.For(again);
        Assert.Equal((0.35f, 0.2f, 2.5f, true, true, ControlsVariant.touch),
            (t.MasterVolume, t.MusicVolume, t.MouseSensitivity, t.InvertLook, t.Fullscreen, t.Controls));
        // The level matches master times music volume: 0.35 * 0.2 = 0.07.
        Assert.Equal(0.07f, t.MusicLevel, 3);
    }

    [Fact]
    public void Damaged_or_out_of_range_values_fall_back_to_something_playable()
    {
        using (var world = NewWorld())
        {
            // Written straight to the preferences, past the property setters, so the checks must
            // happen on reading: 900 comes back as full volume 1, -5 as MinSensitivity, and the
            // unknown word as keyboard.
            world.Prefs.SetInt(UserSettings.MasterVolumeKey, 900);
            world.Prefs.SetInt(UserSettings.MouseSensitivityKey, -5);
            world.Prefs.SetString(UserSettings.ControlsKey, "joystick");
            world.Prefs.Save();
        }
        using var again = NewWorld();
        var s = UserSettings.For(again);
        Assert.Equal(1f, s.MasterVolume);
        Assert.Equal(UserSettings.MinSensitivity, s.MouseSensitivity);
        Assert.Equal(ControlsVariant.keyboard, s.Controls);
        // Values that are not finite give 0.7 and 1 rather than the nearest limit. Clamping
        // infinity would give MaxSensitivity, which is at least 2.5, since the test above stores
        // that value unchanged.
        s.MusicVolume = float.NaN;
        s.MouseSensitivity = float.PositiveInfinity;
        Assert.Equal(0.7f, s.MusicVolume);
        Assert.Equal(1f, s.MouseSensitivity);
    }

    [Fact]
    public void The_launchers_panel_writes_the_settings_and_the_look_speed_applies_on_the_next_frame()
    {
        using var world = NewWorld();
        var game = new GameSettings();
        // The test keeps its own reference to this service so that it can see the control variant
        // arrive in it later.
        world.SetService(game);
        var mouse = new ScriptedInput();
        world.GetSystem<InputSystem>().Source = mouse;
        world.GetSystem<UserSettingsSystem>();
        world.Scenes.LoadNow("Launcher");
        world.Step(0.016f);
        SettingsPanel panel;
        using (world.Enter()) panel = world.Scenes.FindFirst<LauncherScreen>()!.settingsPanel!;
        Assert.False(panel.IsOpen);
        using (world.Enter()) world.Scenes.FindFirst<LauncherScreen>()!.OnClickSettings();
        Assert.True(panel.IsOpen);

        using (world.Enter())
        {
            // The sensitivity slider runs over a converted scale whose end, 1, means
            // MaxSensitivity. The master slider holds the volume itself, so 0.5 is stored as 0.5
            // and shown as 50%.
            panel.sensitivitySlider!.value = 1f;
            panel.masterSlider!.value = 0.5f;
            panel.ToggleInvertLook();
            panel.ToggleControls();
        }
        var s = UserSettings.For(world);
        Assert.Equal((UserSettings.MaxSensitivity, 0.5f, true, ControlsVariant.touch), (s.MouseSensitivity, s.MasterVolume, s.InvertLook, s.Controls));
        Assert.Equal("Invert look: ON", panel.invertButton!.label);
        Assert.Equal("50%", panel.masterValue!.text);
        // UserSettings already holds the new values; this frame hands them to the input system and
        // to game.Controls.
        world.Step(0.016f);
        Assert.Equal(UserSettingsSystem.BaseMouseScale * UserSettings.MaxSensitivity, world.GetSystem<InputSystem>().MouseSensitivity, 4);
        Assert.Equal("touch", game.Controls);
        // Moving the mouse up now looks down.
        mouse.MoveMouseBy(new System.Numerics.Vector2(0, -10));
        world.Step(0.016f);
        using (world.Enter()) Assert.True(Input.GetAxis("Mouse Y") < 0, "invert look did not reach the look axis");
        // The two conversions must undo each other: a sensitivity of 1 turned into a slider
        // position and back is 1 again, to three decimals.
        Assert.Equal(1f, SettingsPanel.FromSlider(SettingsPanel.ToSlider(1f)), 3);
    }

    [Fact]
    public void Escape_backs_out_of_the_open_panel_first()
    {
        using var world = NewWorld();
        var keys = new ScriptedInput();
        world.GetSystem<InputSystem>().Source = keys;
        world.Scenes.LoadNow("Launcher");
        world.Step(0.016f);
        SettingsPanel panel;
        SceneObject loading;
        using (world.Enter())
        {
            panel = world.Scenes.FindFirst<LauncherScreen>()!.settingsPanel!;
            loading = TandemLobby.tandemLobby!.loadingPanel!;
            // The loading panel is shown as well, so that Escape has two layers to close. The
            // first tap may take only the settings panel and the second only the loading panel,
            // and neither may ask the game to quit.
            loading.SetActive(true);
            panel.Open();
        }
        keys.Tap(Key.Escape);
        world.Step(0.016f);
        Assert.False(panel.IsOpen);
        Assert.True(loading.activeSelf);
        keys.Tap(Key.Escape);
        world.Step(0.016f);
        Assert.False(loading.activeSelf);
        Assert.False(world.QuitRequested);
    }

    private sealed class Recorder : IBrowser
    {
        public readonly List<Uri> Opened = new();
        /// <summary>
        /// Reports success without starting anything, so the tests can compare the addresses that
        /// got this far.
        /// </summary>
        public bool Open(Uri address, EngineLog log) { Opened.Add(address); return true; }
    }

    [Fact]
    public void Links_open_http_addresses_only_and_a_machine_without_a_browser_gets_a_log_line()
    {
        using var world = NewWorld();
        var recorder = new Recorder();
        world.SetService<IBrowser>(recorder);
        world.SetService(new GameSettings { WebPage = "https://maker.example/", SocialPage = "file:///etc/passwd" });
        var lines = new List<string>();
        world.Log.Written += l => lines.Add(l.Text);
        world.Scenes.LoadNow("Launcher");
        using (world.Enter())
        {
            var room = TandemRoom.tandemRoom!;
            room.OnClickWeb();
            room.OnClickSocialPage();
            Assert.False(Browser.Open("javascript:alert(1)"));
        }
        // Three addresses were tried: https, file and javascript. Just the first reaches the
        // browser service, and the other two account for the two log lines counted next.
        Assert.Equal(new[] { new Uri("https://maker.example/") }, recorder.Opened);
        Assert.Equal(2, lines.Count(l => l.Contains("only http and https addresses are opened")));

        // The search path is the test's data folder, which holds no browser program, so Open must
        // return false and log a line instead of throwing.
        Assert.False(new DesktopBrowser(searchPath: data.Path).Open(new Uri("https://maker.example/"), world.Log));
        Assert.Contains(lines, l => l.StartsWith("No web browser on this machine", StringComparison.Ordinal));
    }

    [Fact]
    public void The_sign_over_the_barn_door_opens_the_website_when_clicked()
    {
        using var world = NewWorld();
        var recorder = new Recorder();
        world.SetService<IBrowser>(recorder);
        world.SetService(new GameSettings { WebPage = "https://maker.example/" });
        var mouse = new ScriptedInput();
        world.GetSystem<InputSystem>().Source = mouse;
        world.Scenes.LoadNow("Launcher");
        world.Step(0.016f);
        Vector2 sign;
        using (world.Enter())
        {
            // The pixel to click is projected from the sign's place in the scene, so the test does
            // not depend on fixed screen coordinates.
            var p = Camera.main!.WorldToScreenPoint(SceneObject.Find("WebSign")!.transform.position);
            sign = new Vector2(p.X, p.Y);
        }
        // Screen y grows downwards, so adding 60 moves the click below the sign.
        mouse.Click(sign + new Vector2(0, 60)); // the barn wall below the sign
        world.Step(0.016f);
        world.Step(0.016f);
        // Both clicks get the same two frames, so an empty list here means the click missed, not
        // that it is still waiting to be handled.
        Assert.Empty(recorder.Opened);
        mouse.Click(sign);
        world.Step(0.016f);
        world.Step(0.016f);
        Assert.Equal(new[] { new Uri("https://maker.example/") }, recorder.Opened);
    }
}

public sealed class MatchMenuSettingsTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("TandemTemplates/PlayerTest 1")]
    [InlineData("TandemTemplates/PlayerWoman")]
    public void The_match_menu_opens_the_same_settings_panel(string avatar)
    {
        using var world = new World(new WorldOptions { DataFolder = data.Path, Content = ContentDatabase.Shared });
        // The scene consists of the avatar alone, so the menu button and the panel found below
        // must come with its template. Both avatars have to keep the same object paths under
        // Canvas.
        world.Scenes.RegisterScene("Yard", _ => SceneObject.Instantiate(avatar, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity));
        world.Scenes.LoadNow("Yard");
        world.Step(0.016f);
        using var _ = world.Enter();
        var root = world.Scenes.FindFirst<PlayerController>()!.sceneObject;
        var button = root.transform.Find("Canvas/Menu/Settings")!.sceneObject.GetComponent<Button>()!;
        var panel = root.transform.Find("Canvas/Settings")!.sceneObject.GetComponent<SettingsPanel>()!;
        Assert.False(panel.IsOpen);
        button.Click();
        Assert.True(panel.IsOpen);
        panel.ToggleFullscreen();
        // The toggle ends on true because a fresh data folder starts with fullscreen off.
        Assert.True(UserSettings.For(world).Fullscreen);
    }
}
