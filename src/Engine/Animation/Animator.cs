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
    private float[] values = Array.Empty<float>();
    private readonly HashSet<string> warned = new();
    private readonly Dictionary<AnimationEvent, EventTargets> eventTargets = new(ReferenceEqualityComparer.Instance);

    private int current = -1, previous = -1;
    private float currentNorm, currentPrevNorm, previousNorm;
    private bool currentFresh;
    private float fadeElapsed, fadeDuration;

    // Pose buffers: rotation deltas from the rest pose and position offsets, per bone.
    private Quaternion[] poseA = Array.Empty<Quaternion>(), poseB = Array.Empty<Quaternion>();
    private Vector3[] offA = Array.Empty<Vector3>(), offB = Array.Empty<Vector3>();
    private Vector4[] accum = Array.Empty<Vector4>();
    private float[] weights = Array.Empty<float>();

    public AnimatorController? Controller => ctrl;
    public string CurrentStateName => ctrl is not null && current >= 0 ? ctrl.States[current].Name : "";
    /// <summary>Normalised time of the current state (1 = one pass of its clip; grows past 1 on loops).</summary>
    public float normalizedTime => currentNorm;
    public bool IsInTransition => previous >= 0;
    public bool IsInState(string state) => CurrentStateName == state;

    protected override void OnCreated() => Bind();

    protected override void OnEnabled() => World.GetSystem<AnimationSystem>().Add(this);
    protected override void OnDisabled() => World.GetSystem<AnimationSystem>().Remove(this);

    /// <summary>Loads the controller and finds the bones; called again if the controller name changes.</summary>
    private void Bind()
    {
        if (string.IsNullOrEmpty(controller)) { ctrl = null; return; }
        if (ctrl?.Name == controller) return;
        previous = current = -1;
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
        for (int i = 0; i < bones.Length; i++)
        {
            var b = sk.Bones[i].Name == sceneObject.name ? transform : transform.FindDeep(sk.Bones[i].Name);
            bones[i] = b;
            if (b is not null) { b.localPosition = sk.Bones[i].RestPosition; b.localRotation = sk.Bones[i].RestRotation; }
        }
        int n = bones.Length;
        poseA = new Quaternion[n]; poseB = new Quaternion[n]; offA = new Vector3[n]; offB = new Vector3[n]; accum = new Vector4[n];
        weights = new float[c.States.Max(s => Math.Max(1, s.Motions.Length))];
        values = new float[c.Parameters.Length];
        for (int i = 0; i < values.Length; i++) values[i] = c.Parameters[i].Default;
        eventTargets.Clear();
        Enter(c.DefaultState, 0f);
    }

    // ---- parameters ----

    private int Index(string name, ParameterKind kind)
    {
        if (ctrl is null) { Bind(); if (ctrl is null) return -1; }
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
        if (ctrl is null) Bind();
        if (ctrl is null) return null;
        int i = ctrl.Skeleton.IndexOf(bone);
        return i >= 0 ? bones[i] : null;
    }

    /// <summary>Jumps to a state at once, without a cross-fade.</summary>
    public void Play(string state)
    {
        if (ctrl is null) Bind();
        int i = ctrl?.StateIndex(state) ?? -1;
        if (i < 0) { World.Log.Warning($"{sceneObject.name}/Animator: no state '{state}'"); return; }
        previous = -1;
        Enter(i, 0f);
    }

    // ---- evaluation (Animate stage) ----

    private void Enter(int state, float fade)
    {
        if (fade > 0 && current >= 0) { previous = current; previousNorm = currentNorm; fadeElapsed = 0; fadeDuration = fade; }
        else previous = -1;
        current = state;
        currentNorm = 0;
        currentPrevNorm = 0;
        currentFresh = true;
    }

    internal void Evaluate(float dt)
    {
        if (ctrl is null || !ReferenceEquals(ctrl.Name, controller) && ctrl.Name != controller) Bind();
        if (ctrl is null) return;
        CheckTransitions();
        dt *= speed;

        if (previous >= 0)
        {
            fadeElapsed += dt;
            float before = previousNorm;
            previousNorm += dt * ctrl.States[previous].Speed / StateLength(ctrl.States[previous]);
            FireEvents(ctrl.States[previous], before, previousNorm, false);
            if (fadeElapsed >= fadeDuration) previous = -1;
        }
        var st = ctrl.States[current];
        currentPrevNorm = currentNorm;
        currentNorm += dt * st.Speed / StateLength(st);
        bool fresh = currentFresh;
        currentFresh = false;
        FireEvents(st, currentPrevNorm, currentNorm, fresh);
        if (ctrl is null || current < 0) return; // an event may have changed the controller

        Sample(ctrl.States[current], currentNorm, poseA, offA);
        if (previous >= 0)
        {
            Sample(ctrl.States[previous], previousNorm, poseB, offB);
            float w = fadeDuration <= 0 ? 1 : Math.Clamp(fadeElapsed / fadeDuration, 0, 1);
            for (int i = 0; i < poseA.Length; i++)
            {
                poseA[i] = Quaternion.Slerp(poseB[i], poseA[i], w);
                offA[i] = Vector3.Lerp(offB[i], offA[i], w);
            }
        }
        var sk = ctrl.Skeleton.Bones;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (b is null) continue;
            b.localRotation = sk[i].RestRotation * poseA[i];
            b.localPosition = sk[i].RestPosition + offA[i];
        }
    }

    private void CheckTransitions()
    {
        var ts = ctrl!.Transitions;
        // Any-state transitions first, so a death interrupts whatever plays.
        for (int pass = 0; pass < 2; pass++)
            foreach (var t in ts)
            {
                if (pass == 0 ? t.From != -1 : t.From != current) continue;
                if (t.From == -1 && t.To == current && !t.CanTransitionToSelf) continue;
                if (!ConditionsHold(t)) continue;
                foreach (var c in t.Conditions)
                    if (ctrl.Parameters[c.Parameter].Kind == ParameterKind.Trigger) values[c.Parameter] = 0;
                Enter(t.To, t.Duration);
                return;
            }
    }

    private bool ConditionsHold(TransitionDef t)
    {
        if (t.ExitTime is float exit && t.From >= 0)
        {
            bool reached = ctrl!.States[t.From].Loops
                ? MathF.Floor(currentNorm - exit) > MathF.Floor(currentPrevNorm - exit)
                : currentNorm >= exit;
            if (!reached || currentFresh) return false;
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
        if (ctrl is null || current < 0) return Array.Empty<float>();
        var s = ctrl.States[current];
        if (!s.IsBlend) return new[] { 1f };
        BlendWeights(s);
        return weights[..s.Motions.Length];
    }

    private static float ClipTime(AnimationClip c, float norm) =>
        c.Loop ? (norm - MathF.Floor(norm)) * c.Length : Math.Clamp(norm, 0, 1) * c.Length;

    private void Sample(StateDef s, float norm, Quaternion[] rot, Vector3[] off)
    {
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
