using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// The poses skeletal animators compute each frame, one row each in the layout of a baked set (three texels of
/// four halves per part), for the backend to upload as one texture and the animated skin to read like a baked
/// frame. Rows are claimed by animators and given back with them; past <see cref="MaxRows"/> an animator is
/// reported once and its object drawn at rest. Rows are claimed and released on the main thread, and the store
/// grows there too, so workers writing rows never see it move.
/// </summary>
public static class LivePoses
{
    /// <summary>A battle of 20,000 units holds about 6,000 skeletal animators; the store grows to this at most
    /// (12 MB of halves) and the backend's texture to as many rows.</summary>
    public const int MaxRows = 8192;

    private const int FirstRows = 64;

    /// <summary>Texels across a row: three per part of the largest rig.</summary>
    public const int Width = ModelRig.MaxParts * 3;

    private const int HalvesPerRow = ModelRig.MaxParts * BakedAnimationSet.HalvesPerPart;
    private static Half[] Rows = new Half[FirstRows * HalvesPerRow];
    private static bool[] Used = new bool[FirstRows];
    // No row below this is free: claims start their search here.
    private static int _firstFree;
    private static bool _fullReported;

    /// <summary>Rows up to the highest claimed one, for the upload.</summary>
    public static int RowCount { get; private set; }

    /// <summary>Changes with every write, so the backend uploads only when something moved.</summary>
    public static int Version { get; private set; }

    public static ReadOnlySpan<Half> Data => new(Rows, 0, RowCount * HalvesPerRow);

    /// <summary>A free row; −1 (reported once) when all are taken.</summary>
    public static int Claim()
    {
        for (var row = _firstFree; row < MaxRows; row++)
        {
            if (row == Used.Length) Grow();
            if (Used[row]) continue;
            Used[row] = true;
            _firstFree = row + 1;
            RowCount = Math.Max(RowCount, row + 1);
            return row;
        }
        if (!_fullReported)
        {
            _fullReported = true;
            Log.Error($"more than {MaxRows} skeletal animators at once; the ones past that are drawn at rest");
        }
        return -1;
    }

    public static void Release(int row)
    {
        if ((uint)row >= Used.Length) return;
        Used[row] = false;
        _firstFree = Math.Min(_firstFree, row);
        while (RowCount > 0 && !Used[RowCount - 1]) RowCount--;
    }

    public static void Write(int row, ReadOnlySpan<float4x4> pose)
    {
        WriteRow(row, pose);
        MarkChanged();
    }

    /// <summary>Bumps <see cref="Version"/> once for rows written through <see cref="WriteRow"/>.</summary>
    internal static void MarkChanged() => Version++;

    /// <summary>
    /// Writes a row without bumping <see cref="Version"/>: rows of different animators may be written on
    /// different workers at once, and <see cref="MarkChanged"/> follows on one thread.
    /// </summary>
    internal static void WriteRow(int row, ReadOnlySpan<float4x4> pose)
    {
        if ((uint)row >= Used.Length) return;
        var parts = Math.Min(pose.Length, ModelRig.MaxParts);
        // The rows in single precision first, then all converted in one go.
        var count = parts * BakedAnimationSet.HalvesPerPart;
        Span<float> values = stackalloc float[count];
        for (int p = 0, at = 0; p < parts; p++, at += BakedAnimationSet.HalvesPerPart)
        {
            var m = pose[p];
            values[at] = m.c0.x; values[at + 1] = m.c1.x; values[at + 2] = m.c2.x; values[at + 3] = m.c3.x;
            values[at + 4] = m.c0.y; values[at + 5] = m.c1.y; values[at + 6] = m.c2.y; values[at + 7] = m.c3.y;
            values[at + 8] = m.c0.z; values[at + 9] = m.c1.z; values[at + 10] = m.c2.z; values[at + 11] = m.c3.z;
        }
        HalfPacking.Convert(values[..count], Rows.AsSpan(row * HalvesPerRow, count));
    }

    private static void Grow()
    {
        var rows = Math.Min(MaxRows, Used.Length * 2);
        Array.Resize(ref Used, rows);
        Array.Resize(ref Rows, rows * HalvesPerRow);
    }

    /// <summary>The motion of <paramref name="part"/> in <paramref name="row"/> as stored (half precision).</summary>
    public static float4x4 Motion(int row, int part)
    {
        var at = row * HalvesPerRow + part * BakedAnimationSet.HalvesPerPart;
        float F(int k) => (float)Rows[at + k];
        return new float4x4(F(0), F(1), F(2), F(3), F(4), F(5), F(6), F(7), F(8), F(9), F(10), F(11), 0f, 0f, 0f, 1f);
    }
}
