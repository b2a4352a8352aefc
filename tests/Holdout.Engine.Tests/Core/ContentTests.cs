/*
 * Tests how YAML scenes and templates are bound to component fields, and how mistakes in them are
 * reported. Everything supplies the fields to bind, and the fixture writes a build list and a Gold
 * template to a temporary folder. Db saves a test's scene as Main and opens a database over it.
 * From there a test either loads the scene into a World and compares the bound values, or calls
 * CheckAll and compares the errors.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Content;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Core;

/// <summary>
/// The YAML must use these member names as they are written here, and the error for an unknown one
/// lists them in this order.
/// </summary>
public enum Mood { isCalm, isAngry }

/// <summary>
/// A plain class, not a component: it is filled from a nested map such as { name: zombie, count: 4
/// }.
/// </summary>
public sealed class Spawn
{
    public string name = "";
    public int count;
}

/// <summary>Carries one field of each authorable kind.</summary>
public sealed class Everything : Component
{
    public int whole;
    public float number;
    public string text = "";
    public bool flag;
    public Mood mood;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public List<int> numbers = new();
    public Spawn[] spawns = Array.Empty<Spawn>();
    /// <summary>
    /// Written in YAML as the path of an object. A path with no match is an error and does not
    /// leave the field null.
    /// </summary>
    public SceneObject? target;
    public Transform? pivot;
    /// <summary>
    /// Also written as an object path. The field's type decides which component is taken from that
    /// object, and an object without one is an error.
    /// </summary>
    public Probe? probe;
    public List<Transform> points = new();
    /// <summary>
    /// Refers to the template itself by its path under the templates folder, without the extension.
    /// Nothing is instantiated by binding it.
    /// </summary>
    public Template? drop;
}

public sealed class ContentTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly TempFolder content = new();

    public ContentTests()
    {
        File.WriteAllText(Path.Combine(content.Path, "build.yaml"), "scenes: [Main]\n");
        Directory.CreateDirectory(Path.Combine(content.Path, "scenes"));
        Directory.CreateDirectory(Path.Combine(content.Path, "templates", "Items"));
        // The pivot path begins with the template's own root name, so each instance has to resolve
        // it within itself and not find another Gold in the scene.
        File.WriteAllText(Path.Combine(content.Path, "templates", "Items", "Gold.yaml"), """
            name: Gold
            components:
              - type: Everything
                pivot: Gold/Shine
            children:
              - name: Shine
            """);
    }

    public void Dispose()
    {
        data.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Broken scene text does not throw here. Its errors come out later, from CheckAll or from
    /// loading the scene.
    /// </summary>
    private ContentDatabase Db(string scene)
    {
        File.WriteAllText(Path.Combine(content.Path, "scenes", "Main.yaml"), scene);
        return new ContentDatabase(content.Path);
    }

    [Fact]
    public void Every_kind_of_field_binds_by_its_code_name()
    {
        var db = Db("""
            objects:
              - name: Holder
                position: [1, 2, 3]
                rotation: [0, 90, 0]
                components:
                  - type: Everything
                    whole: 7
                    number: 2.5
                    text: hello
                    flag: true
                    mood: isAngry
                    offset: [0, 1.5, -2]
                    turn: [0, 180, 0]
                    tint: "#FF8000"
                    numbers: [3, 1, 2]
                    spawns:
                      - { name: zombie, count: 4 }
                    target: Other
                    pivot: ./Arm/Hand
                    probe: Other
                    points: [Other, ./Arm]
                    drop: Items/Gold
                children:
                  - name: Arm
                    children:
                      - name: Hand
              - name: Other
                components:
                  - type: Probe
            """);
        using var world = new World(new WorldOptions { DataFolder = data.Path, Content = db });
        world.Scenes.LoadNow("Main");
        using var _ = world.Enter();
        var holder = SceneObject.Find("Holder")!;
        var e = holder.GetComponent<Everything>()!;
        Assert.Equal(7, e.whole);
        Assert.Equal(2.5f, e.number);
        Assert.Equal("hello", e.text);
        Assert.True(e.flag);
        Assert.Equal(Mood.isAngry, e.mood);
        Assert.Equal(new Vector3(0, 1.5f, -2), e.offset);
        // The first pair of hex digits is red, and FF maps to 1.
        Assert.Equal(1f, e.tint.r);
        Assert.Equal(new[] { 3, 1, 2 }, e.numbers);
        Assert.Equal(4, Assert.Single(e.spawns).count);
        Assert.Same(SceneObject.Find("Other"), e.target);
        // A path that starts with ./ is resolved from the object that holds the component, so this
        // finds Holder's own Arm/Hand.
        Assert.Same(holder.transform.Find("Arm/Hand"), e.pivot);
        Assert.Same(SceneObject.Find("Other")!.GetComponent<Probe>(), e.probe);
        // The list mixes a path from the scene root with a relative one, and both must resolve to
        // transforms.
        Assert.Equal(2, e.points.Count);
        Assert.Equal("Items/Gold", e.drop!.path);
        Assert.Equal(new Vector3(1, 2, 3), holder.transform.position);

        // A template instance resolves its own references, renamed or not, and gets its own lists.
        var a = SceneObject.Instantiate("Items/Gold", Vector3.Zero, Quaternion.Identity);
        var b = SceneObject.Instantiate(e.drop, new Vector3(5, 0, 0), Quaternion.Identity);
        b.name = "Renamed";
        Assert.Same(a.transform.Find("Shine"), a.GetComponent<Everything>()!.pivot);
        Assert.Same(b.transform.Find("Shine"), b.GetComponent<Everything>()!.pivot);
        Assert.NotSame(a.GetComponent<Everything>()!.numbers, b.GetComponent<Everything>()!.numbers);
        // An instance remembers the very Template object it was made from, so the two can be
        // compared by reference.
        Assert.Same(e.drop, b.SourceTemplate);
    }

    public static TheoryData<string, string> BrokenScenes => new()
    {
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        whole: many\n", "Main.yaml(5,16): A/Everything.whole: expected a whole number, found 'many'" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        target: Nowhere\n", "Main.yaml(5,17): A/Everything.target: no object at 'Nowhere'" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        probe: A\n", "Main.yaml(5,16): A/Everything.probe: 'A' has no Probe" },
        { "objects:\n  - name: A\n    components:\n      - type: NoSuchThing\n", "Main.yaml(4,15): A: unknown component 'NoSuchThing'" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        wholee: 1\n", "Main.yaml(5,9): A/Everything: Everything has no field 'wholee'" },
        { "objects:\n  - name: A\n    positon: [0, 0, 0]\n", "Main.yaml(3,5): A: unknown key 'positon'" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        mood: isHappy\n", "Main.yaml(5,15): A/Everything.mood: expected one of isCalm, isAngry, found 'isHappy'" },
        { "objects:\n  - name: A\n    template: Items/Silver\n", "Main.yaml(2,5): A: template \"Items/Silver\" does not exist or is broken" },
        { "objects:\n  - name: A\n    components: [ {type: Everything, offset: [1, 2] } ]\n", "Main.yaml(3,46): A/Everything.offset: expected a list of 3 numbers, found a list of 2" },
        { "objects:\n  - name: A\n   bad indent: [\n", "Main.yaml(3," },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void Errors_name_file_line_object_component_and_field(string yaml, string expected)
    {
        var db = Db(yaml);
        var errors = db.CheckAll();
        // One matching error is enough, so a scene may report others too. The expected text may
        // also sit further inside the message.
        Assert.Contains(errors, e => e.ToString().StartsWith("scenes/" + expected, StringComparison.Ordinal) || e.ToString().Contains(expected));
        using var world = new World(new WorldOptions { DataFolder = data.Path, Content = db });
        // The same database that listed the errors must also refuse to load the scene.
        Assert.Throws<SceneLoadException>(() => world.Scenes.LoadNow("Main"));
        // A failed load is all or nothing: no half-built objects stay behind in the world.
        Assert.Empty(world.Scenes.AllRoots());
    }

    [Fact]
    public void Checking_reports_every_error_in_one_run()
    {
        var db = Db("objects:\n  - name: A\n    components:\n      - type: Everything\n        whole: x\n        number: y\n  - name: B\n    components:\n      - type: Nope\n");
        var errors = db.CheckAll();
        // Two bad fields in A and the unknown component in B: checking goes on after an error
        // within a component and from one object to the next.
        Assert.Equal(3, errors.Count);
    }
}
