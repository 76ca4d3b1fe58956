using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// How one rig part sits in a pose, relative to where the model file put it: turned about its pivot, moved by
/// <see cref="Offset"/> (model axes, metres) and scaled evenly. The rest pose is identity, zero and one.
/// </summary>
public struct PartPose
{
    public quaternion Rotation;
    public float3 Offset;
    public float Scale;

    public static PartPose Rest => new() { Rotation = quaternion.identity, Offset = float3.zero, Scale = 1f };
}

/// <summary>Pose arithmetic shared by the baker and the skeletal animator.</summary>
public static class PoseMath
{
    /// <summary>Sets every pose to the rest pose.</summary>
    public static void Reset(Span<PartPose> poses) => poses.Fill(PartPose.Rest);

    /// <summary>
    /// Each part's model-space motion from the rest mesh: its parent's motion, then its own turn and scale about
    /// its pivot and its offset. Parents come first in a rig, so one pass is enough.
    /// </summary>
    public static void Compose(ModelRig rig, ReadOnlySpan<PartPose> poses, Span<float4x4> model) => Compose(rig, poses, model, 0);

    /// <summary>
    /// Composes again from part <paramref name="first"/> on, after only it (and what follows it) changed: parents come
    /// before their children, so the parts before it keep what a whole compose would give them.
    /// </summary>
    public static void Compose(ModelRig rig, ReadOnlySpan<PartPose> poses, Span<float4x4> model, int first)
    {
        var parts = rig.Parts;
        for (var i = Math.Max(first, 0); i < parts.Length; i++) ComposeOne(parts[i], poses[i], model, i);
    }

    /// <summary>
    /// Composes again part <paramref name="part"/> and what hangs on it, after only its own pose changed: no other
    /// part's motion depends on it, so they keep what a whole compose gives them.
    /// </summary>
    /// <remarks>PERF: a head turned by a look-at is the second part of a rig; composing everything after it again
    /// redid three parts in four of the rig for the four that ride on the head.</remarks>
    public static void ComposeBranch(ModelRig rig, ReadOnlySpan<PartPose> poses, Span<float4x4> model, int part)
    {
        var parts = rig.Parts;
        if ((uint)part >= (uint)parts.Length) return;
        // Parents come before their children: a part is in the branch when its parent is.
        Span<bool> moved = stackalloc bool[parts.Length];
        for (var i = part; i < parts.Length; i++)
        {
            var parent = parts[i].Parent;
            if (i != part && (parent < part || !moved[parent])) continue;
            moved[i] = true;
            ComposeOne(parts[i], poses[i], model, i);
        }
    }

    private static void ComposeOne(in RigPart part, in PartPose pose, Span<float4x4> model, int i)
    {
        var pivot = part.Pivot;
        var local = math.mul(float4x4.TRS(pivot + pose.Offset, pose.Rotation, new float3(pose.Scale)), float4x4.Translate(-pivot));
        model[i] = part.Parent >= 0 ? math.mul(model[part.Parent], local) : local;
    }

    /// <summary>Adds <paramref name="weight"/> of <paramref name="source"/> to an accumulation (see <see cref="Normalize"/>).</summary>
    public static void Accumulate(ReadOnlySpan<PartPose> source, float weight, Span<PartPose> sum, bool first)
    {
        for (var i = 0; i < sum.Length; i++)
        {
            var q = source[i].Rotation.value;
            if (first)
            {
                sum[i] = new PartPose { Rotation = new quaternion(q * weight), Offset = source[i].Offset * weight, Scale = source[i].Scale * weight };
                continue;
            }
            // q and −q are the same turn: add on the side of what is there, so opposite signs do not cancel.
            if (math.dot(sum[i].Rotation.value, q) < 0f) q = -q;
            sum[i].Rotation = new quaternion(sum[i].Rotation.value + q * weight);
            sum[i].Offset += source[i].Offset * weight;
            sum[i].Scale += source[i].Scale * weight;
        }
    }

    /// <summary>Ends an accumulation whose weights added up to <paramref name="total"/>.</summary>
    public static void Normalize(Span<PartPose> sum, float total)
    {
        var inverse = total > 1e-6f ? 1f / total : 1f;
        for (var i = 0; i < sum.Length; i++)
        {
            sum[i].Rotation = math.normalizesafe(sum[i].Rotation);
            sum[i].Offset *= inverse;
            sum[i].Scale = total > 1e-6f ? sum[i].Scale * inverse : 1f;
        }
    }
}
