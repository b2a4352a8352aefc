/*
 * Tests the TemplateRow and Attach components by loading small YAML scenes and measuring the
 * objects they produce. The constructor writes two templates, a fence section and a three-bone
 * body, into a temporary content folder. Each test passes its scene text to Load, which saves it
 * as Main, builds a database over the folder and loads the scene into a new World. The test then
 * enters that world and checks names, parents, poses, physics hits and the hooks noted in
 * Probe.Journal.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Content;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Core;

/// <summary>The authoring helpers that let content repeat a template and hang parts on bones.</summary>
public sealed class AuthoringTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly TempFolder content = new();

    public AuthoringTests()
    {
        // The build list names Main, the one scene file that Load writes.
        File.WriteAllText(Path.Combine(content.Path, "build.yaml"), "scenes: [Main]\n");
        Directory.CreateDirectory(Path.Combine(content.Path, "scenes"));
        Directory.CreateDirectory(Path.Combine(content.Path, "templates", "Props"));
        // A 2 m fence section along its local X with a solid collider and a hook recorder.
        File.WriteAllText(Path.Combine(content.Path, "templates", "Props", "Section.yaml"), """
            name: Section
            components:
              - type: Probe
                label: s
              - type: BoxCollider
                size: [2, 1, 0.2]
                center: [0, 0.5, 0]
            """);
        // Bone offsets add up down the chain: Hips at 1 m, Chest at 1.3 m, and Hand at the same
        // height but 0.3 m to the side.
        File.WriteAllText(Path.Combine(content.Path, "templates", "Props", "Body.yaml"), """
            name: Body
            children:
              - name: Hips
                position: [0, 1, 0]
                children:
                  - name: Chest
                    position: [0, 0.3, 0]
                    children:
                      - name: Hand
                        position: [0.3, 0, 0]
            """);
    }

    public void Dispose()
    {
        data.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Compares by distance, since poses that pass through parent rotations pick up float rounding
    /// that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-4f, $"expected {want}, got {got}");

    /// <summary>
    /// The scene file has to be on disk before the database is built over the folder. The caller
    /// owns the returned world and must dispose it, and must enter it before using SceneObject.Find
    /// or Probe.Journal.
    /// </summary>
    private World Load(string scene)
    {
        File.WriteAllText(Path.Combine(content.Path, "scenes", "Main.yaml"), scene);
        var world = new World(new WorldOptions { DataFolder = data.Path, Content = new ContentDatabase(content.Path) });
        world.Scenes.LoadNow("Main");
        return world;
    }

    [Fact]
    public void A_row_tiles_its_segment_turns_copies_along_it_and_adds_spots_each_built_once()
    {
        using var world = Load("""
            objects:
              - name: Fence
                position: [10, 0, 0]
                components:
                  - type: TemplateRow
                    template: Props/Section
                    from: [0, 0, 0]
                    to: [0, 0, 8]
                    count: 4
                    spots: [[-5, 0, 0, 90], [-8, 0, 0, 0]]
            """);
        using var scope = world.Enter();
        var fence = SceneObject.Find("Fence")!.transform;
        Assert.Equal(6, fence.childCount);
        var names = Enumerable.Range(0, 6).Select(i => fence.GetChild(i).sceneObject.name).ToArray();
        // Numbering starts at 1 and runs on from the four tiled copies into the two spots, in
        // child order.
        Assert.Equal(new[] { "Section1", "Section2", "Section3", "Section4", "Section5", "Section6" }, names);
        for (int i = 0; i < 4; i++)
        {
            var t = fence.GetChild(i);
            // Each copy sits at the middle of its share of the segment: 8 m over 4 copies gives 2
            // m each, so the centres are at z = 1, 3, 5 and 7. The x of 10 comes from the fence.
            Near(new Vector3(10, 0, 1 + 2 * i), t.position);
            // Along +Z: the section's own X axis points down the segment.
            var x = Vector3.Transform(Vector3.UnitX, t.rotation);
            Assert.True(Vector3.Distance(x, Vector3.UnitZ) < 1e-4f, $"section {i} X axis {x}");
        }
        // The sections close the segment with no gap: a ray along x = 10 is blocked everywhere on 0..8,
        // and each copy's hooks ran once although it was built while the scene was loading.
        foreach (float z in new[] { 0.2f, 1.98f, 2.02f, 3.98f, 7.8f })
            Assert.True(Holdout.Engine.Physics.Raycast(new Ray(new Vector3(8, 0.5f, z), Vector3.UnitX), out var hit, 5f), $"gap at z = {z}");
        // The last section ends at z = 8, so a ray at 8.5 must pass. This shows that the hits
        // above came from the sections and not from something larger.
        Assert.False(Holdout.Engine.Physics.Raycast(new Ray(new Vector3(8, 0.5f, 8.5f), Vector3.UnitX), out _, 5f));
        // Four tiled copies plus two spots make six. The entries start with "s", so the label from
        // the template was already set when the created hook ran.
        Assert.Equal(6, Probe.Journal.Count(j => j == "s.created"));
        Assert.Equal(6, Probe.Journal.Count(j => j == "s.enabled"));
        // Spots keep their own yaw: 90 (a right turn seen from above) puts the section's X axis onto +Z.
        var spot = fence.GetChild(4);
        // Spot positions are local to the row's object: 10 - 5 = 5 on the X axis.
        Near(new Vector3(5, 0, 0), spot.position);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX, spot.rotation), Vector3.UnitZ) < 1e-4f);
        // The last spot has yaw 0 and the fence itself is not turned, so no rotation remains, not
        // even the one the tiled copies get from the segment.
        Assert.Equal(Quaternion.Identity, fence.GetChild(5).rotation);
    }

    [Fact]
    public void Jitter_is_the_same_on_every_load_and_stays_within_bounds()
    {
        const string scene = """
            objects:
              - name: Grove
                components:
                  - type: TemplateRow
                    template: Props/Section
                    from: [0, 0, 0]
                    to: [20, 0, 0]
                    count: 10
                    alongLine: false
                    scaleJitter: 0.25
                    yawJitter: 180
                    seed: 7
            """;
        // Loads the scene into a fresh world on every call, so equal results must come from the
        // seed in the scene and not from state kept in a world. The scales are copied to an array
        // before the world is disposed.
        float[] Scales()
        {
            using var world = Load(scene);
            using var scope = world.Enter();
            var g = SceneObject.Find("Grove")!.transform;
            return Enumerable.Range(0, g.childCount).Select(i => g.GetChild(i).localScale.X).ToArray();
        }
        var a = Scales();
        Assert.Equal(a, Scales());
        // A scaleJitter of 0.25 allows 1 - 0.25 to 1 + 0.25.
        Assert.All(a, s => Assert.InRange(s, 0.75f, 1.25f));
        // Without this check, a row that ignored jitter and gave every copy scale 1 would pass the
        // two assertions above.
        Assert.True(a.Distinct().Count() > 5, "the jitter varies the copies");
    }

    [Fact]
    public void Attach_moves_a_part_under_the_named_bone_keeping_its_local_pose()
    {
        using var world = Load("""
            objects:
              - name: Hero
                template: Props/Body
                position: [5, 0, 0]
                children:
                  - name: Gun
                    position: [0, -0.1, -0.2]
                    scale: [0.5, 0.5, 0.5]
                    components:
                      - type: Attach
                        to: Hand
                  - name: Lost
                    components:
                      - type: Attach
                        to: Tail
            """);
        using var scope = world.Enter();
        var gun = SceneObject.Find("Gun")!.transform;
        Assert.Equal("Hand", gun.parent!.sceneObject.name);
        Assert.Equal(new Vector3(0, -0.1f, -0.2f), gun.localPosition);
        // The hand is at (5.3, 1.3, 0): hero x 5 plus 0.3, and height 1 + 0.3. The gun's local
        // offset of (0, -0.1, -0.2) then gives (5.3, 1.2, -0.2).
        Near(new Vector3(5.3f, 1.2f, -0.2f), gun.position);
        Assert.Equal(new Vector3(0.5f), gun.localScale);
        // A bone name that is not found is no load error: the part stays under its authored parent
        // and a warning names the missing bone.
        var lost = SceneObject.Find("Lost")!.transform;
        Assert.Equal("Hero", lost.parent!.sceneObject.name);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no object named \"Tail\""));
    }
}
