using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// A practice yard made by code for bots, tests and benchmarks: a fenced square of ground with the match
/// managers, a short wave table, zombies with head-less body colliders that bots can see and hit, the
/// four items, and a short countdown. Play it with
/// <c>holdout --headless --bots 2 --scene PracticeYard</c>.
/// </summary>
public static class PracticeYard
{
    public const string Scene = "PracticeYard";

    /// <summary>Registers the yard, its enemy and item templates (made by code) and a stand-in launcher in <paramref name="world"/>.</summary>
    public static void Prepare(World world) => Prepare(world, new[] { 2, 3 });

    public static void Prepare(World world, int[] waves)
    {
        world.Scenes.RegisterScene(Scene, _ => Build(waves));
        world.Scenes.RegisterScene("Launcher", _ => new SceneObject("Menu"));
        var net = world.GetSystem<NetSystem>();
        foreach (var name in new[] { "Zombie", "ZombieFinal", "ZombieFinal2" })
            net.RegisterTemplate("Enemys/" + name, o => Zombie(o, name));
        foreach (var name in new[] { "Ammo", "Gold", "Health", "Key" })
            net.RegisterTemplate("Items/" + name, o =>
            {
                o.AddComponent<ItemScript>().itemStats = new ItemProperties { name = name, price = 5, amountBullets = 20, amountHealth = 20 };
                o.AddComponent<SphereCollider>().isTrigger = true;
            });
    }

    private static void Build(int[] waves)
    {
        var ground = new SceneObject("Ground") { tag = "Floor" };
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
        foreach (var (x, z, sx, sz) in new[] { (0f, 24f, 48f, 1f), (0f, -24f, 48f, 1f), (24f, 0f, 1f, 48f), (-24f, 0f, 1f, 48f) })
        {
            var wall = new SceneObject("Fence");
            wall.transform.position = new Vector3(x, 1, z);
            wall.AddComponent<BoxCollider>().size = new Vector3(sx, 2, sz);
        }
        new SceneObject("GameManager").AddComponent<GameManager>().spawnPos = new[] { CodeScene.Point("Spawn", new Vector3(12, 0, 12)) };
        new SceneObject("NetworkController").AddComponent<NetworkController>();
        // The match's own countdown, short: wave 1 starts 3 s into the yard.
        var countdown = CodeScene.Networked("Countdown", 6);
        countdown.AddComponent<TandemTImer>();
        countdown.SetActive(true);

        var wavesObject = CodeScene.Networked("Waves", 3);
        var wm = wavesObject.AddComponent<WavesManager>();
        wm.waveOutsideHouse = 0;
        wm.countTimer = 3;
        wm.waves = waves.Select((n, i) => new WavesInGame { order = i + 1, title = "Wave " + (i + 1), amountEnemies = n }).ToList();
        wavesObject.SetActive(true);

        var enemiesObject = CodeScene.Networked("Enemies", 4);
        var em = enemiesObject.AddComponent<EnemyManager>();
        var points = new[] { CodeScene.Point("P0", new Vector3(12, 0, -2)), CodeScene.Point("P1", new Vector3(-2, 0, 12)) };
        em.EnemyProperties = waves.Select((_, i) => new Enemies { name = "Zombie", waveOrder = i + 1, posInit = points }).ToList();
        em.posFinal = CodeScene.Point("Final", new Vector3(-18, 0, -18));
        enemiesObject.SetActive(true);

        var itemsObject = CodeScene.Networked("Items", 5);
        itemsObject.AddComponent<ItemsManager>();
        itemsObject.SetActive(true);
    }

    private static void Zombie(SceneObject o, string name)
    {
        var agent = o.AddComponent<NavAgent>();
        var e = name == "Zombie" ? o.AddComponent<EnemyController>() : o.AddComponent<FinalController>();
        var body = new SceneObject("Body", o.World, o.transform) { tag = "Body" };
        body.transform.localPosition = new Vector3(0, 0.9f, 0);
        body.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1.6f, 0.5f);
        var claws = new SceneObject("Claws", o.World, o.transform);
        claws.transform.localPosition = new Vector3(0, 1, -0.5f);
        claws.AddComponent<SphereCollider>().isTrigger = true;
        claws.AddComponent<AttackPointEnemy>().damageEnemy = 2;
        claws.SetActive(false);
        e.enemyName = name;
        e.navEnemy = agent;
        e.enemyPointAttack = claws;
        e.healthEnemy = 60;
        e.chaseDistance = 6;
        e.attackDistance = 1;
        e.xpEnemy = 10;
        e.waveOrder = name == "Zombie" ? 0 : 99;
        // Finals stand far off; the table's waves decide the end of the match.
        e.isIdleEnemy = name != "Zombie";
    }
}
