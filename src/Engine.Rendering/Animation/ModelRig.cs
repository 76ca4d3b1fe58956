using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// One movable piece of a model: the name clips address it by, the point it turns about (model space, where its
/// "pivot" was placed), and the piece it moves with (−1 for none, else an earlier part).
/// </summary>
public readonly record struct RigPart(string Name, float3 Pivot, int Parent);

/// <summary>
/// The pieces of a model that animation moves: every part of the model file is one (a mirrored part adds its copy
/// as "name.mirror"). Parents come before their children, so one pass in order composes the whole pose.
/// </summary>
public sealed class ModelRig
{
    /// <summary>The most parts a rig animates; a pose texture row holds three texels per part.</summary>
    public const int MaxParts = 64;

    /// <summary>The name of a mirrored part's copy.</summary>
    public static string MirrorName(string name) => name + ".mirror";

    public ModelRig(RigPart[] parts)
    {
        for (var i = 0; i < parts.Length; i++)
            if (parts[i].Parent >= i) throw new ArgumentException($"part {i} ({parts[i].Name}) names a parent that does not come before it", nameof(parts));
        Parts = parts;
    }

    public RigPart[] Parts { get; }

    public int Count => Parts.Length;

    /// <summary>Every part called <paramref name="name"/> (a model may repeat a name, and one channel moves them all).</summary>
    public void IndicesOf(string name, List<int> result)
    {
        for (var i = 0; i < Parts.Length; i++)
            if (Parts[i].Name == name) result.Add(i);
    }

    /// <summary>The first part called <paramref name="name"/>; −1 when there is none.</summary>
    public int IndexOf(string name)
    {
        for (var i = 0; i < Parts.Length; i++)
            if (Parts[i].Name == name) return i;
        return -1;
    }
}
