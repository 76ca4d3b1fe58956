using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>One baked clip: <see cref="Frames"/> rows of the set from <see cref="FirstRow"/>, <see cref="Length"/> seconds at rate 1.</summary>
public readonly record struct BakedEntry(string Name, bool Loop, float Length, int FirstRow, int Frames);

/// <summary>
/// The clips of one model baked into a vertex-animation texture: each row is one frame, holding for every rig
/// part the three top rows of its model-space motion (three texels of four values, half precision), so the vertex
/// shader moves each vertex with its part. Entry 0 of the player is the locomotion gaits
/// (<see cref="Gaits"/>, blended by the blend factor); entries 1 to 21 are the clips "anim_1" to "anim_21" where
/// authored (<see cref="Slot"/>). Immutable once made.
/// </summary>
public sealed class BakedAnimationSet
{
    /// <summary>Slots of the player: 0 (locomotion) and 1 to 21.</summary>
    public const int SlotCount = ModelAnimations.LastClipIndex + 1;

    /// <summary>Halves per part per row: three texels of four.</summary>
    public const int HalvesPerPart = 12;

    /// <summary>The most rows a set holds (the texture's height).</summary>
    public const int MaxRows = 4096;

    private readonly int[] _slots;
    private long _reported;

    public BakedAnimationSet(string file, int parts, BakedEntry[] entries, int[] gaits, int[] slots, Half[] data)
    {
        if (slots.Length != SlotCount) throw new ArgumentException($"a set has {SlotCount} slots", nameof(slots));
        File = file;
        Parts = parts;
        Entries = entries;
        Gaits = gaits;
        _slots = slots;
        Data = data;
        Rows = parts == 0 ? 0 : data.Length / (parts * HalvesPerPart);
    }

    /// <summary>The baked file this set came from ("Animations/f1_melee_trooper.vat"), for messages.</summary>
    public string File { get; }

    public int Parts { get; }
    public int Rows { get; }
    public BakedEntry[] Entries { get; }

    /// <summary>Entries of the locomotion gaits, from standing to the fastest; empty when the model has none.</summary>
    public int[] Gaits { get; }

    /// <summary>Rows × parts × 12 halves.</summary>
    public Half[] Data { get; }

    /// <summary>The id under which <see cref="BakedAnimations"/> keeps it; −1 before.</summary>
    public int Id { get; internal set; } = -1;

    /// <summary>The entry of player slot 1 to 21; −1 when that clip was not authored (or for slot 0 and others).</summary>
    public int Slot(int clipIndex) => clipIndex is >= 1 and < SlotCount ? _slots[clipIndex] : -1;

    /// <summary>The slots that hold a clip, for messages.</summary>
    public string SlotList()
    {
        var list = new List<string>();
        for (var i = 1; i < SlotCount; i++)
            if (_slots[i] >= 0) list.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return list.Count == 0 ? "none" : string.Join(", ", list);
    }

    /// <summary>True the first time a clip index this set cannot play is reported (thread-safe), false after.</summary>
    internal bool MarkReported(int clipIndex)
    {
        var bit = 1L << Math.Clamp(clipIndex, 0, 63);
        return (Interlocked.Or(ref _reported, bit) & bit) == 0;
    }

    /// <summary>The motion of <paramref name="part"/> in <paramref name="row"/> (the fourth row is (0, 0, 0, 1)).</summary>
    public float4x4 Motion(int row, int part)
    {
        var at = (row * Parts + part) * HalvesPerPart;
        var d = Data;
        float F(int k) => (float)d[at + k];
        return new float4x4(
            F(0), F(1), F(2), F(3),
            F(4), F(5), F(6), F(7),
            F(8), F(9), F(10), F(11),
            0f, 0f, 0f, 1f);
    }
}
