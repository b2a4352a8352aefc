/*
 * Tests loading scenes by name and index, what outlives a load, and how separate two worlds are.
 * The constructor writes three scene files and builds a world over them, and xUnit repeats this
 * for each test. Probes placed in the scenes note their hooks in a journal kept per world, which
 * the tests read with journalSlot.In. Calls to SceneObject's static methods run inside
 * world.Enter(), which selects the world they act on.
 */
using Holdout.Engine;
using Holdout.Engine.Content;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Core;

public sealed class ScenesTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly TempFolder content = new();
    private readonly World world;

    public ScenesTests()
    {
        // The position in this list is the build index: Launcher is 0, SampleScene 1 and Level2 2.
        File.WriteAllText(Path.Combine(content.Path, "build.yaml"), "scenes: [Launcher, SampleScene, Level2]\n");
        Directory.CreateDirectory(Path.Combine(content.Path, "scenes"));
        Write("Launcher", "objects:\n  - name: Menu\n    components:\n      - type: Probe\n        label: menu\n");
        Write("SampleScene", "objects:\n  - name: Arena\n    components:\n      - type: Probe\n        label: arena\n");
        Write("Level2", "objects:\n  - name: Level\n");
        world = new World(new WorldOptions { DataFolder = data.Path, Content = new ContentDatabase(content.Path) });
    }

    private void Write(string scene, string yaml) => File.WriteAllText(Path.Combine(content.Path, "scenes", scene + ".yaml"), yaml);

    public void Dispose()
    {
        world.Dispose();
        data.Dispose();
        content.Dispose();
    }

    [Fact]
    public void Scenes_load_by_name_and_build_index()
    {
        // Outside a frame the load is finished when the call returns, so the active scene can be
        // read without a step.
        world.Scenes.LoadScene(1);
        Assert.Equal("SampleScene", world.Scenes.ActiveScene.name);
        Assert.Equal(1, world.Scenes.ActiveScene.buildIndex);
        world.Scenes.LoadScene("Level2");
        Assert.Equal(2, world.Scenes.ActiveScene.buildIndex);
        Assert.Throws<SceneLoadException>(() => world.Scenes.LoadScene(7));
    }

    [Fact]
    public void Kept_objects_survive_loads_until_destroyed_and_scene_objects_do_not()
    {
        world.Scenes.LoadNow("Launcher");
        SceneObject kept, menu;
        using (world.Enter())
        {
            kept = new SceneObject("Kept");
            kept.AddComponent<Probe>().label = "kept";
            SceneObject.DontDestroyOnLoad(kept);
            menu = SceneObject.Find("Menu")!;
        }
        world.Step(0.016f);

        // A load requested inside a frame happens at its end.
        var spawner = kept.GetComponent<Probe>()!;
        // The name check matters because the kept probe outlives the load: without it, each later
        // frame would ask for SampleScene again.
        spawner.onFrame = p => { if (p.World.Scenes.ActiveScene.name == "Launcher") p.World.Scenes.LoadScene("SampleScene"); };
        world.Step(0.016f);
        Assert.Equal("SampleScene", world.Scenes.ActiveScene.name);
        Assert.True(menu.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Contains("menu.disabled", Probe.journalSlot.In(world)!);

        using (world.Enter())
        {
            Assert.Same(kept, SceneObject.Find("Kept"));
            Assert.NotNull(SceneObject.Find("Arena"));
            SceneObject.Destroy(kept);
            // A destroyed object can no longer be found straight away, with no step in between.
            Assert.Null(SceneObject.Find("Kept"));
        }
        Assert.Contains("kept.disabled", Probe.journalSlot.In(world)!);
    }

    [Fact]
    public void A_broken_scene_is_refused_whole_and_the_current_scene_stays()
    {
        world.Scenes.LoadNow("Launcher");
        // Good comes before Bad, so a loader that created objects while still reading would leave
        // Good behind. The unknown field is on the sixth line after eight spaces, which gives the
        // position (6,9) expected in the error.
        Write("Level2", "objects:\n  - name: Good\n  - name: Bad\n    components:\n      - type: Probe\n        nosuch: 1\n");
        // A new database is made after the file is rewritten, so the result does not depend on
        // what the first one has already read.
        var fresh = new World(new WorldOptions { DataFolder = data.Path, Content = new ContentDatabase(content.Path) });
        fresh.Scenes.LoadNow("Launcher");
        var e = Assert.Throws<SceneLoadException>(() => fresh.Scenes.LoadNow("Level2"));
        Assert.Contains("scenes/Level2.yaml(6,9): Bad/Probe: Probe has no field 'nosuch'", e.Reason);
        Assert.Equal("Launcher", fresh.Scenes.ActiveScene.name);
        using (fresh.Enter())
        {
            Assert.NotNull(SceneObject.Find("Menu"));
            Assert.Null(SceneObject.Find("Good"));
        }
        fresh.Dispose();
    }

    [Fact]
    public void Two_worlds_keep_their_own_statics_and_scenes()
    {
        using var data2 = new TempFolder();
        // Both worlds use the same content database, so the journals can differ only through state
        // each world holds itself. Being declared after data2, this world is disposed before its
        // folder.
        using var other = new World(new WorldOptions { DataFolder = data2.Path, Content = world.Content });
        world.Scenes.LoadNow("Launcher");
        other.Scenes.LoadNow("SampleScene");
        world.Step(0.016f);
        other.Step(0.016f);
        Assert.Contains("menu.started", Probe.journalSlot.In(world)!);
        Assert.DoesNotContain("arena.started", Probe.journalSlot.In(world)!);
        Assert.Contains("arena.started", Probe.journalSlot.In(other)!);
        Assert.DoesNotContain("menu.started", Probe.journalSlot.In(other)!);
    }
}
