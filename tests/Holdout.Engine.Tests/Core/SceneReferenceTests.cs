/*
 * Checks how a "scene:" path written in a template becomes a live reference in a component field.
 * The constructor writes a content folder with two scenes, of which only Yard has Points/Respawn,
 * and a Walker template that points there. One test carries a Walker from scene to scene and
 * watches its field, while the other adds a faulty template and reads the errors of the content
 * check. xUnit builds the class anew for each test, so the files one test adds do not reach the
 * other.
 */
using Holdout.Engine;
using Holdout.Engine.Content;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Core;

/// <summary>A component whose fields point at objects of the scene its template instance is in.</summary>
public sealed class SpotUser : Component
{
    public Transform? spot;
    public AudioSource? speaker;
}

public sealed class SceneReferenceTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly TempFolder content = new();

    public SceneReferenceTests()
    {
        File.WriteAllText(Path.Combine(content.Path, "build.yaml"), "scenes: [Yard, Market]\n");
        Directory.CreateDirectory(Path.Combine(content.Path, "scenes"));
        Directory.CreateDirectory(Path.Combine(content.Path, "templates", "Test"));
        File.WriteAllText(Path.Combine(content.Path, "templates", "Test", "Walker.yaml"), """
            name: Walker
            components:
              - type: SpotUser
                spot: "scene:Points/Respawn"
            """);
        File.WriteAllText(Path.Combine(content.Path, "scenes", "Yard.yaml"), """
            objects:
              - name: Points
                children:
                  - name: Respawn
                    position: [4, 0, 2]
            """);
        // Market has no Points object, so a reference to Points/Respawn finds nothing to bind to
        // while this scene is active.
        File.WriteAllText(Path.Combine(content.Path, "scenes", "Market.yaml"), """
            objects:
              - name: Stall
            """);
    }

    public void Dispose()
    {
        data.Dispose();
        content.Dispose();
    }

    [Fact]
    public void A_scene_reference_binds_when_the_instance_is_created_and_again_in_each_scene_it_enters()
    {
        using var world = new World(new WorldOptions { DataFolder = data.Path, Content = new ContentDatabase(content.Path) });
        world.Scenes.LoadNow("Yard");
        SpotUser user;
        using (world.Enter())
        {
            var walker = SceneObject.Instantiate("Test/Walker", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            // Without this the walker would go away with Yard at the next load and could not show
            // its field binding again.
            SceneObject.DontDestroyOnLoad(walker);
            user = walker.GetComponent<SpotUser>()!;
        }
        Assert.Equal(4, user.spot!.position.X);
        var yardSpot = user.spot;
        world.Scenes.LoadNow("Market");
        // Assert.Null looks at the reference itself, so the field must really be cleared; still
        // holding the destroyed Respawn would fail here.
        Assert.Null(user.spot);
        world.Scenes.LoadNow("Yard");
        Assert.NotNull(user.spot);
        Assert.NotSame(yardSpot, user.spot);
        Assert.False(user.spot!.sceneObject.IsDestroyed);
    }

    [Fact]
    public void Check_content_reports_a_scene_reference_that_no_scene_can_satisfy()
    {
        File.WriteAllText(Path.Combine(content.Path, "templates", "Test", "Lost.yaml"), """
            name: Lost
            components:
              - type: SpotUser
                spot: "scene:Points/Nowhere"
                speaker: "scene:Points/Respawn"
            """);
        var errors = new ContentDatabase(content.Path).CheckAll().Select(e => e.ToString()).ToList();
        Assert.Contains(errors, e => e.Contains("Lost.yaml") && e.Contains("'Points/Nowhere'"));
        Assert.Contains(errors, e => e.Contains("Lost.yaml") && e.Contains("'Points/Respawn' carrying AudioSource"));
        // Walker's path exists in Yard but not in Market, so one scene that satisfies a reference
        // is enough for the check.
        Assert.DoesNotContain(errors, e => e.Contains("Walker.yaml"));
    }
}
