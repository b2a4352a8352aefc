/*
 * Holds checked object, component and scene definitions and turns them into live objects as often
 * as asked. SceneDef.Instantiate and Template.Instantiate each create their own InstanceBuilder
 * and follow the same order: Build creates the object tree and queues field values, Resolve makes
 * and assigns those values, and FinishLoading ends loading on each root. References can only be
 * looked up once the whole tree exists, so values are not assigned during Build.
 */
using System.Numerics;
using System.Reflection;

namespace Holdout.Engine.Content;

/// <summary>An authored object: its own settings, components and children (checked, immutable after loading).</summary>
internal sealed class ObjectDef
{
    public required string Name { get; set; }
    /// <summary>
    /// Null in Tag, Layer, Position, Rotation or Scale means nothing is assigned, so an instance
    /// keeps what its template set.
    /// </summary>
    public string? Tag { get; init; }
    /// <summary>
    /// Only false is acted on, so leaving this true keeps the state the template gave.
    /// </summary>
    public bool Active { get; init; } = true;
    public int? Layer { get; init; }
    public Vector3? Position { get; init; }
    public Quaternion? Rotation { get; init; }
    public Vector3? Scale { get; init; }
    /// <summary>The template this object is an instance of; its components and children come first.</summary>
    public string? TemplatePath { get; init; }
    public List<ComponentDef> Components { get; } = new();
    public List<ObjectDef> Children { get; } = new();
    public int Line { get; init; }
    public int Column { get; init; }
}

internal sealed class ComponentDef
{
    public required Type Type { get; init; }
    /// <summary>
    /// Kept as nodes because Make runs once per built instance: a ListValue, for example, creates a
    /// new list each time, so instances do not share one.
    /// </summary>
    public required List<(MemberInfo Member, ValueNode Value)> Fields { get; init; }
}

/// <summary>A checked scene: build it as many times as it is loaded.</summary>
public sealed class SceneDef
{
    internal SceneDef(string name, string file, List<ObjectDef> roots, ContentDatabase content)
    {
        Name = name;
        File = file;
        Roots = roots;
        Content = content;
    }

    public string Name { get; }
    public string File { get; }
    internal List<ObjectDef> Roots { get; }
    internal ContentDatabase Content { get; }

    internal void Instantiate(World world, Scene scene)
    {
        var builder = new InstanceBuilder(world, Content);
        var made = new List<SceneObject>();
        foreach (var r in Roots) made.Add(builder.Build(r, null, scopeName: null));
        builder.Resolve(made);
        // Runs in a second loop, after Resolve has set the fields of all roots, so no root
        // finishes loading while another still has unset references.
        foreach (var m in made) m.FinishLoading();
    }
}

/// <summary>An authored object template, found by its "Folder/Name" path.</summary>
public sealed class Template
{
    internal Template(string path, string file, ObjectDef root, ContentDatabase content)
    {
        this.path = path;
        File = file;
        Root = root;
        Content = content;
    }

    public string path { get; }
    public string name => Root.Name;
    internal string File { get; }
    internal ObjectDef Root { get; }
    internal ContentDatabase Content { get; }
    /// <summary>Its "scene:" references, bound against the scene each instance is in.</summary>
    internal List<(SceneReferenceValue Ref, string Where)> SceneReferences { get; init; } = new();

    /// <summary>Creates an instance; null position and rotation keep the template's own.</summary>
    public SceneObject Instantiate(World world, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        using var scope = world.Enter();
        var builder = new InstanceBuilder(world, Content);
        var root = builder.Build(Root, parent, scopeName: null, asTemplate: this);
        // Replaces the pose Build took from the definition, and does so before FinishLoading.
        if (position is Vector3 p) root.transform.position = p;
        if (rotation is Quaternion q) root.transform.rotation = q;
        builder.Resolve(new[] { root });
        root.FinishLoading();
        return root;
    }

    public override string ToString() => path;
}

/// <summary>Creates objects from definitions with hooks held back, then sets fields, then lets hooks run.</summary>
internal sealed class InstanceBuilder(World world, ContentDatabase content)
{
    /// <summary>
    /// Order matters: a template's values are queued before the overrides of its instance, so the
    /// later assignment wins.
    /// </summary>
    private readonly List<(Component Target, MemberInfo Member, ValueNode Value, SceneObject Owner, SceneObject? ScopeRoot, string? ScopeName)> pending = new();

    public SceneObject Build(ObjectDef def, Transform? parent, string? scopeName, Template? asTemplate = null, SceneObject? scopeRoot = null)
    {
        SceneObject obj;
        if (def.TemplatePath is not null)
        {
            var t = content.GetTemplate(def.TemplatePath);
            // Builds the template's whole tree first; the rest of this method then lays the
            // instance's own settings, components and children over it.
            obj = Build(t.Root, parent, t.Root.Name, asTemplate: t);
            obj.name = def.Name;
        }
        else
        {
            obj = new SceneObject(def.Name, world, parent, loading: true);
            if (asTemplate is not null) obj.SourceTemplate = asTemplate;
        }
        // A plain template root starts a new reference scope. The scope keeps the authored name,
        // so with a root "Stall" placed as "Stall3", the path "Stall/Door" inside the template
        // still resolves. Overrides written on an instance keep the surrounding scope instead.
        var myScopeRoot = asTemplate is not null && def.TemplatePath is null ? obj : scopeRoot;
        var myScopeName = asTemplate is not null && def.TemplatePath is null ? def.Name : scopeName;

        if (def.Tag is not null) obj.tag = def.Tag;
        if (def.Layer is int layer) obj.layer = layer;
        if (!def.Active) obj.SetActiveWhileLoading(false);
        if (def.Position is Vector3 p) obj.transform.localPosition = p;
        if (def.Rotation is Quaternion q) obj.transform.localRotation = q;
        if (def.Scale is Vector3 s) obj.transform.localScale = s;

        foreach (var cd in def.Components)
        {
            // An instance's component of a type its template already has overrides that component's fields.
            Component? c = null;
            // The type must match exactly, so a subclass does not count, and the first match is
            // taken.
            if (def.TemplatePath is not null)
                foreach (var existing in obj.ComponentList)
                    if (existing.GetType() == cd.Type) { c = existing; break; }
            c ??= obj.AddComponent(cd.Type);
            foreach (var (m, v) in cd.Fields) pending.Add((c, m, v, obj, myScopeRoot, myScopeName));
        }
        foreach (var child in def.Children) Build(child, obj.transform, myScopeName, asTemplate: null, scopeRoot: myScopeRoot);
        return obj;
    }

    public void Resolve(IReadOnlyList<SceneObject> sceneRoots)
    {
        foreach (var (target, member, value, owner, scopeRoot, scopeName) in pending)
        {
            var ctx = new ResolveContext
            {
                Content = content,
                Owner = owner,
                Roots = scopeRoot is null ? sceneRoots : new[] { scopeRoot },
                ScopeName = scopeName,
                Target = target,
                Member = member,
            };
            // A ReferenceValue whose path or component is missing throws here, which stops the
            // build before FinishLoading.
            Binder.SetMember(target, member, value.Make(ctx));
        }
        pending.Clear();
    }
}
