/*
 * Turns YAML files under the content root into skeletons, clips and controllers, and caches the
 * outcome, good or bad, by folder and name. Requests enter through the three Try methods, which
 * share Get: it locks, looks in the cache, parses the file and hands the mapping to the read
 * method for its kind. Clips load their skeleton and controllers load their skeleton and clips
 * through the same path, so Get re-enters itself. Read methods mostly carry on after a mistake to
 * collect more errors in one list, and Get gives out a value only if that list stayed empty. The
 * nested Reader does the typed look-ups and adds errors to that same list.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Holdout.Engine.Content;
using YamlDotNet.RepresentationModel;

namespace Holdout.Engine.Animation;

/// <summary>
/// Reads skeletons, clips and controllers from content/animation/{skeletons,clips,controllers}/Name.yaml.
/// Each file is checked once and shared read-only; errors carry the file and line.
/// </summary>
public sealed class AnimationLibrary
{
    /// <summary>
    /// Holds one library per database, matched by reference. The weak table lets a database and its
    /// library be collected together, even though the library points back at its key.
    /// </summary>
    private static readonly ConditionalWeakTable<ContentDatabase, AnimationLibrary> libraries = new();

    /// <summary>
    /// Under a race GetValue may run the factory twice, but it stores and returns just one library,
    /// so the constructor must stay free of side effects.
    /// </summary>
    public static AnimationLibrary For(ContentDatabase content) => libraries.GetValue(content, c => new AnimationLibrary(c));

    private readonly ContentDatabase content;
    /// <summary>
    /// Guards the cache and the loading itself; Get holds it from look-up to stored result.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Keys look like "clips/Run", so a clip and a skeleton may share a name. Value is null for a
    /// file that failed, and Errors then says why.
    /// </summary>
    private readonly Dictionary<string, (object? Value, List<ContentError> Errors)> cache = new();

    private AnimationLibrary(ContentDatabase content) => this.content = content;

    /// <summary>
    /// A non-null Value comes with an empty error list. The list handed out is the cached one, so
    /// it stays the same object on later calls.
    /// </summary>
    public (Skeleton? Value, IReadOnlyList<ContentError> Errors) TrySkeleton(string name) => Get<Skeleton>("skeletons", "skeleton", name);
    public (AnimationClip? Value, IReadOnlyList<ContentError> Errors) TryClip(string name) => Get<AnimationClip>("clips", "clip", name);
    public (AnimatorController? Value, IReadOnlyList<ContentError> Errors) TryController(string name) => Get<AnimatorController>("controllers", "controller", name);

    /// <summary>
    /// For callers that can't go on without the controller: the collected errors travel in the
    /// exception instead of being returned.
    /// </summary>
    public AnimatorController Controller(string name)
    {
        var (c, errors) = TryController(name);
        return c ?? throw new ContentException(errors);
    }

    /// <summary>Checks every animation file.</summary>
    public List<ContentError> CheckAll()
    {
        // Loads go through the same cache as normal requests, so files already read are not parsed
        // again and their stored errors are reported.
        var all = new List<ContentError>();
        foreach (var (folder, kind) in new[] { ("skeletons", "skeleton"), ("clips", "clip"), ("controllers", "controller") })
        {
            string dir = Path.Combine(content.Root, "animation", folder);
            // A missing folder just means there is nothing of that kind to check; it is not an
            // error.
            if (!Directory.Exists(dir)) continue;
            // Sorting gives the report the same order on each run, since GetFiles promises none.
            foreach (var f in Directory.GetFiles(dir, "*.yaml").Order())
            {
                string name = Path.GetFileNameWithoutExtension(f);
                var errs = kind switch
                {
                    "skeleton" => TrySkeleton(name).Errors,
                    "clip" => TryClip(name).Errors,
                    _ => TryController(name).Errors,
                };
                foreach (var e in errs) if (!all.Contains(e)) all.Add(e);
            }
        }
        return all;
    }

    private (T? Value, IReadOnlyList<ContentError> Errors) Get<T>(string folder, string kind, string name) where T : class
    {
        // The lock is re-entrant on its own thread, which nested loads depend on: reading a
        // controller calls back here for its skeleton and clips while the lock is still held.
        lock (gate)
        {
            string key = folder + "/" + name;
            // Failures are served from here too: a file that was missing or broken on first
            // request stays so for the life of this library, even if it is changed on disk.
            if (cache.TryGetValue(key, out var hit)) return (hit.Value as T, hit.Errors);
            var errors = new List<ContentError>();
            cache[key] = (null, errors); // a file that refers to itself finds this placeholder
            object? value = null;
            string rel = $"animation/{folder}/{name}.yaml";
            string file = Path.Combine(content.Root, "animation", folder, name + ".yaml");
            if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains(".."))
                errors.Add(new ContentError(rel, 0, 0, "", $"'{name}' is not a {kind} name"));
            else if (!File.Exists(file))
                errors.Add(new ContentError(rel, 0, 0, "", $"{kind} \"{name}\" does not exist"));
            else
            {
                var doc = ContentDatabase.Parse(file, rel, errors);
                if (doc is YamlMappingNode map)
                {
                    var r = new Reader(rel, errors);
                    // Scalar gives null when 'kind:' is absent, which differs from the wanted
                    // kind, so a file without it is refused like one of the wrong kind.
                    var k = r.Scalar(map, "kind", "");
                    if (k != kind) r.Error(map, "", $"expected 'kind: {kind}' in a file under animation/{folder}");
                    else value = kind switch
                    {
                        "skeleton" => ReadSkeleton(name, rel, map, r),
                        "clip" => ReadClip(name, rel, map, r),
                        _ => ReadController(name, rel, map, r),
                    };
                }
                else if (doc is not null) errors.Add(new ContentError(rel, 1, 1, "", "expected a mapping"));
            }
            var result = (errors.Count == 0 ? value : null, errors);
            cache[key] = result;
            return (result.Item1 as T, errors);
        }
    }

    // ---- skeleton ----

    private static Skeleton? ReadSkeleton(string name, string rel, YamlMappingNode map, Reader r)
    {
        r.OnlyKeys(map, "", "kind", "bones");
        var bones = new List<BoneDef>();
        // Without a bone list there is nothing further to check, so reading ends here.
        if (r.Child(map, "bones") is not YamlSequenceNode seq) { r.Error(map, "", "a skeleton has 'bones:', a list"); return null; }
        foreach (var n in seq.Children)
        {
            if (n is not YamlMappingNode b) { r.Error(n, "bones", "a bone is a mapping with 'name:'"); continue; }
            r.OnlyKeys(b, "bones", "name", "parent", "position", "rotation");
            string? bn = r.Scalar(b, "name", "bones");
            if (bn is null) { r.Error(b, "bones", "the bone has no name"); continue; }
            string? parent = r.Scalar(b, "parent", $"bones.{bn}");
            // The bone is not in the list yet at this point, so only earlier bones are compared.
            // An absent parent makes the bone a root.
            if (bones.Any(x => x.Name == bn)) r.Error(b, $"bones.{bn}", "a bone of this name is already defined");
            // Parents must be listed before their children. Hips followed by Spine with parent
            // Hips passes; the other order fails, and so does a bone naming itself. This also
            // rules out parent loops, which MarkBelow needs in order to end.
            if (parent is not null && bones.All(x => x.Name != parent))
                r.Error(b, $"bones.{bn}.parent", $"no bone '{parent}' above this one");
            // Left null when not given: Animator.Bind then takes the rest position from the scene
            // object's own transform. The rotation below works the same way.
            Vector3? pos = r.Vec3(b, "position", $"bones.{bn}");
            Quaternion? rot = r.Vec3(b, "rotation", $"bones.{bn}") is Vector3 e ? MathX.Euler(e) : null;
            bones.Add(new BoneDef(bn, parent, pos, rot));
        }
        return new Skeleton { Name = name, File = rel, Bones = bones.ToArray() };
    }

    // ---- clip ----

    private AnimationClip? ReadClip(string name, string rel, YamlMappingNode map, Reader r)
    {
        r.OnlyKeys(map, "", "kind", "skeleton", "length", "loop", "tracks", "events");
        string skeletonName = r.Scalar(map, "skeleton", "") ?? "Humanoid";
        // The skeleton's own errors are left with the skeleton file; this clip gets a single error
        // at the node that names it.
        var (skeleton, skErrors) = TrySkeleton(skeletonName);
        if (skeleton is null)
        {
            var node = r.Child(map, "skeleton") ?? map;
            r.Error(node, "skeleton", $"skeleton \"{skeletonName}\" does not exist or is broken");
        }
        // Needed before tracks and events are read, because key times and event moments are
        // checked against it.
        float length = r.Float(map, "length", "") ?? 1f;
        if (length <= 0) r.Error(r.Child(map, "length")!, "length", "the length must be above 0 seconds");
        bool loop = r.Bool(map, "loop", "") ?? true;
        var tracks = new List<BoneTrack>();
        if (r.Child(map, "tracks") is { } tn)
        {
            if (tn is not YamlMappingNode tm) r.Error(tn, "tracks", "'tracks' maps bone names to keys");
            else
                foreach (var (k, v) in tm.Children)
                {
                    string bone = ((YamlScalarNode)k).Value ?? "";
                    string where = $"tracks.{bone}";
                    // With no usable skeleton the bone names can't be judged, so the check is
                    // skipped rather than reporting each track for a fault already noted.
                    if (skeleton is not null && skeleton.IndexOf(bone) < 0)
                    {
                        r.Error(k, where, $"the skeleton \"{skeleton.Name}\" has no bone '{bone}'");
                        continue;
                    }
                    if (v is not YamlMappingNode km) { r.Error(v, where, "expected 'rotation:' and/or 'position:' keys"); continue; }
                    r.OnlyKeys(km, where, "rotation", "position");
                    // An absent key gives empty arrays, so a track may carry rotations only,
                    // positions only or neither. Both calls check times against the same clip
                    // length.
                    var (rt, rv) = r.Keys(km, "rotation", where, length);
                    var (pt, pv) = r.Keys(km, "position", where, length);
                    // An index of -1 arises only when the skeleton failed to load, and then the
                    // clip is withheld. The line and column are those of the bone's name.
                    tracks.Add(new BoneTrack
                    {
                        Bone = bone, BoneIndex = skeleton?.IndexOf(bone) ?? -1,
                        RotationTimes = rt, Rotations = rv.Select(e => MathX.Euler(e)).ToArray(),
                        PositionTimes = pt, Positions = pv,
                        Line = (int)k.Start.Line, Column = (int)k.Start.Column,
                    });
                }
        }
        var events = new List<AnimationEvent>();
        if (r.Child(map, "events") is { } en)
        {
            if (en is not YamlSequenceNode es) r.Error(en, "events", "'events' is a list");
            else
                foreach (var n in es.Children)
                {
                    if (n is not YamlMappingNode e) { r.Error(n, "events", "an event is a mapping with 'call:' and 'at:' or 'time:'"); continue; }
                    r.OnlyKeys(e, "events", "at", "time", "call", "int", "float", "string");
                    string? op = r.Scalar(e, "call", "events");
                    if (string.IsNullOrEmpty(op)) { r.Error(e, "events", "the event has no 'call:'"); continue; }
                    string where = $"events.{op}";
                    float? at = r.Float(e, "at", where), time = r.Float(e, "time", where);
                    // The two null tests are equal when both or neither are given, and either case
                    // is refused. A number that could not be read also counts as not given, after
                    // Float has reported it.
                    if (at is null == time is null) { r.Error(e, where, "give the moment as 'at:' (0..1 of the clip) or 'time:' (seconds), not both"); continue; }
                    // Events are stored in seconds whichever way they were written: 'at: 0.5' in a
                    // 2 second clip becomes 1 second.
                    float t = at is float a ? a * length : time!.Value;
                    // The small margin forgives rounding in written times. In a clip of 0.8
                    // seconds, 0.80005 passes here and is clamped to 0.8 below, so the stored
                    // moment can still be reached by playback.
                    if (t < 0 || t > length + 1e-4f) r.Error(e, where, $"the moment {t.ToString(CultureInfo.InvariantCulture)} s lies outside the clip (0..{length.ToString(CultureInfo.InvariantCulture)} s)");
                    var kind = EventArgKind.None;
                    object? arg = null;
                    // Counts keys that are present, not values that could be read, so giving both
                    // 'int:' and 'float:' is refused even when one of them is malformed.
                    int given = 0;
                    if (r.Child(e, "int") is { } iv) { given++; kind = EventArgKind.Int; arg = r.Int(e, "int", where); }
                    if (r.Child(e, "float") is { } fv) { given++; kind = EventArgKind.Float; arg = r.Float(e, "float", where); }
                    if (r.Child(e, "string") is { } sv) { given++; kind = EventArgKind.String; arg = r.Scalar(e, "string", where) ?? ""; }
                    if (given > 1) r.Error(e, where, "an event takes at most one argument");
                    events.Add(new AnimationEvent { Time = Math.Clamp(t, 0, length), Operation = op, ArgKind = kind, Argument = arg, Line = (int)e.Start.Line, Column = (int)e.Start.Column });
                }
        }
        // Animator.FireEvents walks this array in order within a loop pass and relies on it to
        // fire moments in sequence. The sort is not stable, so events at the same time may swap
        // places.
        events.Sort((x, y) => x.Time.CompareTo(y.Time));
        return new AnimationClip { Name = name, File = rel, Length = length, Loop = loop, Tracks = tracks.ToArray(), Events = events.ToArray() };
    }

    // ---- controller ----

    private AnimatorController? ReadController(string name, string rel, YamlMappingNode map, Reader r)
    {
        // 'mask' and 'weight' are missing here on purpose of the format: they belong to entries
        // under 'layers', so the base layer ends up unmasked and at full weight.
        r.OnlyKeys(map, "", "kind", "skeleton", "parameters", "states", "default", "transitions", "layers");
        string skeletonName = r.Scalar(map, "skeleton", "") ?? "Humanoid";
        var (skeleton, _) = TrySkeleton(skeletonName);
        if (skeleton is null) r.Error(r.Child(map, "skeleton") ?? map, "skeleton", $"skeleton \"{skeletonName}\" does not exist or is broken");

        // Read before the layers, because blends and conditions turn parameter names into
        // positions in this list. Animator uses those positions to index its own value array. Each
        // parameter starts at 0, meaning false, zero or not set.
        var parameters = new List<ParameterDef>();
        if (r.Child(map, "parameters") is YamlMappingNode pm)
            foreach (var (k, v) in pm.Children)
            {
                string pn = ((YamlScalarNode)k).Value ?? "";
                string? kind = (v as YamlScalarNode)?.Value;
                ParameterKind? pk = kind switch { "bool" => ParameterKind.Bool, "float" => ParameterKind.Float, "trigger" => ParameterKind.Trigger, _ => null };
                if (pk is null) { r.Error(v, $"parameters.{pn}", "a parameter is 'bool', 'float' or 'trigger'"); continue; }
                parameters.Add(new ParameterDef(pn, pk.Value, 0));
            }
        else if (r.Child(map, "parameters") is { } bad) r.Error(bad, "parameters", "'parameters' maps names to bool, float or trigger");

        // Returns the parameter's index, or -1 once the error is recorded, so callers need not
        // report again. A parameter of the wrong kind counts as unusable and gives -1 as well.
        int Param(YamlNode at, string where, string pn, params ParameterKind[] kinds)
        {
            int i = parameters.FindIndex(p => p.Name == pn);
            if (i < 0) r.Error(at, where, $"no parameter '{pn}'");
            else if (!kinds.Contains(parameters[i].Kind)) { r.Error(at, where, $"'{pn}' is a {parameters[i].Kind.ToString().ToLowerInvariant()} parameter"); i = -1; }
            return i;
        }

        // Used for the base layer, with the file's top mapping, and for each entry under 'layers'.
        // State and transition indices are local to the layer, while parameters and skeleton are
        // shared. The prefix, such as "layers.Upper.", only serves error locations.
        LayerDef? ReadLayer(YamlMappingNode map, string layerName, string prefix)
        {
            var states = new List<StateDef>();
            var stateNodes = r.Child(map, "states") as YamlMappingNode;
            if (stateNodes is null) r.Error(map, prefix + "states", "a controller has 'states:', a mapping of state names");
            else
                foreach (var (k, v) in stateNodes.Children)
                {
                    string sn = ((YamlScalarNode)k).Value ?? "";
                    string where = $"{prefix}states.{sn}";
                    if (v is not YamlMappingNode sm) { r.Error(v, where, "a state has 'clip:' or 'blend:' and 'clips:'"); continue; }
                    r.OnlyKeys(sm, where, "clip", "blend", "clips", "speed");
                    float speed = r.Float(sm, "speed", where) ?? 1f;
                    AnimationClip? clip = null;
                    var motions = new List<BlendMotion>();
                    int bx = -1, by = -1;
                    // A blank or '~' clip reads as absent, so such a state falls through to the
                    // blend branch.
                    if (r.Scalar(sm, "clip", where) is { } cn)
                    {
                        clip = ClipRef(r, r.Child(sm, "clip")!, where, cn, skeleton);
                        if (r.Child(sm, "blend") is not null) r.Error(sm, where, "a state has either 'clip:' or 'blend:'");
                    }
                    else if (r.Child(sm, "blend") is { } bn)
                    {
                        // The form of 'blend:' picks the mode. One name leaves the second index at
                        // -1, which Animator.BlendWeights takes as one-dimensional; a list of two
                        // names gives a two-dimensional blend.
                        bool twoD = bn is YamlSequenceNode;
                        if (bn is YamlScalarNode bs) bx = Param(bn, where, bs.Value ?? "", ParameterKind.Float);
                        else if (bn is YamlSequenceNode bq && bq.Children.Count == 2)
                        {
                            bx = Param(bq.Children[0], where, (bq.Children[0] as YamlScalarNode)?.Value ?? "", ParameterKind.Float);
                            by = Param(bq.Children[1], where, (bq.Children[1] as YamlScalarNode)?.Value ?? "", ParameterKind.Float);
                        }
                        else r.Error(bn, where, "'blend:' names one float parameter or a list of two");
                        if (r.Child(sm, "clips") is not YamlSequenceNode cl || cl.Children.Count == 0) r.Error(sm, where, "a blend has 'clips:', a list of {clip, at}");
                        else
                            foreach (var c in cl.Children)
                            {
                                if (c is not YamlMappingNode cm) { r.Error(c, where, "expected {clip: Name, at: position}"); continue; }
                                r.OnlyKeys(cm, where, "clip", "at");
                                var name2 = r.Scalar(cm, "clip", where);
                                if (name2 is null) { r.Error(cm, where, "the blend entry has no 'clip:'"); continue; }
                                var mc = ClipRef(r, r.Child(cm, "clip")!, where, name2, skeleton);
                                Vector2 pos = Vector2.Zero;
                                // In two dimensions 'at:' is a pair; otherwise it is one number
                                // stored in X, so 'at: 2' becomes (2, 0). An absent position means
                                // the origin.
                                if (twoD) pos = r.Vec2(cm, "at", where) ?? Vector2.Zero;
                                else pos = new Vector2(r.Float(cm, "at", where) ?? 0f, 0);
                                if (mc is not null) motions.Add(new BlendMotion(mc, pos));
                            }
                        // The one-dimensional blend looks for neighbours in rising X and takes the
                        // first and last motions as its limits. With motions at 2 and 6 and a
                        // parameter of 3, the weights are 0.75 and 0.25. The two-dimensional blend
                        // doesn't depend on order.
                        if (!twoD) motions.Sort((a, b) => a.Position.X.CompareTo(b.Position.X));
                    }
                    // A state with neither plays nothing: the base layer rests, a later layer lets the layers below show.
                    states.Add(new StateDef { Name = sn, Clip = clip, Motions = motions.ToArray(), BlendX = bx, BlendY = by, Speed = speed });
                }

            // Without 'default:' the layer starts in the first state listed.
            int defaultState = 0;
            if (r.Scalar(map, "default", "") is { } dn)
            {
                defaultState = states.FindIndex(s => s.Name == dn);
                if (defaultState < 0) { r.Error(r.Child(map, "default")!, prefix + "default", $"no state '{dn}'"); defaultState = 0; }
            }
            // A layer needs at least one state, since Animator indexes the current one on each
            // step. A missing 'states:' mapping was reported above, so it is not reported twice.
            if (states.Count == 0 && stateNodes is not null) r.Error(stateNodes, prefix + "states", "the controller has no states");

            // Read after all states, so a transition may name any of them. File order is kept and
            // matters: the Animator takes the first transition that holds, trying those from Any
            // before those from the current state.
            var transitions = new List<TransitionDef>();
            if (r.Child(map, "transitions") is YamlSequenceNode ts)
                foreach (var n in ts.Children)
                {
                    if (n is not YamlMappingNode tm) { r.Error(n, prefix + "transitions", "a transition is {from, to, when, exitTime, duration}"); continue; }
                    r.OnlyKeys(tm, prefix + "transitions", "from", "to", "when", "exitTime", "duration", "canTransitionToSelf");
                    string from = r.Scalar(tm, "from", prefix + "transitions") ?? "", to = r.Scalar(tm, "to", prefix + "transitions") ?? "";
                    string where = $"{prefix}transitions.{from}->{to}";
                    // Here -1 is the mark for "from any state", which Animator.CheckTransitions
                    // tests for. FindIndex also gives -1 for an unknown name, so the check below
                    // looks at the text again to tell them apart.
                    int fi = from == "Any" ? -1 : states.FindIndex(s => s.Name == from);
                    int ti = states.FindIndex(s => s.Name == to);
                    if (from != "Any" && fi < 0) r.Error(r.Child(tm, "from") ?? tm, where, $"no state '{from}'");
                    if (ti < 0) r.Error(r.Child(tm, "to") ?? tm, where, $"no state '{to}'");
                    var conditions = new List<Condition>();
                    if (r.Child(tm, "when") is { } wn)
                    {
                        // A single condition and a list are treated alike. All conditions must
                        // hold for the transition to be taken; alternatives need separate
                        // transitions.
                        var items = wn is YamlSequenceNode ws ? ws.Children.ToList() : new List<YamlNode> { wn };
                        foreach (var item in items)
                        {
                            string text = (item as YamlScalarNode)?.Value?.Trim() ?? "";
                            if (ParseCondition(text, item, where, Param, r) is Condition c) conditions.Add(c);
                        }
                    }
                    // Counted in passes of the state's clip, not seconds. In a looping state the
                    // point comes round on each pass: with 0.75, a step from 1.7 to 1.8 crosses
                    // it.
                    float? exit = r.Float(tm, "exitTime", where);
                    if (conditions.Count == 0 && exit is null) exit = 1f; // with no condition, leave when the clip ends
                    // A target of 0 replaces an unknown one only in a file that already has an
                    // error. A negative duration becomes 0, which Animator.Enter treats as an
                    // instant change; the default is a 0.1 second fade.
                    transitions.Add(new TransitionDef
                    {
                        From = fi, To = Math.Max(ti, 0), Duration = Math.Max(0, r.Float(tm, "duration", where) ?? 0.1f),
                        ExitTime = exit, Conditions = conditions.ToArray(), CanTransitionToSelf = r.Bool(tm, "canTransitionToSelf", where) ?? false,
                    });
                }
            else if (r.Child(map, "transitions") is { } bad2) r.Error(bad2, prefix + "transitions", "'transitions' is a list");


            // Null means the layer moves all bones. An empty list is different: it gives a mask
            // with nothing set, so the layer moves none.
            bool[]? mask = null;
            if (r.Child(map, "mask") is { } mn)
            {
                // Indexed like the skeleton's bone array, which is how Animator.Evaluate reads it
                // beside its pose buffers.
                mask = new bool[skeleton?.Bones.Length ?? 0];
                var names = mn is YamlSequenceNode ms ? ms.Children.Select(c => (c as YamlScalarNode)?.Value ?? "").ToList() : new List<string>();
                if (mn is not YamlSequenceNode) r.Error(mn, prefix + "mask", "'mask' lists the bones the layer moves (each with the bones below it)");
                foreach (var bn in names)
                {
                    int bi = skeleton?.IndexOf(bn) ?? -1;
                    if (skeleton is not null && bi < 0) { r.Error(mn, prefix + "mask", $"the skeleton \"{skeleton.Name}\" has no bone '{bn}'"); continue; }
                    if (bi >= 0) MarkBelow(skeleton!, bi, mask);
                }
            }
            return new LayerDef
            {
                Name = layerName, States = states.ToArray(), Transitions = transitions.ToArray(), DefaultState = defaultState,
                Mask = mask, Weight = Math.Clamp(r.Float(map, "weight", prefix) ?? 1f, 0f, 1f),
            };
        }

        // Order is meaningful: the base layer comes first, and Animator mixes each later layer
        // over the result of those before it.
        var layers = new List<LayerDef>();
        if (ReadLayer(map, "Base", "") is { } baseLayer) layers.Add(baseLayer);
        if (r.Child(map, "layers") is { } ln)
        {
            if (ln is not YamlSequenceNode lseq) r.Error(ln, "layers", "'layers' is a list of {name, mask, weight, default, states, transitions}");
            else
                foreach (var n in lseq.Children)
                {
                    if (n is not YamlMappingNode lm) { r.Error(n, "layers", "a layer is a mapping"); continue; }
                    r.OnlyKeys(lm, "layers", "name", "mask", "weight", "default", "states", "transitions");
                    // The base layer is already in the list, so an unnamed first entry is called
                    // Layer1.
                    string lname = r.Scalar(lm, "name", "layers") ?? $"Layer{layers.Count}";
                    if (ReadLayer(lm, lname, $"layers.{lname}.") is { } layer) layers.Add(layer);
                }
        }

        // A controller can't exist without a skeleton. The error was recorded earlier, and reading
        // went on this far only to report further mistakes.
        if (skeleton is null) return null;
        return new AnimatorController { Name = name, File = rel, Skeleton = skeleton, Parameters = parameters.ToArray(), Layers = layers.ToArray() };
    }

    /// <summary>
    /// Sets the bone and, by recursion, its descendants, matching children by parent name. It ends
    /// because a skeleton that loaded has unique names and parents listed before children.
    /// </summary>
    private static void MarkBelow(Skeleton sk, int bone, bool[] mask)
    {
        mask[bone] = true;
        for (int i = 0; i < sk.Bones.Length; i++)
            if (sk.Bones[i].Parent == sk.Bones[bone].Name) MarkBelow(sk, i, mask);
    }

    /// <summary>
    /// Accepts one word or three words split by spaces, and returns null after an error is
    /// recorded. The parameter look-up is passed in because it is local to ReadController.
    /// </summary>
    private static Condition? ParseCondition(string text, YamlNode at, string where, Func<YamlNode, string, string, ParameterKind[], int> param, Reader r)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 1)
        {
            // Since spaces separate the parts, 'speed>0.5' counts as one word and is reported as
            // an unknown parameter of that name.
            bool not = parts[0].StartsWith('!');
            string pn = not ? parts[0][1..] : parts[0];
            // Only a bool can be negated; a trigger may be tested for being set, but not for being
            // unset.
            int i = param(at, where, pn, not ? new[] { ParameterKind.Bool } : new[] { ParameterKind.Bool, ParameterKind.Trigger });
            if (i < 0) return null;
            return new Condition(i, not ? ConditionOp.IsFalse : ConditionOp.IsTrue, 0);
        }
        if (parts.Length == 3 && parts[1] is ">" or "<" && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
        {
            int i = param(at, where, parts[0], new[] { ParameterKind.Float });
            return i < 0 ? null : new Condition(i, parts[1] == ">" ? ConditionOp.Greater : ConditionOp.Less, v);
        }
        // Reached by empty text too, which is what a condition written as a list or mapping turns
        // into.
        r.Error(at, where, $"cannot read the condition '{text}' (write 'name', '!name', 'name > 0.5' or 'name < 0.5')");
        return null;
    }

    private AnimationClip? ClipRef(Reader r, YamlNode at, string where, string clipName, Skeleton? skeleton)
    {
        // Going through the cache means states and controllers that name the same clip share one
        // object. A broken clip keeps its detailed errors, and the user of it gets one at the
        // naming node.
        var (clip, _) = TryClip(clipName);
        if (clip is null) r.Error(at, where, $"clip \"{clipName}\" does not exist or is broken");
        return clip;
    }

    /// <summary>Small typed readers over YAML nodes that report errors at the node.</summary>
    private sealed class Reader(string file, List<ContentError> errors)
    {
        /// <summary>
        /// Records and returns; it doesn't throw, so the caller must skip or substitute. The list
        /// is the one Get inspects, so a single call here is enough to withhold the file's value.
        /// </summary>
        public void Error(YamlNode node, string where, string reason) =>
            errors.Add(new ContentError(file, (int)node.Start.Line, (int)node.Start.Column, where, reason));

        /// <summary>
        /// A new node works as a key because YAML nodes compare by content, not by reference.
        /// </summary>
        public YamlNode? Child(YamlMappingNode map, string key) =>
            map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

        /// <summary>
        /// Makes a misspelt optional key an error; otherwise it would silently fall back to its
        /// default.
        /// </summary>
        public void OnlyKeys(YamlMappingNode map, string where, params string[] keys)
        {
            foreach (var k in map.Children.Keys)
                if (k is not YamlScalarNode s || !keys.Contains(s.Value))
                    Error(k, where, $"unknown key '{(k as YamlScalarNode)?.Value}' (expected {string.Join(", ", keys.Where(x => x != "kind"))})");
        }

        /// <summary>
        /// Absent, blank, '~' and 'null' all give null without an error, so callers supply defaults
        /// or report a missing name themselves. Only a list or mapping is reported.
        /// </summary>
        public string? Scalar(YamlMappingNode map, string key, string where)
        {
            var n = Child(map, key);
            if (n is null) return null;
            if (n is YamlScalarNode s && !string.IsNullOrEmpty(s.Value) && s.Value != "~" && s.Value != "null") return s.Value;
            if (n is YamlScalarNode) return null;
            Error(n, Join(where, key), "expected text");
            return null;
        }

        private static string Join(string where, string key) => string.IsNullOrEmpty(where) ? key : where + "." + key;

        /// <summary>
        /// Unlike Scalar, a key that is present but blank is an error. Parsing ignores the
        /// machine's culture, so '0.5' reads the same everywhere, and infinity and NaN are refused.
        /// </summary>
        public float? Float(YamlMappingNode map, string key, string where)
        {
            var n = Child(map, key);
            if (n is null) return null;
            if (n is YamlScalarNode s && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
            Error(n, Join(where, key), $"expected a number, found {Binder.Describe(n)}");
            return null;
        }

        public int? Int(YamlMappingNode map, string key, string where)
        {
            var n = Child(map, key);
            if (n is null) return null;
            if (n is YamlScalarNode s && int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
            Error(n, Join(where, key), $"expected a whole number, found {Binder.Describe(n)}");
            return null;
        }

        public bool? Bool(YamlMappingNode map, string key, string where)
        {
            var n = Child(map, key);
            if (n is null) return null;
            if (n is YamlScalarNode s && bool.TryParse(s.Value, out var b)) return b;
            Error(n, Join(where, key), $"expected true or false, found {Binder.Describe(n)}");
            return null;
        }

        /// <summary>
        /// The count must match exactly. Reading stops at the first bad entry, so a list gives at
        /// most one error.
        /// </summary>
        private float[]? Numbers(YamlNode n, int count, string where)
        {
            if (n is YamlSequenceNode seq && seq.Children.Count == count)
            {
                var r = new float[count];
                for (int i = 0; i < count; i++)
                    if (seq.Children[i] is not YamlScalarNode s || !float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out r[i]))
                    {
                        Error(seq.Children[i], where, $"expected a number, found {Binder.Describe(seq.Children[i])}");
                        return null;
                    }
                return r;
            }
            Error(n, where, $"expected a list of {count} numbers, found {Binder.Describe(n)}");
            return null;
        }

        /// <summary>
        /// Null means either absent or malformed; only the malformed case has been reported.
        /// </summary>
        public Vector3? Vec3(YamlMappingNode map, string key, string where) =>
            Child(map, key) is { } n && Numbers(n, 3, Join(where, key)) is { } v ? new Vector3(v[0], v[1], v[2]) : null;

        public Vector2? Vec2(YamlMappingNode map, string key, string where) =>
            Child(map, key) is { } n && Numbers(n, 2, Join(where, key)) is { } v ? new Vector2(v[0], v[1]) : null;

        /// <summary>Keys written as [[time, x, y, z], ...] in ascending time within the clip.</summary>
        public (float[] Times, Vector3[] Values) Keys(YamlMappingNode map, string key, string where, float length)
        {
            var n = Child(map, key);
            if (n is null) return (Array.Empty<float>(), Array.Empty<Vector3>());
            string w = Join(where, key);
            // Leaving the key out is fine, but writing it with no keys under it is an error.
            if (n is not YamlSequenceNode seq || seq.Children.Count == 0) { Error(n, w, "expected a list of [time, x, y, z] keys"); return (Array.Empty<float>(), Array.Empty<Vector3>()); }
            var times = new List<float>();
            var values = new List<Vector3>();
            foreach (var k in seq.Children)
            {
                var v = Numbers(k, 4, w);
                if (v is null) continue;
                // Equal times are refused as well as falling ones, so times 0, 0.5, 0.5 fail at
                // the third key. The comparison is with the last key that could be read, since
                // malformed ones are skipped.
                if (times.Count > 0 && v[0] <= times[^1]) Error(k, w, "key times must rise");
                if (v[0] < 0 || v[0] > length + 1e-4f) Error(k, w, $"key time {v[0].ToString(CultureInfo.InvariantCulture)} lies outside the clip");
                times.Add(v[0]);
                values.Add(new Vector3(v[1], v[2], v[3]));
            }
            // Both lists grow together, so a time and its value share an index.
            return (times.ToArray(), values.ToArray());
        }
    }
}
