/*
 * Checks button listeners written in scene files, from YAML text to the method call. Content()
 * writes a small project into a temp folder, with the listener lines appended to a fixed header,
 * and opens it as a database. The first test loads the scene, clicks the button and reads the
 * calls a probe component recorded; the second expects a single content error at the right place
 * and a scene that refuses to load.
 */
using System.Numerics;
using Holdout.Engine.Content;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.UI;

public sealed class ListenerProbe : Component
{
    /// <summary>
    /// Records name and argument in call order, so one list comparison checks the operation, the
    /// converted value and the sequence.
    /// </summary>
    public readonly List<string> calls = new();
    public void Ping() => calls.Add("Ping");
    public void AddGold(int amount) => calls.Add($"AddGold {amount}");
    public void SetVolume(float v) => calls.Add($"SetVolume {v}");
    public void Join(string room) => calls.Add($"Join {room}");
    public void ShowPanel(bool show) => calls.Add($"ShowPanel {show}");
}

public sealed class ButtonListenerTests
{
    private const string Header = """
        objects:
          - name: Logic
            components:
              - type: ListenerProbe
          - name: Canvas
            components:
              - type: Canvas
            children:
              - name: Play
                components:
                  - type: RectTransform
                    anchor: [0, 0]
                    pivot: [0, 0]
                    sizeDelta: [200, 60]
                  - type: Button
                    label: Play
                    onClick:

        """;

    private static ContentDatabase Content(TempFolder folder, string listeners)
    {
        Directory.CreateDirectory(Path.Combine(folder.Path, "scenes"));
        // The build file names the scene, and the scene file must carry the same name under
        // scenes.
        File.WriteAllText(Path.Combine(folder.Path, "build.yaml"), "scenes:\n  - Menu\n");
        File.WriteAllText(Path.Combine(folder.Path, "scenes", "Menu.yaml"), Header + listeners);
        return new ContentDatabase(folder.Path);
    }

    [Fact]
    public void Authored_listeners_call_their_operations_in_order_with_and_without_an_argument()
    {
        using var folder = new TempFolder();
        // The fourth entry passes an int to a float operation, which must be accepted and recorded
        // as 2. The 18 spaces nest the entries under onClick:, itself indented by 12.
        var content = Content(folder, string.Concat(new[]
        {
            "- { target: Logic, component: ListenerProbe, operation: Ping }",
            "- { target: Logic, component: ListenerProbe, operation: AddGold, intArg: 25 }",
            "- { target: Logic, component: ListenerProbe, operation: SetVolume, floatArg: 0.5 }",
            "- { target: Logic, component: ListenerProbe, operation: SetVolume, intArg: 2 }",
            "- { target: Logic, component: ListenerProbe, operation: Join, stringArg: \"Room 7\" }",
            "- { target: Logic, component: ListenerProbe, operation: ShowPanel, boolArg: false }",
        }.Select(l => "                  " + l + "\n")));
        var errors = content.CheckAll();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        using var ui = new UiFixture(content: content);
        ui.World.Scenes.LoadNow("Menu");
        // Lays the button out before the click; it covers (0, 0) to (200, 60), so (100, 30) is its
        // centre.
        ui.Frame();
        ui.Input.Click(new Vector2(100, 30));
        ui.Frame();
        ListenerProbe probe;
        using (ui.World.Enter()) probe = SceneObject.Find("Logic")!.GetComponent<ListenerProbe>()!;
        Assert.Equal(new[] { "Ping", "AddGold 25", "SetVolume 0.5", "SetVolume 2", "Join Room 7", "ShowPanel False" }, probe.calls);

        // Copies of the button (a list row made at run time) call the same target.
        using (ui.World.Enter())
        {
            var copy = SceneObject.Instantiate(SceneObject.Find("Canvas/Play")!, SceneObject.Find("Canvas")!.transform);
            // Moves the copy down to y 100 to 160, clear of the original, so the click at y = 130
            // can hit only the copy.
            copy.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 100);
        }
        // Emptied so that the six calls counted below come from the copy alone.
        probe.calls.Clear();
        ui.Frame();
        ui.Input.Click(new Vector2(100, 130));
        ui.Frame();
        Assert.Equal(6, probe.calls.Count);
    }

    /// <summary>
    /// Each row breaks one thing: a missing operation, an argument the operation does not take, a
    /// missing component, a missing target, or two arguments at once. The second value names the
    /// key the error must point at.
    /// </summary>
    [Theory]
    [InlineData("- { target: Logic, component: ListenerProbe, operation: Explode }", "operation", "ListenerProbe has no operation 'Explode' without arguments")]
    [InlineData("- { target: Logic, component: ListenerProbe, operation: Ping, intArg: 3 }", "operation", "ListenerProbe has no operation 'Ping' taking int32")]
    [InlineData("- { target: Logic, component: Camera, operation: Ping }", "component", "the target has no component 'Camera'")]
    [InlineData("- { target: Nowhere, component: ListenerProbe, operation: Ping }", "target", "no object at 'Nowhere'")]
    [InlineData("- { target: Logic, component: ListenerProbe, operation: AddGold, intArg: 1, stringArg: x }", "operation", "at most one of")]
    public void A_listener_naming_something_missing_is_a_content_error_at_its_line(string listener, string field, string reason)
    {
        using var folder = new TempFolder();
        var content = Content(folder, "                  " + listener + "\n");
        var errors = content.CheckAll();
        // Exactly one error: a single mistake must not set off follow-up errors.
        var e = Assert.Single(errors);
        Assert.Equal("scenes/Menu.yaml", e.File);
        Assert.Equal(18, e.Line);
        Assert.Contains(reason, e.Reason);
        // The colon makes the search find the key and not the same word inside a value.
        int col = listener.IndexOf(field + ":", StringComparison.Ordinal);
        // The key's offset is shifted by the 18 spaces of indentation. In the first row operation:
        // starts at offset 45, so the column must be above 63.
        Assert.True(e.Column > 18 + col, $"the error should point at the '{field}' value, got column {e.Column}: {e}");
        Assert.Contains("Canvas/Play/Button.onClick[0]", e.ToString());
        // A broken scene does not load at all.
        using var ui = new UiFixture(content: content);
        Assert.ThrowsAny<Exception>(() => ui.World.Scenes.LoadNow("Menu"));
    }
}
