/*
 * Ties one object's components to a tree of transforms and decides when their lifecycle callbacks
 * run. SetActive, reparenting and the end of loading lead to UpdateHierarchyActive or
 * FinishLoading, which recompute the cached hierarchy flag, tell the world's systems, refresh the
 * components and then go down to the children. RefreshLive turns that flag into a component's live
 * state, registers it with the world's lists and calls its enabled or disabled hook. Callbacks may
 * change the object again, so state flags are written before the callback that reports them.
 */
using System.Numerics;
using Holdout.Engine.Content;

namespace Holdout.Engine;

/// <summary>An object of a running scene: name, tag, active flag, transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelfValue = true;
    /// <summary>
    /// Cached combination of this object's own switch and its ancestors' switches. An object that
    /// is switched on under an inactive parent has activeSelf true and this false.
    /// </summary>
    private bool activeInHierarchyValue;
    /// <summary>
    /// While true, AddComponent, RefreshLive and UpdateHierarchyActive start no callbacks, so
    /// components and parents can be put in place first; FinishLoading clears it.
    /// </summary>
    internal bool loading;

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; }
    public World World { get; }
    /// <summary>The scene the object belongs to; null for objects kept across scene loads.</summary>
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>The template this object was created from, if any.</summary>
    public Template? SourceTemplate { get; internal set; }
    public IReadOnlyList<Component> Components => components;

    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy => activeInHierarchyValue;

    /// <summary>Creates an empty, active object at the root of the current world's active scene.</summary>
    public SceneObject(string name) : this(name, World.Current, null) { }

    public SceneObject(string name, World world, Transform? parent = null, bool loading = false)
    {
        this.name = name;
        World = world;
        transform = new Transform(this);
        // Must be set before SetParent, which ends in UpdateHierarchyActive and would otherwise
        // activate the object at once.
        this.loading = loading;
        if (parent is not null)
        {
            // The local pose is still identity and is kept, so the object starts at its parent's
            // pose; OnParentChanged then takes over the parent's scene.
            transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            Scene = world.Scenes.ActiveSceneForNewObjects;
            world.Scenes.AddRoot(this);
            activeInHierarchyValue = !loading;
        }
    }

    public bool CompareTag(string t) => tag == t;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// The type must derive from Component and have a public parameterless constructor, otherwise
    /// the cast or the activator throws.
    /// </summary>
    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    public Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{name}' is destroyed.");
        // Destroying a component leaves its sceneObject set, so a destroyed component cannot be
        // added again either.
        if (c.sceneObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        c.sceneObject = this;
        c.hooks = HookCache.For(c.GetType());
        components.Add(c);
        // On an active object a disabled component is still created here, and RefreshLive then
        // holds back OnEnabled. On an inactive or loading object both wait for activation or
        // FinishLoading.
        if (!loading && activeInHierarchyValue)
        {
            Create(c);
            RefreshLive(c);
        }
        return c;
    }

    /// <summary>
    /// Runs OnCreated at most once: the flag is set before the call, so a callback that leads back
    /// here returns at once, and an exception does not cause a second attempt.
    /// </summary>
    internal void Create(Component c)
    {
        if (c.created || c.destroyed) return;
        c.created = true;
        World.RunGuarded(c.CallCreated);
    }

    /// <summary>
    /// Brings a component's live state in line with the object's activity and its own enabled flag.
    /// It does nothing when they already agree, so callers may call it after a change without
    /// checking first.
    /// </summary>
    internal void RefreshLive(Component c)
    {
        if (c.destroyed || loading) return;
        bool shouldLive = activeInHierarchyValue && c.enabled && !IsDestroyed;
        if (shouldLive == c.live) return;
        if (shouldLive)
        {
            Create(c);
            // OnCreated may have destroyed or disabled the component or deactivated the object, so
            // the conditions are tested again before it goes live.
            if (c.destroyed || !activeInHierarchyValue || !c.enabled) return;
            c.live = true;
            World.Lists.Register(c);
            World.RunGuarded(c.CallEnabled);
        }
        else
        {
            c.live = false;
            World.Lists.Unregister(c);
            // Routines end when a component stops being live, but its scheduled named calls stay
            // in the heap and still fire unless it is destroyed or they are cancelled.
            World.Scheduler.StopRoutines(c);
            World.RunGuarded(c.CallDisabled);
        }
    }

    /// <summary>
    /// Returns the first match in the order of adding. Destroyed components are skipped because
    /// they remain in the list while OnDestroyed runs, and afterwards too when the whole object was
    /// destroyed.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>
    /// Searches depth first, this object before its children. Without includeInactive, an inactive
    /// object ends the search of its whole branch, since nothing below it can be active.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyValue) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.activeInHierarchyValue) return;
            foreach (var c in o.components)
                if (c is T t && !c.destroyed) into.Add(t);
            foreach (var child in o.transform.Children) Collect(child.sceneObject, into, inactive);
        }
    }

    /// <summary>
    /// Starts with this object and walks up to the root, whether or not the objects on the way are
    /// active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (activeSelfValue == value || IsDestroyed) return;
        activeSelfValue = value;
        UpdateHierarchyActive();
    }

    /// <summary>
    /// Called by SetParent once the links are changed, with the former parent. SetParent returns
    /// early for an unchanged parent, so the cases left are root to child, child to root, and one
    /// parent to another.
    /// </summary>
    internal void OnParentChanged(Transform? oldParent)
    {
        if (transform.parent is not null && oldParent is null)
        {
            World.Scenes.RemoveRoot(this);
            Scene = transform.parent.sceneObject.Scene;
        }
        else if (transform.parent is null && oldParent is not null)
        {
            // An object that becomes a root joins the scene used for new objects, which need not
            // be the one it was in under its parent.
            Scene = World.Scenes.ActiveSceneForNewObjects;
            World.Scenes.AddRoot(this);
        }
        else if (transform.parent is not null)
        {
            Scene = transform.parent.sceneObject.Scene;
        }
        SetSceneRecursive(this, Scene);
        UpdateHierarchyActive();
    }

    private static void SetSceneRecursive(SceneObject o, Scene? scene)
    {
        o.Scene = scene;
        foreach (var c in o.transform.Children) SetSceneRecursive(c.sceneObject, scene);
    }

    /// <summary>
    /// Recomputes the flag from the direct parent's cached flag, so the parent must be up to date
    /// first; the recursion therefore runs from the top down.
    /// </summary>
    internal void UpdateHierarchyActive()
    {
        if (loading) return;
        bool parentActive = transform.parent is null || transform.parent.sceneObject.activeInHierarchyValue;
        bool now = activeSelfValue && parentActive && !IsDestroyed;
        // Children depend on this object only through this flag, so an unchanged value means the
        // branch below needs no visit.
        if (now == activeInHierarchyValue) return;
        activeInHierarchyValue = now;
        if (now)
        {
            // Systems hear of an activation before the components' OnEnabled and of a deactivation
            // after their OnDisabled, so what they set up for the object is there during both
            // callbacks.
            foreach (var s in World.Systems) s.OnObjectActivated(this);
            // An index loop tolerates components that a callback adds; a foreach over the list
            // would throw.
            for (int i = 0; i < components.Count; i++) RefreshLive(components[i]);
        }
        else
        {
            for (int i = 0; i < components.Count; i++) RefreshLive(components[i]);
            foreach (var s in World.Systems) s.OnObjectDeactivated(this);
        }
        // A copy is walked because callbacks may reparent or destroy children during the loop.
        foreach (var child in transform.Children.ToArray()) child.sceneObject.UpdateHierarchyActive();
    }

    /// <summary>Ends content loading: all fields are set, so OnCreated and OnEnabled may run.</summary>
    internal void FinishLoading()
    {
        loading = false;
        foreach (var child in transform.Children) child.sceneObject.loading = false;
        bool parentActive = transform.parent is null || transform.parent.sceneObject.activeInHierarchyValue;
        activeInHierarchyValue = false;
        if (activeSelfValue && parentActive)
        {
            activeInHierarchyValue = true;
            foreach (var s in World.Systems) s.OnObjectActivated(this);
            // Components are created, disabled ones included, before the first one is enabled, so
            // OnEnabled can rely on what its siblings did in OnCreated.
            foreach (var c in components) Create(c);
            for (int i = 0; i < components.Count; i++) RefreshLive(components[i]);
        }
        // Children finish after their parent, whose active flag they read, so a parent's OnCreated
        // and OnEnabled come before those of its children.
        foreach (var child in transform.Children.ToArray()) child.sceneObject.FinishLoading();
    }

    /// <summary>
    /// Sets the switch without passing it on; FinishLoading reads it later.
    /// </summary>
    internal void SetActiveWhileLoading(bool value) => activeSelfValue = value;

    // ---- destruction ----

    /// <summary>Destroys the object and its children now; live components get OnDisabled, then OnDestroyed.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        // The links to the parent are cut after the callbacks, so OnDisabled and OnDestroyed can
        // still reach the ancestors.
        obj.DestroyTree();
        obj.transform.parent?.sceneObject.DetachDestroyedChild(obj);
        if (obj.transform.parent is null) obj.World.Scenes.RemoveRoot(obj);
    }

    /// <summary>Destroys the object after <paramref name="seconds"/> of world time.</summary>
    public static void Destroy(SceneObject? obj, float seconds)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (seconds <= 0) { Destroy(obj); return; }
        // If the object is destroyed earlier by other means, the delayed call finds IsDestroyed
        // set and does nothing.
        obj.World.Scheduler.After(seconds, () => Destroy(obj));
    }

    /// <summary>Removes one component.</summary>
    public static void Destroy(Component? c)
    {
        if (c is null || c.destroyed) return;
        var o = c.sceneObject;
        if (c.live)
        {
            c.live = false;
            o.World.Lists.Unregister(c);
            o.World.RunGuarded(c.CallDisabled);
        }
        c.destroyed = true;
        // Comes after destroyed is set, because Schedule refuses destroyed targets; calls and
        // routines that OnDisabled started are ended here as well.
        o.World.Scheduler.Forget(c);
        // A component whose OnCreated has not run, such as one on an object that was never active,
        // gets no OnDestroyed.
        if (c.created) o.World.RunGuarded(c.CallDestroyed);
        o.components.Remove(c);
    }

    /// <summary>
    /// Goes through the children first, so their callbacks finish while this object is still
    /// intact.
    /// </summary>
    private void DestroyTree()
    {
        foreach (var child in transform.Children.ToArray()) child.sceneObject.DestroyTree();
        bool wasActive = activeInHierarchyValue;
        // Set before the callbacks so that SetActive and AddComponent refuse to revive the object
        // from within them.
        IsDestroyed = true;
        activeInHierarchyValue = false;
        // Live components are disabled in a pass of their own, so OnDisabled can still find
        // siblings through GetComponent before the second pass marks them destroyed.
        foreach (var c in components)
        {
            if (c.live)
            {
                c.live = false;
                World.Lists.Unregister(c);
                World.RunGuarded(c.CallDisabled);
            }
        }
        if (wasActive) foreach (var s in World.Systems) s.OnObjectDeactivated(this);
        foreach (var c in components)
        {
            c.destroyed = true;
            World.Scheduler.Forget(c);
            if (c.created) World.RunGuarded(c.CallDestroyed);
        }
        World.Scenes.NotifyDestroyed(this);
    }

    private void DetachDestroyedChild(SceneObject child) => child.transform.DetachFromParentOnDestroy();

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        // Persistence applies to whole trees, so a call on a child keeps its root and everything
        // under that root.
        var root = obj.transform.root.sceneObject;
        root.World.Scenes.MakePersistent(root);
    }

    // ---- finding and creating ----

    /// <summary>The first active object with this name in the current world (a path "A/B" searches from a root).</summary>
    public static SceneObject? Find(string nameOrPath) => World.Current.Scenes.Find(nameOrPath);
    public static SceneObject? FindWithTag(string tag) => World.Current.Scenes.FindWithTag(tag);
    public static List<SceneObject> FindObjectsWithTag(string tag) => World.Current.Scenes.FindAllWithTag(tag);
    public static T? FindFirst<T>() where T : class => World.Current.Scenes.FindFirst<T>();
    public static List<T> FindAll<T>() where T : class => World.Current.Scenes.FindAll<T>();

    /// <summary>Creates an object from the template at "Folder/Name".</summary>
    public static SceneObject Instantiate(string templatePath, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var w = World.Current;
        var t = w.Content.GetTemplate(templatePath);
        return t.Instantiate(w, position, rotation, parent);
    }

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(World.Current, position, rotation, parent);

    public static SceneObject Instantiate(Template template, Transform? parent = null) =>
        template.Instantiate(World.Current, null, null, parent);

    /// <summary>Copies an existing object and its children under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => ObjectCloner.Clone(original, parent);

    public override string ToString() => IsDestroyed ? $"{name} (destroyed)" : name;

    internal List<Component> ComponentList => components;
}
