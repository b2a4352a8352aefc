using System.Numerics;

namespace Holdout.Engine.Animation;

/// <summary>A bone hierarchy with rest poses; bones are found by name under the animated object.</summary>
public sealed class Skeleton
{
    public required string Name { get; init; }
    public required string File { get; init; }
    public required BoneDef[] Bones { get; init; }
    private Dictionary<string, int>? index;

    public int IndexOf(string bone)
    {
        index ??= Bones.Select((b, i) => (b.Name, i)).ToDictionary(x => x.Name, x => x.i, StringComparer.Ordinal);
        return index.TryGetValue(bone, out var i) ? i : -1;
    }
}

/// <summary>A bone; a rest pose left out is taken from the bone object's authored pose (props such as doors).</summary>
public sealed record BoneDef(string Name, string? Parent, Vector3? RestPosition, Quaternion? RestRotation);

/// <summary>The bones of the humanoid skeleton, for code that asks for one by kind.</summary>
public enum HumanBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
}

/// <summary>Keyframes of one bone: rotations relative to the rest pose, positions as offsets from it.</summary>
public sealed class BoneTrack
{
    public required string Bone { get; init; }
    public int BoneIndex { get; set; } = -1;
    public float[] RotationTimes { get; init; } = Array.Empty<float>();
    public Quaternion[] Rotations { get; init; } = Array.Empty<Quaternion>();
    public float[] PositionTimes { get; init; } = Array.Empty<float>();
    public Vector3[] Positions { get; init; } = Array.Empty<Vector3>();
    public int Line { get; init; }
    public int Column { get; init; }

    public Quaternion SampleRotation(float t)
    {
        var times = RotationTimes;
        if (times.Length == 0) return Quaternion.Identity;
        if (t <= times[0]) return Rotations[0];
        for (int i = 1; i < times.Length; i++)
            if (t < times[i])
            {
                float u = (t - times[i - 1]) / (times[i] - times[i - 1]);
                return Quaternion.Slerp(Rotations[i - 1], Rotations[i], u);
            }
        return Rotations[^1];
    }

    public Vector3 SamplePosition(float t)
    {
        var times = PositionTimes;
        if (times.Length == 0) return Vector3.Zero;
        if (t <= times[0]) return Positions[0];
        for (int i = 1; i < times.Length; i++)
            if (t < times[i])
            {
                float u = (t - times[i - 1]) / (times[i] - times[i - 1]);
                return Vector3.Lerp(Positions[i - 1], Positions[i], u);
            }
        return Positions[^1];
    }
}

public enum EventArgKind { None, Int, Float, String }

/// <summary>A moment of a clip that calls a named operation on the animated object's components.</summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds from the clip's start.</summary>
    public float Time { get; set; }
    public required string Operation { get; init; }
    public EventArgKind ArgKind { get; init; }
    public object? Argument { get; init; }
    public int Line { get; init; }
    public int Column { get; init; }
}

public sealed class AnimationClip
{
    public required string Name { get; init; }
    public required string File { get; init; }
    public float Length { get; init; } = 1f;
    public bool Loop { get; init; } = true;
    public required BoneTrack[] Tracks { get; init; }
    /// <summary>Sorted by time.</summary>
    public required AnimationEvent[] Events { get; init; }
}

public enum ParameterKind { Bool, Float, Trigger }

public sealed record ParameterDef(string Name, ParameterKind Kind, float Default);

public enum ConditionOp { IsTrue, IsFalse, Greater, Less, Trigger }

public readonly record struct Condition(int Parameter, ConditionOp Op, float Value);

/// <summary>One clip of a blend, placed at a threshold (1D) or a point (2D).</summary>
public sealed record BlendMotion(AnimationClip Clip, Vector2 Position);

public sealed class StateDef
{
    public required string Name { get; init; }
    public AnimationClip? Clip { get; init; }
    /// <summary>Float parameters driving the blend: X only for 1D, X and Y for 2D; -1 when unused.</summary>
    public int BlendX { get; init; } = -1;
    public int BlendY { get; init; } = -1;
    public BlendMotion[] Motions { get; init; } = Array.Empty<BlendMotion>();
    public float Speed { get; init; } = 1f;
    public bool IsBlend => Motions.Length > 0;
    public bool Loops => Clip?.Loop ?? (Motions.Length == 0 || Motions[0].Clip.Loop);
}

public sealed class TransitionDef
{
    /// <summary>-1 for "any state".</summary>
    public int From { get; init; }
    public int To { get; init; }
    public float Duration { get; init; }
    /// <summary>Normalised time of the source state after which the transition may be taken; null when it needs none.</summary>
    public float? ExitTime { get; init; }
    public required Condition[] Conditions { get; init; }
    /// <summary>An any-state transition may restart its own destination only when allowed.</summary>
    public bool CanTransitionToSelf { get; init; }
}

/// <summary>
/// One state machine of a controller. The base layer poses every bone; a later layer overrides only the
/// bones of its mask (a bone and everything below it), mixed in by its weight.
/// </summary>
public sealed class LayerDef
{
    public required string Name { get; init; }
    public required StateDef[] States { get; init; }
    public required TransitionDef[] Transitions { get; init; }
    public int DefaultState { get; init; }
    /// <summary>Bones this layer writes, by skeleton index; null for all.</summary>
    public bool[]? Mask { get; init; }
    public float Weight { get; init; } = 1f;

    public int StateIndex(string name)
    {
        for (int i = 0; i < States.Length; i++) if (States[i].Name == name) return i;
        return -1;
    }
}

public sealed class AnimatorController
{
    public required string Name { get; init; }
    public required string File { get; init; }
    public required Skeleton Skeleton { get; init; }
    public required ParameterDef[] Parameters { get; init; }
    /// <summary>Layer 0 is the base layer.</summary>
    public required LayerDef[] Layers { get; init; }

    public StateDef[] States => Layers[0].States;
    public TransitionDef[] Transitions => Layers[0].Transitions;
    public int DefaultState => Layers[0].DefaultState;

    public int ParameterIndex(string name)
    {
        for (int i = 0; i < Parameters.Length; i++) if (Parameters[i].Name == name) return i;
        return -1;
    }

    public int StateIndex(string name) => Layers[0].StateIndex(name);

    /// <summary>Every clip the controller can play.</summary>
    public IEnumerable<AnimationClip> Clips =>
        Layers.SelectMany(l => l.States).SelectMany(s => s.Clip is not null ? new[] { s.Clip } : s.Motions.Select(m => m.Clip)).Distinct();
}
