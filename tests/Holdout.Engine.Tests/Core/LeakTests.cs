/*
 * Checks that leaving a scene lets the garbage collector reclaim its objects and components.
 * PlayAndLeave runs the Sandbox scene, takes weak references to what it contains and switches to
 * an empty scene. The test then forces collections while the world is still alive, so a reference
 * that the world kept by mistake shows up as a survivor.
 */
using System.Runtime.CompilerServices;
using Holdout.Engine;
using Holdout.Engine.Content;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Core;

public sealed class LeakTests
{
    /// <summary>
    /// Kept out of line so that its locals, which refer to scene objects, are gone from the stack
    /// before the test collects. Inlined, they could keep objects alive and fail the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> PlayAndLeave(World world)
    {
        world.Scenes.LoadNow("Sandbox");
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        var refs = new List<WeakReference>();
        using (world.Enter())
        {
            // Inactive objects are included, since they can leak as well.
            foreach (var o in world.Scenes.Walk(activeOnly: false))
            {
                refs.Add(new WeakReference(o));
                foreach (var c in o.Components)
                {
                    // Pending work of the old scene must not keep it alive.
                    c.ScheduleCall(nameof(Component.ToString), 3600f);
                    refs.Add(new WeakReference(c));
                }
            }
        }
        world.Scenes.LoadNow("Empty");
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);
        return refs;
    }

    [Fact]
    public void A_scene_left_behind_is_collected()
    {
        using var data = new TempFolder();
        using var world = new World(new WorldOptions { DataFolder = data.Path, Content = ContentDatabase.Shared });
        world.Scenes.RegisterScene("Empty", _ => { });
        var refs = PlayAndLeave(world);
        Assert.NotEmpty(refs);
        // An object with a finalizer survives the collection that finds it and is freed by a later
        // one, hence several rounds.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        var alive = refs.Where(r => r.IsAlive).Select(r => r.Target?.ToString()).Take(10).ToList();
        Assert.True(alive.Count == 0, "still alive after leaving the scene: " + string.Join(", ", alive));
    }
}
