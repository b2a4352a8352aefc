/*
 * Duplicates a tree of scene objects in two passes. CopyTree creates the objects, clones their
 * components and records each original with its copy in a map; Remap then swaps mapped references
 * in the fields of the new components. The passes must stay apart, because a field may point to an
 * object further down the tree that has no copy yet. FinishLoading comes last, when the references
 * already point to the copies.
 */
using System.Collections;
using System.Reflection;

namespace Holdout.Engine;

/// <summary>
/// Copies an object tree with its components. Fields that point into the copied tree are remapped to
/// the copies; lists are copied, not shared.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. It copies private fields as well and
    /// runs no constructor.
    /// </summary>
    private static readonly MethodInfo memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject Clone(SceneObject original, Transform? parent)
    {
        var world = original.World;
        // Keys are compared by identity, so a type with its own Equals cannot be taken for another
        // object.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var copy = CopyTree(original, parent, world, map, pairs, root: true);
        foreach (var (from, to) in pairs) Remap(to, map);
        copy.FinishLoading();
        return copy;
    }

    private static SceneObject CopyTree(SceneObject o, Transform? parent, World world, Dictionary<object, object> map,
        List<(Component, Component)> pairs, bool root)
    {
        var copy = new SceneObject(o.name, world, parent, loading: true) { tag = o.tag, layer = o.layer };
        copy.SourceTemplate = o.SourceTemplate;
        copy.SetActiveWhileLoading(o.activeSelf);
        // A copy without a parent takes the world pose and so appears where the original stands,
        // even if that one has a parent. Otherwise the local pose is kept under the new parent.
        if (root && parent is null)
        {
            copy.transform.position = o.transform.position;
            copy.transform.rotation = o.transform.rotation;
        }
        else
        {
            copy.transform.localPosition = o.transform.localPosition;
            copy.transform.localRotation = o.transform.localRotation;
        }
        copy.transform.localScale = o.transform.localScale;
        map[o] = copy;
        map[o.transform] = copy.transform;
        foreach (var c in o.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)memberwise.Invoke(c, null)!;
            // The clone still carries the original's owner, state flags and list slots. With the
            // old slot numbers, unregistering the copy would empty the original's slots in
            // ComponentLists.
            cc.sceneObject = null!;
            cc.created = cc.started = cc.live = cc.destroyed = false;
            cc.frameIndex = cc.lateIndex = cc.physicsIndex = -1;
            copy.AddComponent(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in o.transform.Children) CopyTree(child.sceneObject, copy.transform, world, map, pairs, root: false);
        return copy;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        // Reflection does not return private fields of base classes from a derived type, so each
        // level is visited by itself. Component's own fields are left out.
        for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(c);
                if (v is null) continue;
                // A reference to something outside the tree is not in the map and stays shared
                // with the original.
                if (map.TryGetValue(v, out var mapped)) { f.SetValue(c, mapped); continue; }
                // The field must be declared as List<T> or, below, as an array; other collections,
                // such as a dictionary, stay shared.
                if (v is IList list && f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
                {
                    // The clone points to the same list as the original, so without a new one an
                    // Add on either would show in both.
                    var copy = (IList)Activator.CreateInstance(f.FieldType)!;
                    foreach (var item in list) copy.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                    f.SetValue(c, copy);
                }
                else if (v is Array arr && f.FieldType.IsArray)
                {
                    var copy = (Array)arr.Clone();
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var item = copy.GetValue(i);
                        if (item is not null && map.TryGetValue(item, out var m)) copy.SetValue(m, i);
                    }
                    f.SetValue(c, copy);
                }
            }
        }
    }
}
