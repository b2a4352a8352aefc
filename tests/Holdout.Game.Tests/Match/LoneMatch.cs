/*
 * Builds the match scene from MatchFixture in a single world, without harness or network. Tests
 * add enemies and players, then call game code through Do and advance time through Step. Dispose
 * must run, as it closes the world and removes its data folder.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Match;

/// <summary>The match scene in one world outside any room: this client acts as host and owns everything.</summary>
public sealed class LoneMatch : IDisposable
{
    private readonly TempFolder data = new();
    public World World { get; }

    public LoneMatch(int[]? waves = null)
    {
        World = new World(new WorldOptions { DataFolder = data.Path, Seed = 3 });
        MatchFixture.RegisterTemplates(World.GetSystem<NetSystem>().RegisterTemplate);
        World.Scenes.RegisterScene(MatchFixture.Level, _ => MatchFixture.Build(waves ?? new[] { 5 }));
        World.Scenes.LoadNow(MatchFixture.Level);
        // One frame lets the freshly loaded scene run before a test touches it.
        World.Step(0.02f);
    }

    /// <summary>
    /// The setup runs before any frame, so flags such as isIdleEnemy hold from the enemy's first
    /// update.
    /// </summary>
    public EnemyController Enemy(Vector3 at, Action<EnemyController>? setup = null) => Do(() =>
    {
        var e = Net.NetSpawnRoomObject("Enemys/Zombie", at, Quaternion.Identity)!.GetComponent<EnemyController>()!;
        setup?.Invoke(e);
        return e;
    });

    /// <summary>A stand-in player listed in the registry.</summary>
    public SceneObject Player(Vector3 at) => Do(() =>
    {
        var p = new SceneObject("Player") { tag = "Player" };
        p.transform.position = at;
        NetworkController.networkController!.AddPlayer(p);
        return p;
    });

    public void Step(float seconds)
    {
        // The small margin stops float error in t from adding an extra frame.
        for (float t = 0; t < seconds - 1e-4f; t += 1f / 60) World.Step(1f / 60);
    }

    /// <summary>
    /// Game statics resolve to the entered world, so they are valid only inside this call.
    /// </summary>
    public T Do<T>(Func<T> f) { using var _ = World.Enter(); return f(); }
    public void Do(Action a) { using var _ = World.Enter(); a(); }

    public void Dispose()
    {
        // The world goes first, since it uses the folder.
        World.Dispose();
        data.Dispose();
    }
}
