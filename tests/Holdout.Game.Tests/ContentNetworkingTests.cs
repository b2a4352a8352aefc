/*
 * Writes a scene and a template to a temporary content folder and plays them in a room with
 * clients a and b, to check that objects read from files are networked. Client b spawns a crate,
 * sends a call through an object of the scene, and then moves the crate. Client a learns of this
 * through the room, so RunUntil waits for each effect to arrive there.
 */
using System.Numerics;
using Holdout.Engine.Content;
using Holdout.Game.Tests.Harness;
using Holdout.Realtime;
using Holdout.Tests.Shared;
using H = Holdout.Game.Tests.Harness.Harness;

namespace Holdout.Game.Tests;

public class ContentNetworkingTests
{
    [Fact]
    public void Authored_templates_and_scene_objects_take_part_in_the_room()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "scenes"));
        Directory.CreateDirectory(Path.Combine(folder.Path, "templates", "Items"));
        File.WriteAllText(Path.Combine(folder.Path, "build.yaml"), "scenes:\n  - Match\n");
        // The view number is fixed in the scene file, so both clients can address their own copy
        // of Hud as view 7.
        File.WriteAllText(Path.Combine(folder.Path, "scenes", "Match.yaml"), """
            objects:
              - name: Hud
                components:
                  - type: Probe
                  - type: NetIdentity
                    ViewNumber: 7
            """);
        // The identity comes after the component that asks about it when it is created.
        File.WriteAllText(Path.Combine(folder.Path, "templates", "Items", "Crate.yaml"), """
            name: Crate
            components:
              - type: OwnerProbe
              - type: Probe
              - type: NetIdentity
            """);
        // The content has to be set before StartRoom, which already names the scene "Match" from
        // it.
        using var h = new H { Content = new ContentDatabase(folder.Path) };
        var cs = h.StartRoom("R", "Match", "a", "b");
        h.RunUntil(() => cs[1].SceneName == "Match", "b follows to Match");

        var crate = cs[1].Do(() => Net.NetSpawn("Items/Crate", new Vector3(1, 0, 2), Quaternion.Identity))!;
        // The crate belongs to b, which spawned it, so the probe must see ownership here and not
        // in a's copy. It records the answer at creation, so ownership has to be known by then
        // although NetIdentity is listed last.
        Assert.True(crate.GetComponent<OwnerProbe>()!.mineAtCreation);
        // A spawned object has no number in its file, so the one it received at b is used to find
        // the copy at a.
        int view = crate.GetComponent<NetIdentity>()!.ViewNumber;
        h.RunUntil(() => cs[0].View(view) is not null, "a has the crate");
        Assert.False(cs[0].Component<OwnerProbe>(view)!.mineAtCreation);
        Assert.Equal(new Vector3(1, 0, 2), cs[0].View(view)!.transform.position);

        cs[1].Do(() => cs[1].View(7)!.Call("TandemShowText", CallTarget.AllBuffered, "5"));
        h.RunUntil(() => cs[0].Component<Probe>(7)!.calls.Count == 1, "the scene object hears the call");
        // No observer was named: the object's stream component is found.
        cs[1].Do(() => crate.transform.position = new Vector3(3, 0, 3));
        // The spawn carried (1, 0, 2), so receiving (3, 0, 3) shows that the later move was
        // streamed. These whole numbers are exact as floats, which makes the comparison by
        // equality work.
        h.RunUntil(() => cs[0].Component<Probe>(view)!.receivedPosition == new Vector3(3, 0, 3), "the crate's stream arrives");
    }
}
