using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Animation;
using Holdout.Game.Tests.Harness;
using H = Holdout.Game.Tests.Harness.Harness;

namespace Holdout.Game.Tests.Player;

/// <summary>What crosses members: kill credit per client, the head bar, and calls or streams from the wrong member.</summary>
public class MembersTests
{
    private static H Room(out HarnessClient[] cs, params string[] names)
    {
        var h = new H();
        h.RegisterScene("Yard", _ => { });
        h.RegisterTemplate("Test/Zombie", o =>
        {
            var e = o.AddComponent<EnemyController>();
            e.healthEnemy = 30;
            e.xpEnemy = 5;
            new SceneObject("Body", o.World, o.transform) { tag = "Body" }.AddComponent<BoxCollider>();
        });
        h.RegisterTemplate("Test/Avatar", o =>
        {
            var s = o.AddComponent<PlayerStats>();
            s.barHeadPlayer = new SceneObject("HeadBar", o.World, o.transform).AddComponent<Slider>();
            s.barHeadPlayer.value = 1;
            o.AddComponent<TandemPosition>();
        });
        h.RegisterTemplate("Test/HurtAvatar", o =>
        {
            var s = o.AddComponent<PlayerStats>();
            s.barHeadPlayer = new SceneObject("HeadBar", o.World, o.transform).AddComponent<Slider>();
            s.barHeadPlayer.value = 1;
            new SceneObject("Body", o.World, o.transform).AddComponent<Animator>().controller = "Player";
        });
        cs = h.StartRoom("R", "Yard", names);
        return h;
    }

    private static int Spawn(H h, HarnessClient owner, HarnessClient[] all, string template, bool room)
    {
        int view = owner.Do(() => (room ? Net.NetSpawnRoomObject(template, Vector3.Zero, Quaternion.Identity) : Net.NetSpawn(template, Vector3.Zero, Quaternion.Identity))!
            .GetComponent<NetIdentity>()!.ViewNumber);
        h.RunUntil(() => all.All(c => c.View(view) is not null), $"view {view} exists everywhere");
        return view;
    }

    /// <summary>A local knife-holder whose blows go to the enemy of <paramref name="view"/>.</summary>
    private static (WeaponHandle Knife, PlayerStats Stats) Shooter(HarnessClient c) => c.Do(() =>
    {
        var o = new SceneObject("Shooter");
        var stats = o.AddComponent<PlayerStats>();
        var w = o.AddComponent<WeaponHandle>();
        var blade = new SceneObject("Knife", c.World, o.transform);
        blade.AddComponent<KindOfWeapon>().damage = 40;
        w.weapons.Add(blade);
        w.selectWeapon = 0;
        w.playerStats = stats;
        return (w, stats);
    });

    private static void Stab(HarnessClient c, WeaponHandle knife, int enemy) =>
        c.Do(() => knife.DamageKnife(c.View(enemy)!.sceneObject.transform.Find("Body")!.sceneObject));

    [Fact]
    public void Each_member_credits_its_own_player_once_and_two_members_can_both_be_credited()
    {
        using var h = Room(out var cs, "host", "a", "b");
        int enemy = Spawn(h, cs[0], cs, "Test/Zombie", room: true);
        var (ka, sa) = Shooter(cs[1]);
        var (kb, sb) = Shooter(cs[2]);
        // a and b strike before either hears of the other's blow: both bring the health to zero on their own client.
        Stab(cs[1], ka, enemy);
        Stab(cs[2], kb, enemy);
        Assert.Equal((1, 5), (sa.totalKills.amount, sa.xpPlayer.amount));
        Assert.Equal((1, 5), (sb.totalKills.amount, sb.xpPlayer.amount));
        h.RunUntil(() => cs[0].Component<EnemyController>(enemy) is { isDeath: true }, "the host saw the death");
        h.Step(0.2f);
        Stab(cs[1], ka, enemy); // a dead enemy gives no second credit
        Assert.Equal(1, sa.totalKills.amount);

        // The host, who never hit it, strikes the body before it is removed: credited once, and no damage is sent.
        var (kh, sh) = Shooter(cs[0]);
        Stab(cs[0], kh, enemy);
        Stab(cs[0], kh, enemy);
        Assert.Equal(1, sh.totalKills.amount);
        // The first blow to arrive took 30 - 40; b's, arriving after the death, and the host's changed nothing.
        Assert.Equal(-10f, cs[0].Component<EnemyController>(enemy)!.healthEnemy);
    }

    private static string Flinch(HarnessClient c, int avatar) =>
        c.View(avatar)!.sceneObject.GetComponentInChildren<Animator>()!.GetCurrentStateName(2);

    [Fact]
    public void A_hit_on_the_owner_makes_the_avatar_flinch_on_every_member()
    {
        using var h = Room(out var cs, "owner", "b");
        int avatar = Spawn(h, cs[0], cs, "Test/HurtAvatar", room: false);
        h.Step(0.1f);
        Assert.All(cs, c => Assert.Equal("Steady", Flinch(c, avatar)));
        cs[0].Do(() => cs[0].Component<PlayerStats>(avatar)!.DamagePlayer(30));
        h.RunUntil(() => cs.All(c => Flinch(c, avatar) == "Hurt"), "every member plays Hurt");
        h.RunUntil(() => cs.All(c => Flinch(c, avatar) == "Steady"), "the flinch ends");
    }

    [Fact]
    public void The_head_bar_follows_the_owner_on_every_member_and_no_other_member_can_set_it()
    {
        using var h = Room(out var cs, "owner", "b", "c");
        int avatar = Spawn(h, cs[0], cs, "Test/Avatar", room: false);
        h.Step(0.1f);
        cs[0].Do(() => cs[0].Component<PlayerStats>(avatar)!.DamagePlayer(30));
        h.RunUntil(() => cs.All(c => MathF.Abs(c.Component<PlayerStats>(avatar)!.barHeadPlayer!.value - 0.7f) < 1e-4f), "every member shows 0.7");

        // b's copy ignores damage (the owner applies it), and a call from b is dropped with a line everywhere.
        cs[1].Do(() => cs[1].Component<PlayerStats>(avatar)!.DamagePlayer(50));
        cs[1].Do(() => cs[1].View(avatar)!.Call("RpcDamagePlayer", Holdout.Realtime.CallTarget.AllBuffered, 0.1f));
        h.RunUntil(() => cs[0].Logged("does not own the avatar") && cs[2].Logged("does not own the avatar"), "the others dropped b's call");
        Assert.All(cs, c => Assert.Equal(0.7f, c.Component<PlayerStats>(avatar)!.barHeadPlayer!.value, 4));
        Assert.Equal(70, cs[0].Component<PlayerStats>(avatar)!.healthPlayer);
    }
}
