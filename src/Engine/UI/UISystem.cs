using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Holdout.Engine.Rendering;

namespace Holdout.Engine;

/// <summary>
/// Lays out every canvas of a world, delivers pointer events to the top-most element under each pointer,
/// routes the keyboard to the focused input field, and draws the interface over the 3D scene. Layout and
/// events work headless; drawing needs the window.
/// </summary>
public sealed partial class UISystem : WorldSystem, IRenderPass
{
    private sealed class Press
    {
        public SceneObject? Target;
        /// <summary>Nearest object upwards that takes drags (a scroll view behind its rows); may differ from Target.</summary>
        public SceneObject? DragTarget;
        public Vector2 PressPosition, LastPosition;
        public bool OverUI;
        /// <summary>Dragging a list through a row's button scrolls the list and is no click.</summary>
        public bool EligibleForClick = true;
    }

    private readonly struct Pointer(int id, Vector2 position, Vector2 delta, bool down, bool up, bool held, bool isMouse)
    {
        public readonly int Id = id;
        public readonly Vector2 Position = position, Delta = delta;
        public readonly bool Down = down, Up = up, Held = held, IsMouse = isMouse;
    }

    private static readonly ConcurrentDictionary<Type, bool> handlesPointer = new();
    private static readonly ConcurrentDictionary<Type, bool> handlesDrag = new();

    /// <summary>Pixels a pointer moves before a drag handed to another element cancels the click.</summary>
    public const float DragThreshold = 10f;

    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> worldCanvases = new(), screenCanvases = new();
    private readonly List<(Graphic Graphic, UIRect? Clip, bool Interactive)> drawList = new();
    private readonly Dictionary<int, Press> presses = new();
    private readonly List<Pointer> pointers = new();
    private IUIPainter? painter;
    private bool painterFailed;

    // Before game code (Order 0), after the input system has sampled.
    public override int Order => -900;
    public int RenderOrder => 100;

    /// <summary>The input field receiving typed text, if any.</summary>
    public InputField? Focused { get; private set; }
    /// <summary>The element under the mouse in this frame.</summary>
    public SceneObject? Hovered { get; private set; }
    /// <summary>
    /// Finds the 3D object a screen ray hits (the physics system or the game sets it). A press that misses
    /// the interface goes to that object, so its components get OnPointerDrag (dragging a model to turn it).
    /// </summary>
    public Func<Ray, SceneObject?>? WorldPicker { get; set; }

    /// <summary>True when the mouse is over an element that takes pointers, or a press that began on one is held.</summary>
    public bool IsPointerOverUI { get; private set; }

    internal void AddCanvas(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    public Vector2 ScreenSize => World.GetService<WindowHost>() is { } h && h.Width > 0 ? new Vector2(h.Width, h.Height) : new Vector2(1280, 720);

    /// <summary>True while a finger (or the mouse, id 0) is pressed on an element.</summary>
    public bool IsPointerOverUIObject(int pointerId) => presses.TryGetValue(pointerId, out var p) && p.OverUI;

    public override void OnAttached() => World.GetSystem<InputSystem>();

    public override void BeginFrame()
    {
        Layout();
        GatherPointers();
        foreach (var p in pointers) Deliver(p);
        KeyboardFocus();
    }

    // ---- layout ----

    /// <summary>Computes every element's rectangle and the draw order (later entries are on top).</summary>
    public void Layout()
    {
        using var scope = World.Enter();
        drawList.Clear();
        var screen = ScreenSize;
        var cam = Camera.main;
        worldCanvases.Clear();
        screenCanvases.Clear();
        foreach (var c in canvases)
        {
            if (c.renderMode == CanvasMode.World)
            {
                if (cam is not null && PlaceWorldCanvas(c, cam, screen) && !(c.hideWhenBlocked && IsBlocked(c, cam))) worldCanvases.Add(c);
                else MarkHidden(c.sceneObject);
            }
            // A canvas inside another canvas is laid out as an ordinary element of the outer one.
            else if (c.transform.parent?.sceneObject.GetComponentInParent<Canvas>() is null) screenCanvases.Add(c);
        }
        worldCanvases.Sort(byDepth);
        screenCanvases.Sort(bySortOrder);
        // Screen canvases below sort order 0 are backdrops: world labels go over them, the HUD over the labels.
        foreach (var c in screenCanvases) if (c.sortOrder < 0) LayoutScreen(c, screen);
        foreach (var c in worldCanvases) LayoutTree(c.sceneObject, c.screenRect, c.scaleFactor, null, isRoot: true, interactive: c.receivesPointers);
        foreach (var c in screenCanvases) if (c.sortOrder >= 0) LayoutScreen(c, screen);
    }

    private static readonly Comparison<Canvas> byDepth = (a, b) => b.depth.CompareTo(a.depth);
    // Stable for equal sort orders: the canvas enabled first stays below.
    private Comparison<Canvas> bySortOrder => (a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : canvases.IndexOf(a).CompareTo(canvases.IndexOf(b));

    private void LayoutScreen(Canvas c, Vector2 screen)
    {
        c.screenRect = new UIRect(0, 0, screen.X, screen.Y);
        c.scaleFactor = c.ScreenScale(screen);
        LayoutTree(c.sceneObject, c.screenRect, c.scaleFactor, null, isRoot: true, interactive: true);
    }

    private static bool PlaceWorldCanvas(Canvas c, Camera cam, Vector2 screen)
    {
        var p = cam.WorldToScreenPoint(c.transform.position + c.worldOffset);
        if (p.Z <= MathF.Max(cam.nearClipPlane, c.minDistance) || p.Z > c.maxDistance) return false;
        float pixelsPerMetre = screen.Y / (2f * p.Z * MathF.Tan(cam.fieldOfView * MathX.Deg2Rad / 2f));
        float scale = pixelsPerMetre * c.worldWidth / MathF.Max(1, c.referenceResolution.X);
        var size = c.referenceResolution * scale;
        c.depth = p.Z;
        c.scaleFactor = scale;
        c.screenRect = new UIRect(p.X - size.X / 2, p.Y - size.Y / 2, size.X, size.Y);
        return true;
    }

    private readonly List<RaycastHit> blockHits = new();

    /// <summary>
    /// Whether solid scenery (a wall, a door, a fence) stands between the camera and the canvas: a ray
    /// from the camera to the canvas's point, ignoring triggers and moving bodies (characters, agents),
    /// which walk in front of labels all the time.
    /// </summary>
    private bool IsBlocked(Canvas c, Camera cam)
    {
        if (World.GetSystem<PhysicsSystem>() is not { } physics) return false;
        var from = cam.transform.position;
        var to = c.transform.position + c.worldOffset;
        float dist = Vector3.Distance(from, to);
        if (dist < 1e-3f) return false;
        blockHits.Clear();
        physics.RaycastAll(new Ray(from, (to - from) / dist), blockHits, dist);
        foreach (var hit in blockHits)
            if (!IsMovingBody(hit.collider.transform)) return true;
        return false;
    }

    private static bool IsMovingBody(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            var o = t.sceneObject;
            if (o.tag == "Player" || o.GetComponent<CharacterMover>() is not null || o.GetComponent<NavAgent>() is not null) return true;
        }
        return false;
    }

    private static void MarkHidden(SceneObject o)
    {
        foreach (var comp in o.ComponentList)
            if (comp is UIElement e) e.laidOut = false;
        foreach (var child in o.transform.Children) MarkHidden(child.sceneObject);
    }

    private void LayoutTree(SceneObject o, UIRect parent, float scale, UIRect? clip, bool isRoot, bool interactive)
    {
        if (!o.activeInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        o.GetComponent<VerticalLayout>()?.FitBeforeLayout(rt);
        UIRect rect = isRoot ? parent : rt is not null && rt.isActiveAndEnabled ? rt.Place(parent, scale) : parent;
        ScrollView? scroll = null;
        foreach (var comp in o.ComponentList)
        {
            if (comp is not UIElement e || !e.isActiveAndEnabled) continue;
            e.screenRect = rect;
            e.scaleFactor = scale;
            e.laidOut = true;
            if (comp is Graphic g) drawList.Add((g, clip, interactive));
            if (comp is VerticalLayout v) v.Arrange();
            if (comp is ScrollView sv) scroll = sv;
        }
        var childClip = scroll is not null ? (clip?.Intersect(rect) ?? rect) : clip;
        scroll?.BeforeChildren();
        foreach (var child in o.transform.Children) LayoutTree(child.sceneObject, rect, scale, childClip, isRoot: false, interactive);
    }

    // ---- hit testing ----

    /// <summary>The top-most element taking pointers at a screen point, or null.</summary>
    public Graphic? HitTest(Vector2 point)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var (g, clip, interactive) = drawList[i];
            if (!interactive || !g.raycastTarget || !g.isActiveAndEnabled || !g.laidOut) continue;
            if (clip is UIRect c && !c.Contains(point)) continue;
            if (g.screenRect.Contains(point)) return g;
        }
        return null;
    }

    /// <summary>The nearest object from the hit element upwards with a component that handles pointers.</summary>
    private static SceneObject? HandlerOf(Graphic? hit) => HandlerFrom(hit?.sceneObject);

    private static SceneObject? HandlerFrom(SceneObject? start)
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.sceneObject.ComponentList)
                if (c.isActiveAndEnabled && HandlesPointer(c.GetType())) return t.sceneObject;
            if (t.sceneObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private SceneObject? PickWorld(Vector2 screenPoint)
    {
        if (WorldPicker is null || Camera.main is not { } cam) return null;
        SceneObject? picked = null;
        World.RunGuarded(() => picked = WorldPicker(cam.ScreenPointToRay(screenPoint)));
        return picked is { IsDestroyed: false, activeInHierarchy: true } ? HandlerFrom(picked) : null;
    }

    private static bool HandlesPointer(Type t) => handlesPointer.GetOrAdd(t, static type =>
        typeof(IPointerDownHandler).IsAssignableFrom(type) || typeof(IPointerUpHandler).IsAssignableFrom(type) ||
        typeof(IPointerClickHandler).IsAssignableFrom(type) || HandlesDrag(type));

    private static bool HandlesDrag(Type t) => handlesDrag.GetOrAdd(t, static type =>
        type.GetMethod("OnPointerDrag", BindingFlags.Instance | BindingFlags.NonPublic, new[] { typeof(PointerEvent) })?.DeclaringType != typeof(Component));

    private static SceneObject? DragHandlerFrom(SceneObject? start)
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.sceneObject.ComponentList)
                if (c.isActiveAndEnabled && HandlesDrag(c.GetType())) return t.sceneObject;
            if (t.sceneObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    // ---- pointers ----

    private void GatherPointers()
    {
        pointers.Clear();
        var input = World.GetSystem<InputSystem>();
        if (input.MouseIsTouch)
        {
            if (!input.PointerLocked)
            {
                bool held = input.GetMouseButtonRaw(0, out bool down, out bool up);
                pointers.Add(new Pointer(0, input.MousePosition, input.MouseDelta, down, up, held, isMouse: true));
                var hover = HitTest(input.MousePosition);
                Hovered = hover?.sceneObject;
                // A wheel turn over a list scrolls it and is not the game's (no weapon switch).
                if (input.Wheel != 0 && hover?.GetComponentInParent<ScrollView>() is { } view)
                {
                    view.Wheel(input.Wheel);
                    input.ConsumeWheel();
                }
                IsPointerOverUI = hover is not null || presses.Values.Any(p => p.OverUI);
            }
            else { Hovered = null; IsPointerOverUI = false; }
        }
        else
        {
            Hovered = null;
            foreach (var t in input.Touches)
                pointers.Add(new Pointer(t.fingerId, t.position, t.deltaPosition, t.phase == TouchPhase.Began,
                    t.phase is TouchPhase.Ended or TouchPhase.Canceled, t.phase is not (TouchPhase.Ended or TouchPhase.Canceled), isMouse: false));
            IsPointerOverUI = presses.Values.Any(p => p.OverUI) || input.Touches.Any(t => HitTest(t.position) is not null);
        }
    }

    private void Deliver(Pointer p)
    {
        if (p.Down)
        {
            var hit = HitTest(p.Position);
            var target = hit is not null ? HandlerOf(hit) : PickWorld(p.Position);
            var press = new Press
            {
                Target = target, DragTarget = hit is not null ? DragHandlerFrom(hit.sceneObject) : target,
                PressPosition = p.Position, LastPosition = p.Position, OverUI = hit is not null,
            };
            presses[p.Id] = press;
            if (hit is not null)
            {
                IsPointerOverUI = true;
                if (p.IsMouse) World.GetSystem<InputSystem>().ConsumeMouseButton(0);
            }
            var field = target?.GetComponent<InputField>();
            if (field is not null && field.interactable) Focus(field);
            else if (hit is not null || Focused is not null) Focus(null);
            if (target is not null)
            {
                var e = Event(p, press, hit?.sceneObject);
                foreach (var c in target.ComponentList.ToArray())
                    if (c is IPointerDownHandler h && c.isActiveAndEnabled) World.RunGuarded(() => h.OnPointerDown(e));
            }
        }
        else if (p.Held && presses.TryGetValue(p.Id, out var held) && p.Position != held.LastPosition)
        {
            if (held.DragTarget != held.Target && Vector2.Distance(p.Position, held.PressPosition) > DragThreshold) held.EligibleForClick = false;
            if (held.DragTarget is { IsDestroyed: false } target)
            {
                var e = Event(p, held, HitTest(p.Position)?.sceneObject);
                foreach (var c in target.ComponentList.ToArray())
                    if (c.isActiveAndEnabled) World.RunGuarded(() => c.CallPointerDrag(e));
            }
            held.LastPosition = p.Position;
        }

        if (p.Up && presses.Remove(p.Id, out var released))
        {
            if (released.Target is { IsDestroyed: false } target)
            {
                var current = HitTest(p.Position);
                var e = Event(p, released, current?.sceneObject);
                foreach (var c in target.ComponentList.ToArray())
                    if (c is IPointerUpHandler h && c.isActiveAndEnabled) World.RunGuarded(() => h.OnPointerUp(e));
                if (released.EligibleForClick && (current is null && !released.OverUI ? PickWorld(p.Position) : HandlerOf(current)) == target && target.activeInHierarchy)
                    foreach (var c in target.ComponentList.ToArray())
                        if (c is IPointerClickHandler h && c.isActiveAndEnabled) World.RunGuarded(() => h.OnPointerClick(e));
            }
        }
    }

    private static PointerEvent Event(Pointer p, Press press, SceneObject? current) => new()
    {
        pointerId = p.Id,
        position = p.Position,
        delta = p.Position - press.LastPosition,
        pressPosition = press.PressPosition,
        pointerPress = press.Target,
        pointerCurrent = current,
        targetRect = press.Target?.GetComponent<UIElement>()?.screenRect ?? default,
    };

    // ---- keyboard focus ----

    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        World.GetSystem<InputSystem>().KeyboardCaptured = field is not null;
        old?.OnFocusChanged(false);
        field?.OnFocusChanged(true);
    }

    private void KeyboardFocus()
    {
        if (Focused is not null && (!Focused.isActiveAndEnabled || Focused.IsDestroyed)) Focus(null);
        var input = World.GetSystem<InputSystem>();
        if (input.GetKeyDown(Key.Tab))
        {
            var fields = drawList.Select(d => d.Graphic).OfType<InputField>().Where(f => f.interactable).ToList();
            if (fields.Count > 0)
            {
                bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
                int i = Focused is null ? -1 : fields.IndexOf(Focused);
                int next = i < 0 ? (back ? fields.Count - 1 : 0) : (i + (back ? fields.Count - 1 : 1)) % fields.Count;
                Focus(fields[next]);
                return;
            }
        }
        Focused?.HandleKeys(input);
    }

    // ---- drawing ----

    public void Render(RenderFrame frame)
    {
        if (painter is null && !painterFailed)
        {
            try { painter = new RaylibUIPainter(World.Content.Root); }
            catch (Exception e) { painterFailed = true; World.Log.Error($"The interface cannot draw: {e.Message}"); }
        }
        if (painter is null) return;
        Layout();
        UIRect? current = null;
        foreach (var (g, clip, _) in drawList)
        {
            if (clip != current)
            {
                if (current is not null) painter.PopClip();
                if (clip is UIRect c) painter.PushClip(c);
                current = clip;
            }
            g.Draw(painter);
        }
        if (current is not null) painter.PopClip();
    }

    public override void OnDetached() => (painter as IDisposable)?.Dispose();
}

/// <summary>The current world's user-interface events.</summary>
public static class EventSystem
{
    private static UISystem Sys => World.Current.GetSystem<UISystem>();

    /// <summary>True when the pointer is over the interface; game code casting click rays into the world checks this first.</summary>
    public static bool IsPointerOverUI => Sys.IsPointerOverUI;
    public static bool IsPointerOverUIObject(int pointerId) => Sys.IsPointerOverUIObject(pointerId);
    /// <summary>True while an input field takes the keyboard (game keys should not act).</summary>
    public static bool IsTyping => Sys.Focused is not null;
    public static InputField? focused => Sys.Focused;
    public static void SetFocus(InputField? field) => Sys.Focus(field);
}
