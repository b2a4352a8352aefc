/*
 * Runs simulated rooms to check that members share one clock, and that loading a scene twice does
 * not leave two copies of a persistent networked manager. Each test adds the probe content before
 * it starts the room, then moves time through the harness with Step or RunUntil. Statics such as
 * Net.ServerTime and ItemsManager.itemsManager are read inside a member's Do, because each member
 * has its own value.
 */
using Holdout.Engine;
using Holdout.Game.Tests.Harness;
using H = Holdout.Game.Tests.Harness.Harness;

namespace Holdout.Game.Tests.Match;

public class PlatformFixTests
{
    [Fact]
    public void The_shared_clock_moves_with_the_steps_and_reads_the_same_on_every_member()
    {
        using var h = new H();
        ProbeContent.AddTo(h);
        var cs = h.StartRoom("R", "Arena", "a", "b");
        double a0 = cs[0].Do(() => Net.ServerTime);
        Assert.Equal(a0, cs[1].Do(() => Net.ServerTime));
        h.Step(5f);
        Assert.Equal(a0 + 5, cs[0].Do(() => Net.ServerTime), 3);
        Assert.Equal(cs[0].Do(() => Net.ServerTime), cs[1].Do(() => Net.ServerTime));
    }

    [Fact]
    public void A_persistent_manager_brought_back_by_a_second_load_gives_way_to_the_first_without_a_view_error()
    {
        using var h = new H();
        ProbeContent.AddTo(h);
        h.RegisterScene("Match", _ =>
        {
            // Fields are set before the hooks run, as a content file sets them.
            var o = new SceneObject("ItemsManager");
            o.SetActive(false);
            // A fixed number makes every load of Match bring view 7 again, so the second load
            // meets the copy kept from the first.
            o.AddComponent<NetIdentity>().ViewNumber = 7;
            o.AddComponent<ItemsManager>();
            o.SetActive(true);
        });
        var cs = h.StartRoom("R", "Match", "host", "b");
        var first = cs[1].Do(() => ItemsManager.itemsManager);
        Assert.NotNull(first);

        cs[0].Do(() => Net.LoadLevel("Arena"));
        h.RunUntil(() => cs.All(c => c.SceneName == "Arena"), "both are in Arena");
        // The detour through Arena makes this a second load of Match, which builds another
        // ItemsManager beside the surviving one.
        cs[0].Do(() => Net.LoadLevel("Match"));
        h.RunUntil(() => cs.All(c => c.SceneName == "Match"), "both are back in Match");
        h.Step(0.1f);

        foreach (var c in cs)
        {
            Assert.DoesNotContain(c.Log, l => l.Contains("is taken", StringComparison.Ordinal));
            var manager = c.Do(() => ItemsManager.itemsManager)!;
            Assert.False(manager.IsDestroyed);
            Assert.Same(manager.GetComponent<NetIdentity>(), c.View(7));
            Assert.Single(c.FindAll<ItemsManager>());
        }
        // The manager that b found after the first load must be the very same instance now, not an
        // equal replacement.
        Assert.Same(first, cs[1].Do(() => ItemsManager.itemsManager));
    }
}
