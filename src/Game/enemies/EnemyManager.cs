using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Creates the enemies of the match on the host: each wave's rows round-robin over their spawn points, and the final batches around <see cref="posFinal"/>.</summary>
public sealed class EnemyManager : Component
{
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
}
