/*
 * Gives each physics test its own world with a fixed seed and a temporary data folder, plus
 * helpers that put one collider on a new object. A helper enters the world only while it builds,
 * so a test enters it again for its queries; calling a helper from inside such a scope also works.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Physics;

/// <summary>A fresh world and helpers that place colliders in it.</summary>
public abstract class PhysicsFixture : IDisposable
{
    private readonly TempFolder data = new();
    protected readonly World world;

    protected PhysicsFixture() => world = new World(new WorldOptions { DataFolder = data.Path, Seed = 7 });

    /// <summary>
    /// The world is disposed first because it was created on the data folder, which must outlast
    /// it.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        data.Dispose();
    }

    protected BoxCollider Box(string name, Vector3 position, Vector3 size, string tag = "Untagged", bool trigger = false, Transform? parent = null)
    {
        using var scope = world.Enter();
        var o = new SceneObject(name, world, parent) { tag = tag };
        o.transform.position = position;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    protected SphereCollider Sphere(string name, Vector3 position, float radius, string tag = "Untagged", bool trigger = false)
    {
        using var scope = world.Enter();
        var o = new SceneObject(name) { tag = tag };
        o.transform.position = position;
        var c = o.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    protected PhysicsSystem PhysicsOf => world.GetSystem<PhysicsSystem>();
}
