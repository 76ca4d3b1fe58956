using System.Text.Json.Serialization;
using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// Turns one part of an animated object (a head) towards a target object, by no more than <see cref="max_angle"/>
/// degrees from where the animation has it, and by <see cref="weight"/> (0 to 1) of that. Its children turn with
/// it. Solved after the animator each frame; without a target or a part it does nothing.
/// </summary>
public sealed class LookAtSolver : Behaviour
{
#pragma warning disable IDE1006 // the keys content files are written with
    /// <summary>The rig part that looks.</summary>
    public string part = "head";

    /// <summary>Which way the part looks at rest, in model axes.</summary>
    public float3 forward = new(0f, 0f, 1f);

    public float max_angle = 70f;
    public float weight = 1f;
#pragma warning restore IDE1006

    /// <summary>What it looks at; set by the owner (an object, or a point with <see cref="TargetPoint"/>).</summary>
    [JsonIgnore] public SceneObject? Target { get; set; }

    /// <summary>A world point to look at when there is no <see cref="Target"/>.</summary>
    [JsonIgnore] public float3? TargetPoint { get; set; }

    /// <summary>The angle the last solve turned the part by, in degrees (for checks and debugging).</summary>
    [JsonIgnore] public float LastAngle { get; private set; }

    // The part's index in the rig it was last found in. PERF: found by name on every solve before.
    private ModelRig? _indexedRig;
    private string? _indexedPart;
    private int _index = -1;

    public void Solve(Animator animator, in float4x4 objectWorld)
    {
        LastAngle = 0f;
        if (animator.Rig is not { } rig) return;
        if (!ReferenceEquals(rig, _indexedRig) || !ReferenceEquals(part, _indexedPart))
        {
            _indexedRig = rig;
            _indexedPart = part;
            _index = rig.IndexOf(part);
        }
        var index = _index;
        if (index < 0) return;
        var goal = Target is { IsAlive: true } t ? ScenePose.WorldPosition(t) : TargetPoint;
        if (goal is not { } world) return;
        var local = math.transform(math.inverse(objectWorld), world);
        LastAngle = RigSolve.TurnTowards(animator, rig, index, rig.Parts[index].Pivot, forward, local, max_angle, weight);
    }
}

/// <summary>
/// Turns a chain of parts (the shoulder to the hand, say) so that an axis of its last part points at the target:
/// root first, each part of the chain takes an even share of the turn still needed, up to <see cref="max_angle"/>
/// degrees each, over a few passes; <see cref="weight"/> (0 to 1) scales the whole. Solved after the animator each frame.
/// </summary>
public sealed class AimSolver : Behaviour
{
#pragma warning disable IDE1006 // the keys content files are written with
    /// <summary>Rig parts from the root of the chain to the part that aims.</summary>
    public string[] chain = [];

    /// <summary>The axis of the last part that should point at the target, in model axes at rest.</summary>
    public float3 aim_axis = new(0f, 0f, 1f);

    public float max_angle = 60f;
    public float weight = 1f;
    public int iterations = 2;
#pragma warning restore IDE1006

    [JsonIgnore] public SceneObject? Target { get; set; }

    [JsonIgnore] public float3? TargetPoint { get; set; }

    public void Solve(Animator animator, in float4x4 objectWorld)
    {
        if (animator.Rig is not { } rig || chain.Length == 0) return;
        var goal = Target is { IsAlive: true } t ? ScenePose.WorldPosition(t) : TargetPoint;
        if (goal is not { } world) return;
        var local = math.transform(math.inverse(objectWorld), world);
        var tip = rig.IndexOf(chain[^1]);
        if (tip < 0) return;
        for (var pass = 0; pass < Math.Clamp(iterations, 1, 8); pass++)
            for (var k = 0; k < chain.Length; k++)
            {
                var bone = rig.IndexOf(chain[k]);
                if (bone < 0) continue;
                // The aim leaves from the tip's pivot: each part turns so that the tip's axis heads for the target.
                var from = math.transform(animator.Pose[tip], rig.Parts[tip].Pivot);
                var axis = math.normalizesafe(math.rotate(animator.Pose[tip], aim_axis));
                // Each part takes an even share of what is left, so the last one ends the turn.
                RigSolve.Turn(animator, rig, bone, axis, math.normalizesafe(local - from), max_angle, weight / (chain.Length - k));
            }
    }
}

/// <summary>Turning parts of an animator's pose about their pivots, in model space.</summary>
internal static class RigSolve
{
    /// <summary>Turns <paramref name="part"/> so its <paramref name="forward"/> heads from <paramref name="pivot"/> for <paramref name="target"/>; returns the degrees turned.</summary>
    public static float TurnTowards(Animator animator, ModelRig rig, int part, float3 pivot, float3 forward, float3 target, float maxAngle, float weight)
    {
        var m = animator.Pose[part];
        var from = math.transform(m, pivot);
        var current = math.normalizesafe(math.rotate(m, forward));
        var desired = math.normalizesafe(target - from);
        return Turn(animator, rig, part, current, desired, maxAngle, weight);
    }

    /// <summary>Turns a part (and what hangs on it) from direction <paramref name="current"/> towards <paramref name="desired"/>, limited and weighted; returns the degrees turned.</summary>
    public static float Turn(Animator animator, ModelRig rig, int part, float3 current, float3 desired, float maxAngle, float weight)
    {
        if (math.lengthsq(current) < 1e-8f || math.lengthsq(desired) < 1e-8f) return 0f;
        var cos = math.clamp(math.dot(current, desired), -1f, 1f);
        var angle = MathF.Acos(cos) * math.TODEGREES;
        var turn = math.min(angle, math.max(maxAngle, 0f)) * math.saturate(weight);
        if (turn < 1e-4f) return 0f;
        var axis = math.cross(current, desired);
        if (math.lengthsq(axis) < 1e-10f) axis = math.abs(current.y) < 0.9f ? math.cross(current, math.up()) : math.cross(current, new float3(1f, 0f, 0f));
        var q = quaternion.AxisAngle(math.normalize(axis), turn * math.TORADIANS);
        // The turn is in model space; the part's own rotation is in its parent's frame, so bring it there.
        var parent = rig.Parts[part].Parent;
        var frame = parent >= 0 ? Rotation(animator.Pose[parent]) : quaternion.identity;
        ref var pose = ref animator.LocalPose[part];
        pose.Rotation = math.normalize(math.mul(math.mul(math.conjugate(frame), math.mul(q, frame)), pose.Rotation));
        animator.RecomposeBranch(part);
        return turn;
    }

    private static quaternion Rotation(in float4x4 m) =>
        quaternion.LookRotationSafe(math.normalizesafe(m.c2.xyz), math.normalizesafe(m.c1.xyz));
}
