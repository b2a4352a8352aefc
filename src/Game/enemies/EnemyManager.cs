using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Content;

namespace Holdout.Game;

/// <summary>
/// Creates the enemies of the match on the host: each wave's rows round-robin over their spawn points,
/// and the final batches around <see cref="posFinal"/>. Its state stream carries every enemy's pose and
/// animation flags from the host to the others in one message per tick (one message per enemy would
/// soon exceed what a member may send per second).
/// </summary>
public sealed partial class EnemyManager : Component, IStreamObserved, IContentCheck
{
    /// <summary>Bytes of enemy poses per message: a stream travels as one unreliable packet (about 1 KB at most); enemies that do not fit go first at the next tick.</summary>
    internal const int MessageBudget = 900;
    /// <summary>Every this many ticks each enemy is sent even if it stood still (late joiners, lost packets).</summary>
    internal const int KeyTickEvery = 10;

    public const string Folder = "Enemys";
    private static readonly WorldSlot<EnemyManager> slot = new();

    /// <summary>The scene's manager; the first live one wins and later ones destroy their object.</summary>
    public static EnemyManager? enemyManager { get => slot.Value; set => slot.Value = value; }

    public List<Enemies> EnemyProperties = new();
    public List<SceneObject?> totalEnemys = new();
    public float pos;
    public int totalList;
    public Transform? posFinal;

    protected override void OnCreated()
    {
        if (enemyManager is { IsDestroyed: false } live && live != this)
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        enemyManager = this;
        identity = GetComponent<NetIdentity>();
    }

    /// <summary>Reseeds the shared generator with <paramref name="k"/> and draws the k-th offset of a batch.</summary>
    private Vector3 Offset(int k)
    {
        World.Random.InitState(k);
        return World.Random.insideUnitSphere;
    }

    public void CreateWaveEnemies(int waveOrder, int amount)
    {
        if (amount >= 1)
            foreach (var row in EnemyProperties)
            {
                if (row.waveOrder != waveOrder) continue;
                if (row.posInit.Length == 0)
                {
                    World.Log.Error($"Spawn row \"{row.name}\" of wave {waveOrder} has no spawn points: its enemies are not created");
                    continue;
                }
                int i = 0;
                for (int k = 0; k < amount; k++)
                {
                    pos += 1;
                    var at = row.posInit[i].position + Offset(k);
                    i = i + 1 == row.posInit.Length ? 0 : i + 1;
                    var enemy = Net.NetSpawnRoomObject(Folder + "/" + row.name, at, Quaternion.Identity);
                    if (enemy is null) continue;
                    enemy.GetComponent<EnemyController>()?.ChangeOrderWave(row.waveOrder);
                    OffMeshFallback(enemy);
                    totalEnemys.Add(enemy);
                }
            }
        totalList = totalEnemys.Count - 1;
    }

    public void CreateEnemies(string name, int amount)
    {
        if (amount < 1) return;
        if (posFinal is null)
        {
            World.Log.Error($"'{this.name}' has no posFinal: \"{name}\" enemies are not created");
            return;
        }
        for (int k = 0; k < amount; k++)
        {
            pos += 1;
            var enemy = Net.NetSpawnRoomObject(Folder + "/" + name, posFinal.position + Offset(k), Quaternion.Identity);
            if (enemy is not null) OffMeshFallback(enemy);
        }
    }

    private void OffMeshFallback(SceneObject enemy)
    {
        var agent = enemy.GetComponent<NavAgent>();
        if (agent is null || !agent.enabled || agent.isOnNavMesh) return;
        var p = transform.position;
        if (!NavMesh.SampleNearest(new Vector3(p.X, 0, p.Z), 140f, out var point))
        {
            World.Log.Warning($"'{enemy.name}' is off the walkable mesh and no walkable point lies within 140 units of '{name}'");
            return;
        }
        transform.position = point;
        agent.Warp(point);
    }

    public bool CheckEnemies(string enemy)
    {
        foreach (var e in totalEnemys)
            if (e is { IsDestroyed: false, activeInHierarchy: true } && e.GetComponent<EnemyController>() is { } c && c.enemyName == enemy) return true;
        return false;
    }

    public void DeleteScene() => SceneObject.Destroy(sceneObject);

    private int tick, rotate;
    private readonly List<EnemyController> due = new();

    /// <summary>Stream bytes and messages this manager has written (as host), for measuring.</summary>
    internal long StreamBytes { get; private set; }
    internal int StreamMessages { get; private set; }

    public void OnStreamTick(StateStream stream)
    {
        if (stream.IsWriting) WriteEnemies(stream);
        else ReadEnemies(stream);
    }

    private void WriteEnemies(StateStream stream)
    {
        bool key = tick++ % KeyTickEvery == 0;
        due.Clear();
        var all = EnemyController.Live;
        int n = all.Count;
        for (int k = 0; k < n; k++)
        {
            var e = all[(rotate + k) % n];
            if (e.Identity is not { IsBound: true } || e.isDeath) continue;
            if (key || e.follower.Changed(e.transform, Bits(e), TargetView(e))) due.Add(e);
        }
        if (due.Count == 0) return;
        int count = Math.Min(due.Count, MessageBudget / EnemyPoseFollower.BytesPerEnemy);
        rotate = n == 0 ? 0 : (rotate + count) % n;
        stream.Write(count);
        for (int i = 0; i < count; i++)
        {
            var e = due[i];
            e.follower.Write(stream, e.Identity!.ViewNumber, e.transform, Bits(e), TargetView(e));
        }
        StreamBytes += stream.WrittenBytes;
        StreamMessages++;
    }

    private void ReadEnemies(StateStream stream)
    {
        int count = stream.Read<int>();
        var net = World.GetSystem<NetSystem>();
        double now = Time.timeAsDouble;
        for (int i = 0; i < count; i++)
        {
            int view = stream.Read<int>();
            var p = stream.Read<Vector3>();
            var (pitch, yaw) = EnemyPoseFollower.Angles(stream.Read<int>());
            int bits = stream.Read<int>();
            int target = stream.Read<int>();
            if (!float.IsFinite(p.X + p.Y + p.Z)) continue;
            if (net.Find(view)?.sceneObject.GetComponent<EnemyController>() is not { isDeath: false } e) continue;
            e.follower.Read(p, pitch, yaw, bits, e.enemyAnim, now);
            // Kept on every member, so whoever becomes host carries on with the same state and target.
            int state = bits >> StateShift & 7;
            if (state <= (int)EnemyState.isFinish) e.enemyState = (EnemyState)state;
            e.playerToAttack = target == 0 ? null : NetworkController.networkController?.GetPlayerByName(target);
        }
    }

    private const int StateShift = 8;

    private static int Bits(EnemyController e) => EnemyPoseFollower.Flags(e.enemyAnim) | (int)e.enemyState << StateShift;

    private static int TargetView(EnemyController e) =>
        e.playerToAttack is { IsDestroyed: false } p && p.GetComponent<NetIdentity>() is { } id ? id.ViewNumber : 0;

    /// <summary>Every spawn row names an existing enemy template, a wave and at least one spawn point.</summary>
    void IContentCheck.Check(ContentCheckContext ctx)
    {
        foreach (var row in ctx.Items(nameof(EnemyProperties)))
        {
            if (row.Value(nameof(Enemies.name)) is not string n || n.Length == 0) row.FieldError(nameof(Enemies.name), "a spawn row needs the name of an enemy template");
            else if (!ctx.TemplateExists(Folder + "/" + n)) row.FieldError(nameof(Enemies.name), $"no enemy template \"{Folder}/{n}\"");
            if (row.Count(nameof(Enemies.posInit)) == 0) row.FieldError(nameof(Enemies.posInit), "a spawn row needs at least one spawn point");
            if (row.Value(nameof(Enemies.waveOrder)) is not int w || w < 1) row.FieldError(nameof(Enemies.waveOrder), "a spawn row needs the wave it belongs to (1, 2, ...)");
        }
    }
}
