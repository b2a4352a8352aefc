using System.Numerics;
using Holdout.Engine;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Presentation;

/// <summary>What the game sounds like, from the mix of everything it plays, measured with sox.</summary>
public sealed class AudioOutTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly World world;
    private readonly string wav;

    public AudioOutTests()
    {
        world = new World(new WorldOptions { DataFolder = folder.Path });
        wav = Path.Combine(folder.Path, "out.wav");
        world.GetSystem<AudioSystem>().Record(wav);
        using (world.Enter()) new SceneObject("Ears", world).AddComponent<AudioListener>();
    }

    public void Dispose() { world.Dispose(); folder.Dispose(); }

    private T Do<T>(Func<T> f) { using (world.Enter()) return f(); }

    private void RunTo(double seconds)
    {
        while (world.Clock.timeAsDouble < seconds - 1e-6) world.Step(1 / 60f);
    }

    private string Finish()
    {
        world.Dispose();
        return wav;
    }

    private static AudioClip Tone(string name, float seconds, float amplitude, float hz) =>
        AudioClip.Create(name, Enumerable.Range(0, (int)(seconds * 22050)).Select(i => amplitude * MathF.Sin(i * hz * MathF.Tau / 22050)).ToArray(), 22050);

    [SoxFact]
    public void The_intro_gives_way_to_the_loop_at_the_intros_length()
    {
        UserSettings.For(world).MusicVolume = 1;
        Do(() =>
        {
            var o = new SceneObject("Music", world);
            o.AddComponent<AudioSource>();
            var m = o.AddComponent<nextMusic>();
            m.StartClip = Tone("intro", 2.5f, 0.8f, 440);
            m.LoopClip = Tone("loop", 1f, 0.2f, 660);
            return m;
        });
        RunTo(6);
        var file = Finish();
        Assert.InRange(Sox.Length(file), 5.9, 6.1);
        // A sine of amplitude a has an RMS of a/√2: 0.57 for the intro, 0.14 for the loop.
        Assert.InRange(Sox.Rms(file, 0.1, 2.3), 0.5, 0.62);
        Assert.InRange(Sox.Rms(file, 2.6, 3.3), 0.12, 0.16);
        // The switch lies within a frame of 2.5 s: the 50 ms windows either side are wholly one clip.
        Assert.InRange(Sox.Rms(file, 2.43, 0.05), 0.5, 0.62);
        Assert.InRange(Sox.Rms(file, 2.54, 0.05), 0.12, 0.16);
    }

    // Fired straight at the player's AudioManager, and by the weapon's firing moment at empty air: a miss is heard too.
    [SoxTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shot_is_heard_when_it_is_fired_and_not_before(bool byWeapon)
    {
        var fire = Do<Action>(() =>
        {
            var o = new SceneObject("Player", world);
            var a = o.AddComponent<AudioManager>();
            a.audioPlayer = o.AddComponent<AudioSource>();
            a.audioClip = AudioClip.Find("shot");
            if (!byWeapon) return a.AudioBullet;
            var w = o.AddComponent<WeaponHandle>();
            w.audioManager = a;
            w.cameraPlayer = new SceneObject("Camera", world, o.transform).AddComponent<Camera>();
            w.playerStats = o.AddComponent<PlayerStats>();
            return () => { w.playerStats.ammo.amount = 5; w.ShootBullet(); Assert.Equal(4, w.playerStats.ammo.amount); };
        });
        RunTo(1.0);
        Do(() => { fire(); return 0; });
        RunTo(2.0);
        var file = Finish();
        Assert.True(Sox.Rms(file, 0, 0.95) < 0.001, "silent before the shot");
        Assert.True(Sox.Rms(file, 1.0, 0.15) > 0.05, "the shot is heard at 1 s");
        Assert.True(Sox.Rms(file, 1.6, 0.4) < 0.001, "and is over after its length");
    }

    [SoxFact]
    public void A_distant_zombie_is_quieter_than_a_near_one()
    {
        AudioSource Zombie(float distance) => Do(() =>
        {
            var o = new SceneObject("Zombie", world);
            o.transform.position = new Vector3(0, 0, -distance);
            var s = o.AddComponent<AudioSource>();
            s.clipName = "zombie_growl";
            s.spatialBlend = 1;
            s.minDistance = 2;
            s.maxDistance = 40;
            return s;
        });
        var near = Zombie(3);
        var far = Zombie(30);
        world.Step(1 / 60f);
        Do(() => { near.Play(); return 0; });
        RunTo(2.0);
        Do(() => { far.Play(); return 0; });
        RunTo(4.0);
        var file = Finish();
        double nearRms = Sox.Rms(file, 0.1, 1.2), farRms = Sox.Rms(file, 2.1, 1.2);
        Assert.True(farRms > 0.001, "the far zombie is still audible");
        Assert.True(nearRms > 3 * farRms, $"near {nearRms:0.000} should be well above far {farRms:0.000}");
    }

    // A zombie three metres away, as its template is authored: silent until something happens, then
    // a cry and blood on a hit, a claw sound on the swing, and the death sound on the killing hit.
    [SoxFact]
    public void A_zombie_is_heard_when_hit_when_it_swings_and_when_it_dies()
    {
        var zombie = Do(() => SceneObject.Instantiate("Enemys/ZombieWalker", new Vector3(0, 0, -3), Quaternion.Identity).GetComponent<EnemyController>()!);
        var voice = zombie.GetComponent<HitFeedback>()!;
        // Chase, hurt, claw and death each have a sound of their own.
        Assert.Equal(4, new[] { zombie.chaseSound, voice.hurtClip, voice.attackClip, zombie.deathSound }.Select(c => c?.name).Distinct().Count(c => c is not null));
        RunTo(1.0);
        var spray = Do(() => { zombie.DamageEnemy(10, "Body"); return zombie.GetComponent<HitFeedback>()!.Spray; });
        world.Step(1 / 60f);
        Assert.True(spray is { particleCount: > 0 }, "a hit sprays blood");
        RunTo(3.0);
        Do(() => { zombie.ActiveAttackPoint(); return 0; });
        RunTo(5.0);
        Do(() => { zombie.DamageEnemy(1000, "Body"); return 0; });
        RunTo(6.8);
        var file = Finish();
        Assert.True(Sox.Rms(file, 0, 0.95) < 0.001, "silent before the first hit");
        foreach (var (at, what) in new[] { (1.0, "the hurt cry"), (3.0, "the claw"), (5.0, "the death") })
        {
            Assert.True(Sox.Rms(file, at - 0.2, 0.15) < 0.001, $"silent just before {what}");
            Assert.True(Sox.Rms(file, at, 0.2) > 0.02, $"{what} is heard at {at} s");
        }
    }

    // The survivor's hurt cry on a claw hit; the bar rising again (a respawn) is no hit.
    [SoxFact]
    public void A_player_cries_out_when_hurt_and_not_when_healed()
    {
        var stats = Do(() => SceneObject.Instantiate("TandemTemplates/Survivor", new Vector3(0, 0, -2), Quaternion.Identity).GetComponent<PlayerStats>()!);
        RunTo(1.0);
        Do(() => { stats.DamagePlayer(10); return 0; });
        RunTo(3.0);
        Do(() => { stats.RpcDamagePlayer(1f); return 0; });
        RunTo(4.0);
        var file = Finish();
        Assert.True(Sox.Rms(file, 1.0, 0.2) > 0.02, "the hurt cry is heard at 1 s");
        Assert.True(Sox.Rms(file, 2.9, 1.0) < 0.01, "a rising bar is silent");
    }

    // The survivor's knife: a blow on an enemy plays the blade's blood and its sound.
    [SoxFact]
    public void A_knife_blow_is_heard()
    {
        var (weapons, enemy) = Do(() =>
        {
            var w = SceneObject.Instantiate("TandemTemplates/Survivor", Vector3.Zero, Quaternion.Identity).GetComponent<WeaponHandle>()!;
            var e = new SceneObject("Zombie", world);
            e.transform.position = new Vector3(0, 0, -0.8f);
            e.AddComponent<EnemyController>();
            return (w, e);
        });
        RunTo(0.5);
        Do(() => { weapons.SetAttackNumber(); weapons.SetAttackNumber(); return 0; }); // rifle, pistol, knife
        RunTo(1.0);
        Do(() => { weapons.DamageKnife(enemy); return 0; });
        RunTo(2.0);
        var file = Finish();
        Assert.True(Sox.Rms(file, 0, 0.95) < 0.001, "silent before the blow");
        Assert.True(Sox.Rms(file, 1.0, 0.15) > 0.02, "the blow is heard at 1 s");
    }
}
