using System.Collections;
using System.Reflection;

namespace Holdout.Engine.Content;

/// <summary>An authored value after checking, ready to be made into a fresh runtime value per instance.</summary>
internal abstract class ValueNode
{
    public required int Line { get; init; }
    public required int Column { get; init; }
    public abstract object? Make(ResolveContext ctx);
}

internal sealed class ConstantValue : ValueNode
{
    public object? Value { get; init; }
    public override object? Make(ResolveContext ctx) => Value;
}

internal sealed class ListValue : ValueNode
{
    public required Type ListType { get; init; }
    public required Type ElementType { get; init; }
    public required List<ValueNode> Items { get; init; }

    public override object? Make(ResolveContext ctx)
    {
        if (ListType.IsArray)
        {
            var arr = Array.CreateInstance(ElementType, Items.Count);
            for (int i = 0; i < Items.Count; i++) arr.SetValue(Items[i].Make(ctx), i);
            return arr;
        }
        var list = (IList)Activator.CreateInstance(ListType)!;
        foreach (var item in Items) list.Add(item.Make(ctx));
        return list;
    }
}

internal sealed class DictionaryValue : ValueNode
{
    public required Type DictType { get; init; }
    public required List<(string Key, ValueNode Value)> Items { get; init; }

    public override object? Make(ResolveContext ctx)
    {
        var dict = (IDictionary)Activator.CreateInstance(DictType)!;
        foreach (var (k, v) in Items) dict[k] = v.Make(ctx);
        return dict;
    }
}

internal sealed class ObjectValue : ValueNode
{
    public required Type Type { get; init; }
    public required List<(MemberInfo Member, ValueNode Value)> Fields { get; init; }

    public override object? Make(ResolveContext ctx)
    {
        object o = Activator.CreateInstance(Type)!;
        foreach (var (m, v) in Fields) Binder.SetMember(o, m, v.Make(ctx));
        return o;
    }
}

internal sealed class TemplateValue : ValueNode
{
    public required string Path { get; init; }
    public override object? Make(ResolveContext ctx) => ctx.Content.GetTemplate(Path);
}

/// <summary>A sound by name: content/sounds/NAME.wav or .ogg, or a built-in clip.</summary>
internal sealed class SoundValue : ValueNode
{
    public required string Name { get; init; }
    public override object? Make(ResolveContext ctx) => AudioClip.Find(ctx.Content, Name);
}

/// <summary>A reference to an object or a component, by path: "." (own object), "./A/B" (below it) or "Root/A/B".</summary>
internal sealed class ReferenceValue : ValueNode
{
    public required string Path { get; init; }
    public required Type TargetType { get; init; }

    public override object? Make(ResolveContext ctx)
    {
        var obj = ctx.ResolveObject(Path) ?? throw new InvalidOperationException($"reference '{Path}' not found");
        if (TargetType == typeof(SceneObject)) return obj;
        if (TargetType == typeof(Transform)) return obj.transform;
        foreach (var c in obj.ComponentList)
            if (TargetType.IsInstanceOfType(c)) return c;
        throw new InvalidOperationException($"'{Path}' has no {TargetType.Name}");
    }
}

/// <summary>
/// A reference to an object of the scene that an instance is in, written "scene:Root/Child": it is bound
/// when the instance is created and again whenever it enters another scene (objects that survive scene
/// loads), and is null in a scene without that object.
/// </summary>
internal sealed class SceneReferenceValue : ValueNode
{
    public const string Prefix = "scene:";
    public required string Path { get; init; }
    public required Type TargetType { get; init; }

    public override object? Make(ResolveContext ctx)
    {
        var world = ctx.Owner.World;
        world.Scenes.AddSceneBinding(ctx.Owner, this, ctx.Target!, ctx.Member!);
        return Find(world);
    }

    public object? Find(World world)
    {
        var roots = world.Scenes.ActiveScene.roots;
        int slash = Path.IndexOf('/');
        string first = slash < 0 ? Path : Path[..slash];
        foreach (var r in roots)
        {
            if (r.IsDestroyed || r.name != first) continue;
            var obj = slash < 0 ? r : r.transform.Find(Path[(slash + 1)..])?.sceneObject;
            if (obj is null) continue;
            if (TargetType == typeof(SceneObject)) return obj;
            if (TargetType == typeof(Transform)) return obj.transform;
            foreach (var c in obj.ComponentList)
                if (TargetType.IsInstanceOfType(c)) return c;
        }
        return null;
    }
}

/// <summary>Where references of one component resolve while an instance is being built.</summary>
internal sealed class ResolveContext
{
    public required ContentDatabase Content { get; init; }
    /// <summary>The object carrying the component being bound.</summary>
    public required SceneObject Owner { get; init; }
    /// <summary>Roots that absolute paths start from: the scene's roots or a template's root.</summary>
    public required IReadOnlyList<SceneObject> Roots { get; init; }
    /// <summary>In a template, paths start with the template's own name even when the instance was renamed.</summary>
    public string? ScopeName { get; init; }
    /// <summary>The component and member being set (scene references keep them to bind again later).</summary>
    public object? Target { get; init; }
    public System.Reflection.MemberInfo? Member { get; init; }

    public SceneObject? ResolveObject(string path)
    {
        if (path == ".") return Owner;
        if (path.StartsWith("./", StringComparison.Ordinal)) return Owner.transform.Find(path[2..])?.sceneObject;
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in Roots)
        {
            if (r.name != first && !(ScopeName == first && Roots.Count == 1)) continue;
            if (slash < 0) return r;
            var t = r.transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.sceneObject;
        }
        return null;
    }
}
