/*
 * Owns the active scene and the root objects that belong to no scene, and switches from one scene
 * to the next. LoadScene either loads at once or leaves a name for EndOfFrame, and both ways end
 * in LoadNow, which finds the scene, destroys the old roots, builds the new ones, renews stored
 * references and then tells systems and listeners. A root sits in the persistent list when its
 * Scene is null and otherwise in its scene's list. The searches go through the active scene's
 * roots before the persistent ones.
 */
using Holdout.Engine.Content;

namespace Holdout.Engine;

/// <summary>
/// Loads scenes by name or build index and keeps objects that survive loads. A load requested during a
/// frame happens at the end of that frame; outside a frame it happens at once.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly List<SceneObject> persistent = new();
    /// <summary>
    /// Serves as the active scene until the first load, so active is not null and early root
    /// objects have a list to go to.
    /// </summary>
    private readonly Scene limbo = new("(none)", -1) { isLoaded = true };
    private readonly Dictionary<string, Action<Scene>> codeScenes = new();
    /// <summary>
    /// Holds one name, so a later request in the same frame replaces an earlier one.
    /// </summary>
    private string? pendingLoad;

    internal SceneManager(World world)
    {
        this.world = world;
        active = limbo;
    }

    private Scene active;

    public Scene ActiveScene => active;
    internal Scene ActiveSceneForNewObjects => active;
    public IReadOnlyList<SceneObject> PersistentRoots => persistent;

    /// <summary>Raised after a scene has loaded and its objects are created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a load fails; the current scene stays as it was.</summary>
    public event Action<SceneLoadException>? SceneLoadFailed;

    /// <summary>Registers a scene built by code (tests, tools); it takes precedence over content.</summary>
    public void RegisterScene(string name, Action<Scene> build) => codeScenes[name] = build;

    public int BuildIndexOf(string name) => world.Content.BuildIndexOf(name);
    public string? SceneNameAt(int index) => world.Content.SceneNameAt(index);

    public void LoadScene(int buildIndex)
    {
        // An unknown index throws here at once, even during a frame, while an unknown name is
        // noticed only when the load runs.
        var name = SceneNameAt(buildIndex) ?? throw new SceneLoadException($"#{buildIndex}", $"no scene has build index {buildIndex}");
        LoadScene(name);
    }

    public void LoadScene(string name)
    {
        if (world.InFrame) pendingLoad = name;
        else LoadNow(name);
    }

    internal void EndOfFrame()
    {
        if (pendingLoad is null) return;
        var name = pendingLoad;
        // Cleared before the load, so a failing scene is not tried again each frame and a request
        // stored during the load is not wiped out.
        pendingLoad = null;
        // Other exceptions, such as one thrown by a scene's build action, are not caught here and
        // reach the caller.
        try { LoadNow(name); }
        catch (SceneLoadException e)
        {
            world.Log.Error(e.Message);
            SceneLoadFailed?.Invoke(e);
        }
    }

    /// <summary>Loads now; throws <see cref="SceneLoadException"/> (leaving the current scene alone) when the scene is missing or broken.</summary>
    public Scene LoadNow(string name)
    {
        using var scope = world.Enter();
        SceneDef? def = null;
        if (!codeScenes.TryGetValue(name, out var build))
        {
            var result = world.Content.TryGetScene(name);
            if (result.Errors.Count > 0)
                throw new SceneLoadException(name, string.Join(Environment.NewLine, result.Errors.Select(e => e.ToString())));
            def = result.Scene ?? throw new SceneLoadException(name, "no such scene");
        }

        // The lookups above come first so that a missing or faulty definition throws while the old
        // scene still stands. The loop runs over a copy because destroying a root can take it out
        // of the list.
        foreach (var root in active.roots.ToArray()) SceneObject.Destroy(root);
        active.isLoaded = false;

        var scene = new Scene(name, world.Content.BuildIndexOf(name));
        // Set before building, so that ActiveSceneForNewObjects already gives the new scene while
        // objects are created.
        active = scene;
        if (build is not null) build(scene);
        else def!.Instantiate(world, scene);
        scene.isLoaded = true;
        // Needs the new objects to exist, and comes before the notifications so that systems and
        // handlers find the references renewed.
        RebindSceneReferences();
        foreach (var s in world.Systems) s.OnSceneLoaded(scene);
        SceneLoaded?.Invoke(scene);
        world.Log.Info($"Scene \"{name}\" loaded");
        return scene;
    }

    /// <summary>
    /// Members whose value is looked up in the scene. Entries outlast a load so that the lookup can
    /// be repeated for owners that live on.
    /// </summary>
    private readonly List<(SceneObject Owner, Content.SceneReferenceValue Ref, object Target, System.Reflection.MemberInfo Member)> sceneBindings = new();

    internal void AddSceneBinding(SceneObject owner, Content.SceneReferenceValue r, object target, System.Reflection.MemberInfo member) =>
        sceneBindings.Add((owner, r, target, member));

    // Objects that live on into the new scene take its objects for their scene references.
    private void RebindSceneReferences()
    {
        // Bindings of destroyed owners are dropped first; the rest, including those added while
        // the new scene was built, are looked up again.
        sceneBindings.RemoveAll(b => b.Owner.IsDestroyed);
        foreach (var (_, r, target, member) in sceneBindings)
            Content.Binder.SetMember(target, member, r.Find(world));
    }

    internal void AddRoot(SceneObject o)
    {
        if (o.Scene is null) persistent.Add(o);
        else o.Scene.roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        // Remove returns false when the object is not persistent, and just then is its scene's
        // list tried. An object in neither is ignored.
        if (!persistent.Remove(o)) o.Scene?.roots.Remove(o);
    }

    /// <summary>
    /// Expects a root object; a child would be listed as a root while still hanging under its
    /// parent.
    /// </summary>
    internal void MakePersistent(SceneObject root)
    {
        // A null Scene means that the object is persistent already, so a second call does not list
        // it twice.
        if (root.Scene is null) return;
        // Has to come before SetScene, which clears the property used here to reach the list.
        root.Scene.roots.Remove(root);
        SetScene(root, null);
        persistent.Add(root);
    }

    private static void SetScene(SceneObject o, Scene? s)
    {
        o.Scene = s;
        // The whole subtree is changed, or children would go on naming a scene that is later
        // unloaded.
        foreach (var c in o.transform.Children) SetScene(c.sceneObject, s);
    }

    internal void NotifyDestroyed(SceneObject o) { }

    internal void DestroyAll()
    {
        foreach (var r in active.roots.ToArray()) SceneObject.Destroy(r);
        foreach (var r in persistent.ToArray()) SceneObject.Destroy(r);
    }

    /// <summary>Every root object: the active scene's, then the persistent ones.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        // Reads the live lists, so adding or removing a root in the list being enumerated makes
        // the enumeration throw. Walk gathers the roots before it yields anything.
        foreach (var r in active.roots) yield return r;
        foreach (var r in persistent) yield return r;
    }

    public SceneObject? Find(string nameOrPath)
    {
        // "Arena/Gate/Lock" looks for a root named "Arena" and then the path "Gate/Lock" below it.
        // A slash in first place does not count as a path, and the text is searched as a plain
        // name.
        int slash = nameOrPath.IndexOf('/');
        if (slash > 0)
        {
            string first = nameOrPath[..slash];
            // Several roots may share a name, so a miss under one goes on to the next.
            foreach (var r in AllRoots())
                if (r.name == first && r.activeInHierarchy)
                {
                    var t = r.transform.Find(nameOrPath[(slash + 1)..]);
                    if (t is not null && t.sceneObject.activeInHierarchy) return t.sceneObject;
                }
            return null;
        }
        foreach (var r in AllRoots())
        {
            var f = FindIn(r, nameOrPath);
            if (f is not null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        // An inactive object closes off its whole branch, since nothing below it can be active in
        // the hierarchy.
        if (!o.activeInHierarchy) return null;
        if (o.name == name) return o;
        foreach (var c in o.transform.Children)
        {
            var f = FindIn(c.sceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in Walk(activeOnly: true))
            if (o.tag == tag) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in Walk(activeOnly: true))
            if (o.tag == tag) list.Add(o);
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var o in Walk(activeOnly: true))
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// The type test runs on each component, so T may be a base class or an interface, and an
    /// object with several matches adds them all.
    /// </summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in Walk(activeOnly: true))
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Every object of the world, depth first.</summary>
    public IEnumerable<SceneObject> Walk(bool activeOnly)
    {
        var stack = new Stack<SceneObject>();
        // The stack gives back the last item first, so roots and children are pushed in reverse.
        // Roots A, with children B and C, and D come out as A, B, C, D.
        foreach (var r in AllRoots().Reverse()) stack.Push(r);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            // Skipped before its children are pushed, so the whole branch is left out.
            if (activeOnly && !o.activeInHierarchy) continue;
            yield return o;
            // Runs when the caller asks for the next object, so children added to this one in the
            // meantime are visited too.
            for (int i = o.transform.childCount - 1; i >= 0; i--) stack.Push(o.transform.GetChild(i).sceneObject);
        }
    }
}
