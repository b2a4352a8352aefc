/*
 * Loads a scene written wholly as a file and checks that its colliders, walkable surface and agent
 * work together without any set-up in code. The test writes the file, loads it, and first
 * questions the baked grid and the physics. It then sends the zombie to the far side of the wall
 * and steps the world until it should have arrived.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Content;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Navigation;

public sealed class AuthoredSceneTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly TempFolder content = new();

    public void Dispose()
    {
        data.Dispose();
        content.Dispose();
    }

    [Fact]
    public void Colliders_surfaces_and_agents_authored_in_a_scene_file_work_after_loading()
    {
        File.WriteAllText(Path.Combine(content.Path, "build.yaml"), "scenes: [Yard]\n");
        Directory.CreateDirectory(Path.Combine(content.Path, "scenes"));
        // The ground box of 10 by 1 by 10 is scaled to 20 by 20, and its centre at y = -0.5 puts
        // the top at y = 0. The wall is 12 m long along z until its turn of 90 degrees lays it
        // along x, from -6 to 6.
        File.WriteAllText(Path.Combine(content.Path, "scenes", "Yard.yaml"), """
            objects:
              - name: Ground
                position: [0, -0.5, 0]
                scale: [2, 1, 2]
                components:
                  - type: BoxCollider
                    size: [10, 1, 10]
                  - type: NavSurface
              - name: Wall
                position: [0, 1, 0]
                rotation: [0, 90, 0]
                components:
                  - type: BoxCollider
                    size: [0.3, 2, 12]
              - name: Pickup
                position: [0, 0.5, 6]
                components:
                  - type: SphereCollider
                    isTrigger: true
                    radius: 0.5
              - name: Zombie
                tag: Enemy
                position: [0, 0, 5]
                components:
                  - type: NavAgent
                    speed: 2
                    angularSpeed: 120
                    acceleration: 8
                    stoppingDistance: 0.5
                children:
                  - name: Body
                    tag: Body
                    components:
                      - type: CapsuleCollider
                        center: [0, 0.9, 0]
                        radius: 0.3
                        height: 1.8
            """);
        using var world = new World(new WorldOptions { DataFolder = data.Path, Content = new ContentDatabase(content.Path) });
        world.Scenes.LoadNow("Yard");
        NavAgent agent;
        using (world.Enter())
        {
            // The grid is already baked when LoadNow returns; no step has run yet.
            Assert.Equal(NavBakeStatus.Baked, NavMesh.status);
            agent = SceneObject.Find("Zombie")!.GetComponent<NavAgent>()!;
            Assert.True(agent.isOnNavMesh);
            // The wall, turned across the yard by its rotation, stands between the zombie and the far side.
            Assert.True(Holdout.Engine.Physics.Raycast(new Ray(new Vector3(0, 1, 5), new Vector3(0, 0, -1)), out var hit));
            Assert.Equal("Wall", hit.sceneObject.name);
            // The turned wall is 0.3 m thick, so its near face is at z = 0.15, and 5 - 0.15 =
            // 4.85. The ray starts within the zombie's own capsule, which is not reported as the
            // hit.
            Assert.Equal(4.85f, hit.distance, 3);
            // The agent's own body is not an obstacle of the grid, and the scaled floor reaches x = 9.
            Assert.True(NavMesh.SampleNearest(new Vector3(9.5f, 0, 0), 0.6f, out var edge));
            Assert.True(agent.SetDestination(new Vector3(0, 0, -5)));
        }
        // 360 steps of 1/30 s make 12 s. The way round a wall end is at least 2 * sqrt(6² + 5²),
        // about 15.6 m, which takes about 8 s at speed 2, so there is time to spare.
        for (int i = 0; i < 30 * 12; i++) world.Step(1f / 30);
        using (world.Enter())
        {
            var p = agent.transform.position;
            // The agent may halt up to its stoppingDistance of 0.5 short of the goal; the other
            // 0.05 is tolerance.
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(0, -5)) <= 0.55f, $"ended at {p}");
            Assert.Equal(0f, p.Y, 3);
        }
    }
}
