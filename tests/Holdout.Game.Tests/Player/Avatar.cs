/*
 * Gives player tests a running scene with no network behind it. The constructor registers two
 * scenes and loads Yard, whose callback runs Build and fills the public properties, then takes one
 * step, so a test starts after the first update. Tests feed input through Keys, advance time with
 * Step and change objects through Do, which keeps the world entered while the delegate runs.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Content;
using Holdout.Engine.Animation;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Player;

/// <summary>A lone client world with a code-built keyboard avatar, a wave manager and scripted input.</summary>
public sealed class Avatar : IDisposable
{
    private readonly TempFolder data = new();
    public World World { get; }
    public ScriptedInput Keys { get; } = new();
    public SceneObject Root { get; private set; } = null!;
    public PlayerController Controller { get; private set; } = null!;
    public PlayerStats Stats { get; private set; } = null!;
    public WeaponHandle Weapons { get; private set; } = null!;
    public WavesManager Waves { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public Animator Anim { get; private set; } = null!;

    public Avatar(bool touch = false, Vector3? at = null)
    {
        World = new World(new WorldOptions { DataFolder = data.Path, Content = ContentDatabase.Shared });
        World.GetSystem<InputSystem>().Source = Keys;
        // Tests read the active scene's name to see that a match has ended, so Launcher only has
        // to exist and be loadable.
        World.Scenes.RegisterScene("Launcher", _ => new SceneObject("Menu"));
        World.Scenes.RegisterScene("Yard", _ => Build(touch, at ?? new Vector3(-3, 0, 3)));
        World.Scenes.LoadNow("Yard");
        World.Step(0.02f);
    }

    private void Build(bool touch, Vector3 at)
    {
        Waves = new SceneObject("Waves").AddComponent<WavesManager>();
        Root = new SceneObject("Avatar");
        Root.tag = "Player";
        Root.transform.position = at;
        Root.AddComponent<CharacterMover>();
        var body = Root.AddComponent<CapsuleCollider>();
        body.radius = 0.35f;
        body.height = 1.8f;
        body.center = new Vector3(0, 0.9f, 0);
        Anim = Root.AddComponent<Animator>();
        Anim.controller = "Player";
        var ui = new SceneObject("Ui", World, Root.transform);
        Text T(string n) => new SceneObject(n, World, ui.transform).AddComponent<Text>();
        // Panels, prompts and the cross start inactive, so an active one in a test was switched on
        // by the code being tested.
        SceneObject O(string n) { var o = new SceneObject(n, World, ui.transform); o.SetActive(false); return o; }
        Stats = Root.AddComponent<PlayerStats>();
        Stats.ammoText = T("Ammo"); Stats.goldText = T("Gold"); Stats.totalKeysText = T("Keys");
        Stats.barHealthSlider = new SceneObject("Bar", World, ui.transform).AddComponent<Slider>();
        Stats.barHeadPlayer = new SceneObject("HeadBar", World, ui.transform).AddComponent<Slider>();
        Stats.damagePanel = O("Flash");
        Stats.panelDeath = O("Death");
        Stats.playerAnim = Anim;
        Controller = Root.AddComponent<PlayerController>();
        // Exactly one of the two flags is set, which decides whether keys or the on-screen pad
        // move the avatar.
        Controller.isToPc = !touch;
        Controller.isToAndroid = touch;
        Controller.playerStats = Stats;
        Controller.panelMenu = O("Menu");
        Controller.interactivePc = O("PromptPc");
        Controller.interactive = O("PromptTouch");
        Controller.canvasPlayer = ui;
        var cam = new SceneObject("Camera", World, Root.transform);
        cam.transform.localPosition = new Vector3(0, 1.6f, 0);
        Camera = cam.AddComponent<Camera>();
        Weapons = Root.AddComponent<WeaponHandle>();
        Weapons.playerStats = Stats;
        Weapons.cameraPlayer = Camera;
        Weapons.playerAnim = Anim;
        Weapons.ammoText = Stats.ammoText;
        // The order fixes the indexes that tests rely on: 0 rifle, 1 pistol, 2 knife. Two weapon
        // changes from the start therefore select the knife.
        foreach (var (n, dmg) in new[] { ("Rifle", 20f), ("Pistol", 12f), ("Knife", 20f) })
        {
            var w = new SceneObject(n, World, Root.transform);
            w.AddComponent<KindOfWeapon>().damage = dmg;
            Weapons.weapons.Add(w);
        }
        Weapons.crossHair = O("Cross");
        Weapons.attackPoint = O("Blade");
    }

    public void Step(float seconds = 0.02f, float frame = 0.02f)
    {
        // The small margin absorbs float rounding in the sum: 0.06 s in frames of 0.02 gives three
        // steps, not a fourth. A length that is no multiple of the frame is rounded up to whole
        // frames.
        for (float t = 0; t < seconds - 1e-4f; t += frame) World.Step(frame);
    }

    public T Do<T>(Func<T> f) { using var _ = World.Enter(); return f(); }
    public void Do(Action a) { using var _ = World.Enter(); a(); }

    public void Dispose()
    {
        // The world was given this folder for its data, so it is closed before the folder goes.
        World.Dispose();
        data.Dispose();
    }
}
