using System.Numerics;
using Holdout.Engine.Content;

namespace Holdout.Engine.Animation;

/// <summary>
/// Plays an authored controller on the humanoid bones below its object. Parameters set during OnFrame
/// are read in the Animate stage, which is the only place poses are written: OnLateFrame may read and
/// override bones (an aiming chest, say) and the next Animate starts again from the clips.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Name of a controller under content/animation/controllers.</summary>
    public string controller = "";
    /// <summary>Playback speed of every state.</summary>
    public float speed = 1f;

    private AnimatorController? ctrl;
    private Transform?[] bones = Array.Empty<Transform?>();
    private Vector3[] restPosition = Array.Empty<Vector3>();
    private Quaternion[] restRotation = Array.Empty<Quaternion>();
    private float[] values = Array.Empty<float>();
    private readonly HashSet<string> warned = new();
    private readonly Dictionary<AnimationEvent, EventTargets> eventTargets = new(ReferenceEqualityComparer.Instance);

    /// <summary>Where one layer's state machine stands.</summary>
    private sealed class LayerRun(LayerDef def)
    {
        public readonly LayerDef Def = def;
        public int current = -1, previous = -1;
        public float currentNorm, currentPrevNorm, previousNorm;
        public bool currentFresh;
        public float fadeElapsed, fadeDuration;
    }

    private LayerRun[] layers = Array.Empty<LayerRun>();
    private LayerRun Base => layers[0];

    // Pose buffers: rotation deltas from the rest pose and position offsets, per bone.
    private Quaternion[] poseA = Array.Empty<Quaternion>(), poseB = Array.Empty<Quaternion>(), poseL = Array.Empty<Quaternion>();
    private Vector3[] offA = Array.Empty<Vector3>(), offB = Array.Empty<Vector3>(), offL = Array.Empty<Vector3>();
    private Vector4[] accum = Array.Empty<Vector4>();
    private float[] weights = Array.Empty<float>();

    public AnimatorController? Controller => ctrl;
    /// <summary>The current state of the base layer.</summary>
    public string CurrentStateName => GetCurrentStateName(0);
    public string GetCurrentStateName(int layer) =>
        ctrl is not null && layer >= 0 && layer < layers.Length && layers[layer].current >= 0 ? layers[layer].Def.States[layers[layer].current].Name : "";
    /// <summary>Normalised time of the base layer's state (1 = one pass of its clip; grows past 1 on loops).</summary>
    public float normalizedTime => layers.Length > 0 ? Base.currentNorm : 0;
    public bool IsInTransition => layers.Length > 0 && Base.previous >= 0;
    /// <summary>True when any layer is in the named state.</summary>
    public bool IsInState(string state)
    {
        for (int i = 0; i < layers.Length; i++) if (GetCurrentStateName(i) == state) return true;
        return false;
    }

    protected override void OnCreated() => Bind();

    protected override void OnEnabled() => World.GetSystem<AnimationSystem>().Add(this);
    protected override void OnDisabled() => World.GetSystem<AnimationSystem>().Remove(this);

    /// <summary>Loads the controller and finds the bones; called again if the controller name changes.</summary>
    private void Bind()
    {
        if (string.IsNullOrEmpty(controller)) { ctrl = null; return; }
        if (ctrl?.Name == controller) return;
        var (c, errors) = AnimationLibrary.For(World.Content).TryController(controller);
        if (c is null)
        {
            foreach (var e in errors) World.Log.Error($"{sceneObject.name}/Animator: {e}");
            ctrl = null;
            controller = "";
            return;
        }
        ctrl = c;
        var sk = c.Skeleton;
        bones = new Transform?[sk.Bones.Length];
        restPosition = new Vector3[bones.Length];
        restRotation = new Quaternion[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var b = sk.Bones[i].Name == sceneObject.name ? transform : transform.FindDeep(sk.Bones[i].Name);
            bones[i] = b;
            restPosition[i] = sk.Bones[i].RestPosition ?? b?.localPosition ?? Vector3.Zero;
            restRotation[i] = sk.Bones[i].RestRotation ?? b?.localRotation ?? Quaternion.Identity;
            if (b is not null) { b.localPosition = restPosition[i]; b.localRotation = restRotation[i]; }
        }
        var missing = sk.Bones.Where((_, i) => bones[i] is null).Select(x => x.Name).ToList();
        if (missing.Count > 0)
            World.Log.Warning($"{sceneObject.name}/Animator: no object for the bones {string.Join(", ", missing)} of skeleton \"{sk.Name}\"; they are not animated");
        int n = bones.Length;
        poseA = new Quaternion[n]; poseB = new Quaternion[n]; poseL = new Quaternion[n];
        offA = new Vector3[n]; offB = new Vector3[n]; offL = new Vector3[n]; accum = new Vector4[n];
        weights = new float[c.Layers.SelectMany(l => l.States).Max(s => Math.Max(1, s.Motions.Length))];
        values = new float[c.Parameters.Length];
        for (int i = 0; i < values.Length; i++) values[i] = c.Parameters[i].Default;
        eventTargets.Clear();
        layers = c.Layers.Select(l => new LayerRun(l)).ToArray();
        foreach (var l in layers) Enter(l, l.Def.DefaultState, 0f);
    }

    /// <summary>Loads the controller when none is bound or <see cref="controller"/> names another one.</summary>
    private void EnsureBound()
    {
        if (ctrl is null ? controller.Length > 0 : !ReferenceEquals(ctrl.Name, controller) && ctrl.Name != controller) Bind();
    }

    // ---- parameters ----

    private int Index(string name, ParameterKind kind)
    {
        EnsureBound();
        if (ctrl is null) return -1;
        var ps = ctrl.Parameters;
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].Name == name)
            {
                if (ps[i].Kind == kind) return i;
                break;
            }
        if (warned.Add(name)) World.Log.Warning($"{sceneObject.name}/Animator: controller \"{ctrl.Name}\" has no {kind.ToString().ToLowerInvariant()} parameter '{name}'");
        return -1;
    }

    public void SetBool(string name, bool value) { int i = Index(name, ParameterKind.Bool); if (i >= 0) values[i] = value ? 1 : 0; }
    public bool GetBool(string name) { int i = Index(name, ParameterKind.Bool); return i >= 0 && values[i] != 0; }
    public void SetFloat(string name, float value) { int i = Index(name, ParameterKind.Float); if (i >= 0) values[i] = value; }
    public float GetFloat(string name) { int i = Index(name, ParameterKind.Float); return i >= 0 ? values[i] : 0f; }
    public void SetTrigger(string name) { int i = Index(name, ParameterKind.Trigger); if (i >= 0) values[i] = 1; }
    public void ResetTrigger(string name) { int i = Index(name, ParameterKind.Trigger); if (i >= 0) values[i] = 0; }
    /// <summary>True while a trigger is set and not yet consumed by a transition.</summary>
    public bool GetTrigger(string name) { int i = Index(name, ParameterKind.Trigger); return i >= 0 && values[i] != 0; }

    /// <summary>The transform of a bone of the skeleton ("Chest", "Head", ...), or null.</summary>
    public Transform? GetBone(string bone)
    {
        EnsureBound();
        if (ctrl is null) return null;
        int i = ctrl.Skeleton.IndexOf(bone);
        return i >= 0 ? bones[i] : null;
    }

    private static readonly string[] humanBoneNames = Enum.GetNames<HumanBone>();

    public Transform? GetBoneTransform(HumanBone bone) => GetBone(humanBoneNames[(int)bone]);

    /// <summary>Jumps to a state at once, without a cross-fade.</summary>
    public void Play(string state)
    {
        EnsureBound();
        if (ctrl is null) return;
        foreach (var l in layers)
        {
            int i = l.Def.StateIndex(state);
            if (i < 0) continue;
            l.previous = -1;
            Enter(l, i, 0f);
            return;
        }
        World.Log.Warning($"{sceneObject.name}/Animator: no state '{state}'");
    }

    // ---- evaluation (Animate stage) ----

    private static void Enter(LayerRun l, int state, float fade)
    {
        if (fade > 0 && l.current >= 0) { l.previous = l.current; l.previousNorm = l.currentNorm; l.fadeElapsed = 0; l.fadeDuration = fade; }
        else l.previous = -1;
        l.current = state;
        l.currentNorm = 0;
        l.currentPrevNorm = 0;
        l.currentFresh = true;
    }

    internal void Evaluate(float dt)
    {
        EnsureBound();
        if (ctrl is null) return;
        dt *= speed;
        var c = ctrl;
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            CheckTransitions(l);
            Advance(l, dt);
            if (ctrl != c) return; // an event changed the controller
        }

        // Base layer into A (from the rest pose); each later layer into L, mixed over A on its masked bones.
        Array.Fill(poseA, Quaternion.Identity);
        Array.Clear(offA);
        PoseLayer(Base, poseA, offA);
        for (int li = 1; li < layers.Length; li++)
        {
            var l = layers[li];
            Array.Copy(poseA, poseL, poseA.Length);
            Array.Copy(offA, offL, offA.Length);
            PoseLayer(l, poseL, offL);
            var mask = l.Def.Mask;
            float w = l.Def.Weight;
            for (int i = 0; i < poseA.Length; i++)
            {
                if (mask is not null && !mask[i]) continue;
                poseA[i] = Quaternion.Slerp(poseA[i], poseL[i], w);
                offA[i] = Vector3.Lerp(offA[i], offL[i], w);
            }
        }
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (b is null) continue;
            b.localRotation = restRotation[i] * poseA[i];
            b.localPosition = restPosition[i] + offA[i];
        }
    }

    private void Advance(LayerRun l, float dt)
    {
        var states = l.Def.States;
        if (l.previous >= 0)
        {
            l.fadeElapsed += dt;
            float before = l.previousNorm;
            l.previousNorm += dt * states[l.previous].Speed / StateLength(states[l.previous]);
            // A one-shot fading out still reaches its closing moments (claws off, blade away); a loop
            // fading out is silent, so its per-pass calls (speed profiles) cannot undo the new state's.
            if (!states[l.previous].Loops) FireEvents(states[l.previous], before, l.previousNorm, false);
            if (l.fadeElapsed >= l.fadeDuration) l.previous = -1;
        }
        var st = states[l.current];
        l.currentPrevNorm = l.currentNorm;
        l.currentNorm += dt * st.Speed / StateLength(st);
        bool fresh = l.currentFresh;
        l.currentFresh = false;
        FireEvents(st, l.currentPrevNorm, l.currentNorm, fresh);
    }

    /// <summary>Poses a layer (its state, cross-faded from the one before) over what the buffers hold.</summary>
    private void PoseLayer(LayerRun l, Quaternion[] rot, Vector3[] off)
    {
        var states = l.Def.States;
        if (l.previous >= 0)
        {
            Array.Copy(rot, poseB, rot.Length);
            Array.Copy(off, offB, off.Length);
            Sample(states[l.previous], l.previousNorm, poseB, offB);
            Sample(states[l.current], l.currentNorm, rot, off);
            float w = l.fadeDuration <= 0 ? 1 : Math.Clamp(l.fadeElapsed / l.fadeDuration, 0, 1);
            for (int i = 0; i < rot.Length; i++)
            {
                rot[i] = Quaternion.Slerp(poseB[i], rot[i], w);
                off[i] = Vector3.Lerp(offB[i], off[i], w);
            }
        }
        else Sample(states[l.current], l.currentNorm, rot, off);
    }

    private void CheckTransitions(LayerRun l)
    {
        var ts = l.Def.Transitions;
        // Any-state transitions first, so a death interrupts whatever plays.
        for (int pass = 0; pass < 2; pass++)
            foreach (var t in ts)
            {
                if (pass == 0 ? t.From != -1 : t.From != l.current) continue;
                if (t.From == -1 && t.To == l.current && !t.CanTransitionToSelf) continue;
                if (!ConditionsHold(l, t)) continue;
                foreach (var c in t.Conditions)
                    if (ctrl!.Parameters[c.Parameter].Kind == ParameterKind.Trigger) values[c.Parameter] = 0;
                Enter(l, t.To, t.Duration);
                return;
            }
    }

    private bool ConditionsHold(LayerRun l, TransitionDef t)
    {
        if (t.ExitTime is float exit && t.From >= 0)
        {
            bool reached = l.Def.States[t.From].Loops
                ? MathF.Floor(l.currentNorm - exit) > MathF.Floor(l.currentPrevNorm - exit)
                : l.currentNorm >= exit;
            if (!reached || l.currentFresh) return false;
        }
        foreach (var c in t.Conditions)
        {
            float v = values[c.Parameter];
            bool ok = c.Op switch
            {
                ConditionOp.IsTrue => v != 0,
                ConditionOp.IsFalse => v == 0,
                ConditionOp.Greater => v > c.Value,
                ConditionOp.Less => v < c.Value,
                _ => v != 0,
            };
            if (!ok) return false;
        }
        return true;
    }

    private float StateLength(StateDef s)
    {
        if (s.Clip is not null) return s.Clip.Length;
        if (s.Motions.Length == 0) return 1f;
        BlendWeights(s);
        float len = 0;
        for (int i = 0; i < s.Motions.Length; i++) len += weights[i] * s.Motions[i].Clip.Length;
        return len <= 0 ? 1f : len;
    }

    /// <summary>Blend weights of a state's motions from its float parameters, into <see cref="weights"/>.</summary>
    private void BlendWeights(StateDef s)
    {
        var m = s.Motions;
        Array.Clear(weights);
        if (m.Length == 1) { weights[0] = 1; return; }
        float x = s.BlendX >= 0 ? values[s.BlendX] : 0;
        if (s.BlendY < 0)
        {
            if (x <= m[0].Position.X) { weights[0] = 1; return; }
            if (x >= m[^1].Position.X) { weights[m.Length - 1] = 1; return; }
            for (int i = 1; i < m.Length; i++)
                if (x <= m[i].Position.X)
                {
                    float span = m[i].Position.X - m[i - 1].Position.X;
                    float u = span <= 0 ? 1 : (x - m[i - 1].Position.X) / span;
                    weights[i - 1] = 1 - u;
                    weights[i] = u;
                    return;
                }
            return;
        }
        // 2D: inverse square distance, exact at a motion's own point.
        var p = new Vector2(x, values[s.BlendY]);
        float sum = 0;
        for (int i = 0; i < m.Length; i++)
        {
            float d2 = Vector2.DistanceSquared(p, m[i].Position);
            if (d2 < 1e-8f) { Array.Clear(weights); weights[i] = 1; return; }
            weights[i] = 1f / d2;
            sum += weights[i];
        }
        for (int i = 0; i < m.Length; i++) weights[i] /= sum;
    }

    /// <summary>Normalised weights of the current state's motions (1 for a single clip).</summary>
    public float[] CurrentBlendWeights()
    {
        if (ctrl is null || layers.Length == 0 || Base.current < 0) return Array.Empty<float>();
        var s = ctrl.States[Base.current];
        if (!s.IsBlend) return new[] { 1f };
        BlendWeights(s);
        return weights[..s.Motions.Length];
    }

    private static float ClipTime(AnimationClip c, float norm) =>
        c.Loop ? (norm - MathF.Floor(norm)) * c.Length : Math.Clamp(norm, 0, 1) * c.Length;

    /// <summary>Samples a state into the buffers; a state that plays nothing leaves them as they are.</summary>
    private void Sample(StateDef s, float norm, Quaternion[] rot, Vector3[] off)
    {
        if (s.Clip is null && s.Motions.Length == 0) return;
        Array.Fill(rot, Quaternion.Identity);
        Array.Clear(off);
        if (s.Clip is not null)
        {
            float t = ClipTime(s.Clip, norm);
            foreach (var tr in s.Clip.Tracks)
            {
                if (tr.BoneIndex < 0) continue;
                rot[tr.BoneIndex] = tr.SampleRotation(t);
                off[tr.BoneIndex] = tr.SamplePosition(t);
            }
            return;
        }
        BlendWeights(s);
        Array.Clear(accum);
        for (int m = 0; m < s.Motions.Length; m++)
        {
            float w = weights[m];
            if (w <= 0) continue;
            var clip = s.Motions[m].Clip;
            float t = ClipTime(clip, norm);
            foreach (var tr in clip.Tracks)
            {
                if (tr.BoneIndex < 0) continue;
                var q = tr.SampleRotation(t);
                if (q.W < 0) q = -q;
                accum[tr.BoneIndex] += new Vector4(q.X, q.Y, q.Z, q.W) * w;
                off[tr.BoneIndex] += tr.SamplePosition(t) * w;
            }
            // Bones a clip leaves alone stay at rest with that clip's weight.
            for (int i = 0; i < accum.Length; i++) if (!Touches(clip, i)) accum[i].W += w;
        }
        for (int i = 0; i < rot.Length; i++)
        {
            var a = accum[i];
            rot[i] = a.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(new Quaternion(a.X, a.Y, a.Z, a.W));
        }
    }

    private static bool Touches(AnimationClip clip, int bone)
    {
        foreach (var t in clip.Tracks) if (t.BoneIndex == bone) return true;
        return false;
    }

    // ---- events ----

    /// <summary>Fires each event whose moment lies in (from, to] of normalised time, once per loop pass.</summary>
    private void FireEvents(StateDef s, float from, float to, bool includeStart)
    {
        if (to <= from && !includeStart) return;
        AnimationClip? clip = s.Clip;
        if (clip is null && s.Motions.Length > 0)
        {
            // A blend fires the events of its heaviest clip.
            BlendWeights(s);
            int best = 0;
            for (int i = 1; i < s.Motions.Length; i++) if (weights[i] > weights[best]) best = i;
            clip = s.Motions[best].Clip;
        }
        if (clip is null || clip.Events.Length == 0) return;
        float lo = includeStart ? from - 1e-6f : from;
        if (!clip.Loop)
        {
            foreach (var e in clip.Events)
            {
                float n = e.Time / clip.Length;
                if (n > lo && n <= to) Fire(clip, e);
            }
            return;
        }
        // Walk the loop passes in order so a long frame fires every moment it skipped, in sequence.
        for (float k = MathF.Floor(lo); k <= MathF.Floor(to); k++)
            foreach (var e in clip.Events)
            {
                float n = k + e.Time / clip.Length;
                if (n > lo && n <= to) Fire(clip, e);
            }
    }

    private void Fire(AnimationClip clip, AnimationEvent e)
    {
        if (!eventTargets.TryGetValue(e, out var targets))
        {
            targets = EventTargets.Find(sceneObject, e);
            eventTargets[e] = targets;
            if (targets.Count == 0)
                World.Log.Error($"{clip.File}({e.Line},{e.Column}): event '{e.Operation}': no component of '{sceneObject.name}' has an operation {e.Operation}({EventOperations.ArgName(e.ArgKind)})");
        }
        targets.Invoke(e);
    }
}
