/*
 * Builds the same small match on every client of a harness and offers shortcuts for driving it.
 * Create prepares each client and registers the templates and scenes; Start then opens the room,
 * which loads the level through Build, and waits for the avatars. The remaining helpers look up
 * managers, enemies and items through a given client, so what they return belongs to that client's
 * world and should be used inside its Do.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Animation;
using Holdout.Game.Tests.Harness;
using H = Holdout.Game.Tests.Harness.Harness;

namespace Holdout.Game.Tests.Match;

/// <summary>
/// A code-built match for the harness: a walkable yard, the managers with fixed views (HUD 2, waves 3,
/// enemies 4, items 5), a spawn point, three wave spawn points, an avatar template standing in for the
/// player side, an enemy template and the four item templates.
/// </summary>
public static class MatchFixture
{
    public const string Level = "Match";
    /// <summary>
    /// Every client builds its own copy of the scene, so these numbers must agree everywhere for a
    /// call on a view to reach the matching object.
    /// </summary>
    public const int HudView = 2, WavesView = 3, EnemiesView = 4, ItemsView = 5;
    public static readonly Vector3 SpawnPoint = new(0, 0, 0);
    /// <summary>
    /// Three corners of a 40 by 40 square around the spawn point; FinalPoint takes the fourth. All
    /// lie well within the ground, which reaches 40 units each way.
    /// </summary>
    public static readonly Vector3[] WavePoints = { new(20, 0, 20), new(-20, 0, 20), new(20, 0, -20) };
    public static readonly Vector3 FinalPoint = new(-20, 0, -20);

    /// <summary>A harness with the match scene and templates; <paramref name="waves"/> are the wave table's counts (wave numbers 1, 2, ...).</summary>
    public static H Create(int[] waves, int character = 1, Action<Scene>? extra = null)
    {
        // Stepped worlds run faster than the wall clock; the per-second message limit must not cut them off.
        var h = new H(o => o.MaxMessagesPerSecond = 1_000_000);
        h.EachClient(c =>
        {
            // Written before PlayerInfo is created, so the choice is already stored when that
            // component comes up.
            c.World.Prefs.SetInt(PlayerInfo.MyCharacterKey, character);
            c.Do(() => new SceneObject("PlayerInfo").AddComponent<PlayerInfo>());
        });
        RegisterTemplates(h);
        h.RegisterScene("Lobby", _ => new SceneObject("Menu"));
        // The extra step runs after Build, so it can find and alter the finished managers. Both
        // run again for each client that loads the level.
        h.RegisterScene(Level, scene => { Build(waves); extra?.Invoke(scene); });
        return h;
    }

    private static Text Label(SceneObject parent, string name) => new SceneObject(name, parent.World, parent.transform).AddComponent<Text>();

    private static SceneObject Hidden(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.World, parent.transform);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Creates everything in the world that is current when it is called. In each networked block
    /// SetActive(true) comes last, after the fields are filled; moving it up could let a component
    /// start with unset references.
    /// </summary>
    internal static void Build(int[] waves)
    {
        var ground = new SceneObject("Ground") { tag = "Floor" };
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height of all the
        // spawn points.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(80, 1, 80);

        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        gm.spawnPos = new[] { CodeScene.Point("Spawn", SpawnPoint) };
        new SceneObject("NetworkController").AddComponent<NetworkController>();

        // Built before the waves, because WavesManager is handed this canvas.
        var hudObject = CodeScene.Networked("Hud", HudView);
        var hud = hudObject.AddComponent<CommonCanvas>();
        hud.amountEnemies = Label(hudObject, "Enemies");
        hud.titleMission = Label(hudObject, "Title");
        hud.currentWave = Label(hudObject, "Wave");
        hud.amountKeys = Label(hudObject, "Keys");
        hud.titleBeginGame = Hidden(hudObject, "Begin");
        hud.titleEndGame = Hidden(hudObject, "End");
        hud.backGroundTitle = Hidden(hudObject, "TitleBack");
        hud.leaderBoard = Hidden(hudObject, "Board");
        // Four rows, so a board can list up to four members. Each row has its own active flag:
        // showing the board does not switch on a row that was left hidden.
        hud.playerBoards = Enumerable.Range(0, 4).Select(i =>
        {
            var row = Hidden(hud.leaderBoard, "Row" + i);
            var b = row.AddComponent<BoardPlayer>();
            b.namePlayer = Label(row, "Name");
            b.totalGold = Label(row, "Gold");
            b.totalKills = Label(row, "Kills");
            b.totalKeys = Label(row, "Keys");
            return row;
        }).ToArray();
        hudObject.SetActive(true);

        var wavesObject = CodeScene.Networked("Waves", WavesView);
        var wm = wavesObject.AddComponent<WavesManager>();
        wm.commonCanvas = hud;
        wm.isHouse = true;
        // A bare object with no colliders, so the manager has its reference while nothing blocks
        // the yard.
        wm.wallsColliders = new SceneObject("HouseWalls");
        // Counts { 1, 3 } give wave 1 one enemy and wave 2 three. Orders start at 1 and must match
        // the waveOrder values in the enemy table below.
        wm.waves = waves.Select((n, i) => new WavesInGame { order = i + 1, title = "Wave " + (i + 1), amountEnemies = n }).ToList();
        wavesObject.SetActive(true);

        var enemiesObject = CodeScene.Networked("Enemies", EnemiesView);
        var em = enemiesObject.AddComponent<EnemyManager>();
        var points = WavePoints.Select((p, i) => CodeScene.Point("WavePoint" + i, p)).ToArray();
        // One row per wave, all sharing the same points. The count is dropped here because the
        // wave table holds it, and the name must match a template registered under "Enemys/".
        em.EnemyProperties = waves.Select((_, i) => new Enemies { name = "Zombie", waveOrder = i + 1, posInit = points }).ToList();
        em.posFinal = CodeScene.Point("Final", FinalPoint);
        enemiesObject.SetActive(true);

        var itemsObject = CodeScene.Networked("Items", ItemsView);
        itemsObject.AddComponent<ItemsManager>();
        itemsObject.SetActive(true);
    }

    private static void RegisterTemplates(H h) => RegisterTemplates(h.RegisterTemplate);

    /// <summary>
    /// Takes the registering function as a delegate, so the same templates can be given to
    /// something other than a harness.
    /// </summary>
    internal static void RegisterTemplates(Action<string, Action<SceneObject>> register)
    {
        register("TandemTemplates/PlayerTest 1", Avatar);
        register("TandemTemplates/PlayerWoman", Avatar);
        foreach (var name in new[] { "Zombie", "ZombieFinal", "ZombieFinal2" })
            register("Enemys/" + name, o => Enemy(o, name));
        // The stats name repeats the template name, which is what Count compares. No collider is
        // added, so a test about picking up must add its own.
        foreach (var name in new[] { "Ammo", "Gold", "Health", "Key" })
            register("Items/" + name, o => o.AddComponent<ItemScript>().itemStats = new ItemProperties { name = name });
    }

    /// <summary>
    /// Has no PlayerStats or PlayerController, so a test that needs a player's tallies builds a
    /// separate object for them.
    /// </summary>
    private static void Avatar(SceneObject o)
    {
        o.tag = "Player";
        var camera = new SceneObject("Camera", o.World, o.transform);
        var canvas = new SceneObject("Canvas", o.World, o.transform);
        var bar = Hidden(o, "Bar");
        var label = Hidden(o, "Name");
        var tp = o.AddComponent<TandemPlayer>();
        tp.mainCamera = camera.AddComponent<Camera>();
        tp.audioListener = camera.AddComponent<AudioListener>();
        tp.canvasPlayer = canvas;
        tp.characterC = o.AddComponent<CharacterMover>();
        tp.playerBar = bar;
        tp.namePlayer = label;
        tp.textName = label.AddComponent<Text>();
        o.AddComponent<AvatarSetup>();
    }

    private static void Enemy(SceneObject o, string name)
    {
        var agent = o.AddComponent<NavAgent>();
        o.AddComponent<CapsuleCollider>();
        var anim = o.AddComponent<Animator>();
        anim.controller = "Zombie";
        var claws = Hidden(o, "Claws");
        // Only the plain zombie gets the base controller; the two final names share
        // FinalController, which derives from it, so the settings below apply to either.
        var e = name == "Zombie" ? o.AddComponent<EnemyController>() : o.AddComponent<FinalController>();
        e.enemyName = name;
        e.navEnemy = agent;
        e.enemyAnim = anim;
        e.enemyPointAttack = claws;
        // Kill deals 1000, ten times this, so one call is enough.
        e.healthEnemy = 100;
        e.chaseDistance = 5;
        e.attackDistance = 1;
        e.waveOrder = name == "Zombie" ? 0 : 99;
    }

    // ---- helpers ----

    public static HarnessClient[] Start(H h, params string[] names)
    {
        var cs = h.StartRoom("R", Level, names);
        // Before a client's scene is up its registry is null, and null never equals the count, so
        // the wait goes on. Destroyed and empty entries are left out: with three names, each of
        // the three registries must hold three live avatars.
        h.RunUntil(() => cs.All(c => Registry(c)?.playersInGame.Count(p => p is { IsDestroyed: false }) == cs.Length), "every registry lists every avatar");
        return cs;
    }

    /// <summary>
    /// May be null, since Start polls it while scenes load. The manager lookups below assume a
    /// loaded match, so call them after Start.
    /// </summary>
    public static NetworkController? Registry(HarnessClient c) => c.Do(() => NetworkController.networkController);
    public static WavesManager Waves(HarnessClient c) => c.Do(() => WavesManager.wavesManager)!;
    public static CommonCanvas Hud(HarnessClient c) => c.Do(() => CommonCanvas.commonCanvas)!;
    public static EnemyManager Enemies(HarnessClient c) => c.Do(() => EnemyManager.enemyManager)!;
    public static SceneObject? Avatar(HarnessClient c) => c.Do(() => TandemPlayer.localPlayerInstance);

    /// <summary>
    /// A killed enemy can stay in the scene for a while, so the death flag decides, not presence.
    /// The list is a snapshot; take a new one after stepping.
    /// </summary>
    public static List<EnemyController> Alive(HarnessClient c) => c.FindAll<EnemyController>().Where(e => !e.isDeath).ToList();

    public static int Count(HarnessClient c, string item) => c.FindAll<ItemScript>().Count(i => i.itemStats?.name == item);

    /// <summary>Kills one live enemy from <paramref name="shooter"/>'s client with a head shot.</summary>
    public static void Kill(HarnessClient shooter, EnemyController enemy) => shooter.Do(() => enemy.DamageEnemyRpc(1000f, "Body"));

    /// <summary>
    /// Returns once the call has run on this client; wait with RunUntil before expecting the wave
    /// on the others.
    /// </summary>
    public static void BeginWave(HarnessClient host) => host.Do(() => Waves(host).BeginWave());
}
