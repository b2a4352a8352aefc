using System.Numerics;
using Holdout.Engine;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Navigation;

/// <summary>A world with helpers for floors, walls and agents, stepped at a fixed frame rate.</summary>
public abstract class NavFixture : IDisposable
{
    private readonly TempFolder data = new();
    protected readonly World world;

    protected NavFixture() => world = new World(new WorldOptions { DataFolder = data.Path, Seed = 5 });

    public void Dispose()
    {
        world.Dispose();
        data.Dispose();
    }

    protected BoxCollider Block(string name, Vector3 center, Vector3 size, string tag = "Untagged")
    {
        using var scope = world.Enter();
        var o = new SceneObject(name) { tag = tag };
        o.transform.position = center;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        return c;
    }

    /// <summary>A floor whose top is at y = 0, centred on the origin.</summary>
    protected BoxCollider Floor(float sizeX = 20, float sizeZ = 20) => Block("Ground", new Vector3(0, -0.5f, 0), new Vector3(sizeX, 1, sizeZ), "Floor");

    /// <summary>A 2 m high wall between two points on the ground.</summary>
    protected BoxCollider Wall(string name, float x0, float z0, float x1, float z1, float thickness = 0.3f) =>
        Block(name, new Vector3((x0 + x1) / 2, 1, (z0 + z1) / 2), new Vector3(MathF.Max(MathF.Abs(x1 - x0), thickness), 2, MathF.Max(MathF.Abs(z1 - z0), thickness)));

    protected NavAgent Agent(string name, Vector3 at, float speed = 3.5f)
    {
        using var scope = world.Enter();
        var o = new SceneObject(name);
        o.transform.position = at;
        var a = o.AddComponent<NavAgent>();
        a.speed = speed;
        a.acceleration = 20f;
        a.angularSpeed = 720f;
        return a;
    }

    /// <summary>Steps for <paramref name="seconds"/> at 30 frames per second, recording the agents' positions.</summary>
    protected List<Vector3>[] Run(float seconds, params NavAgent[] agents)
    {
        var trails = agents.Select(_ => new List<Vector3>()).ToArray();
        for (int f = 0; f < (int)(seconds * 30); f++)
        {
            world.Step(1f / 30);
            for (int i = 0; i < agents.Length; i++) trails[i].Add(agents[i].transform.position);
        }
        return trails;
    }

    protected static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
