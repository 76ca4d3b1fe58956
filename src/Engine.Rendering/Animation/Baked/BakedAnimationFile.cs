using System.Buffers.Binary;
using System.Text;
using Engine.Scenes.Content;

namespace Engine.Rendering;

/// <summary>
/// The file form of a <see cref="BakedAnimationSet"/> (".vat", written by the content build), little-endian:
/// "VAT1", parts (u16), entries (u16), then per entry its name (u8 length, UTF-8), loop (u8), length (f32), first
/// row (u16) and frames (u16); the gaits (u8 count, u16 entries); the 22 slots (i16, −1 for none); the rows
/// (u16) and rows × parts × 12 halves. A reader checks every count and index against the rest of the file and
/// reports what is wrong with the file and the place in it; it never throws on bad bytes.
/// </summary>
public static class BakedAnimationFile
{
    public const string Extension = ".vat";
    private static readonly byte[] Magic = "VAT1"u8.ToArray();

    public static byte[] Serialize(BakedAnimationSet set)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write((ushort)set.Parts);
        w.Write((ushort)set.Entries.Length);
        foreach (var entry in set.Entries)
        {
            var name = Encoding.UTF8.GetBytes(entry.Name);
            w.Write((byte)Math.Min(name.Length, 255));
            w.Write(name, 0, Math.Min(name.Length, 255));
            w.Write((byte)(entry.Loop ? 1 : 0));
            w.Write(entry.Length);
            w.Write((ushort)entry.FirstRow);
            w.Write((ushort)entry.Frames);
        }
        w.Write((byte)set.Gaits.Length);
        foreach (var gait in set.Gaits) w.Write((ushort)gait);
        for (var i = 0; i < BakedAnimationSet.SlotCount; i++) w.Write((short)(i == 0 ? -1 : set.Slot(i)));
        w.Write((ushort)set.Rows);
        foreach (var half in set.Data) w.Write(BitConverter.HalfToUInt16Bits(half));
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>The set in <paramref name="bytes"/>; null (reported against <paramref name="file"/>) when the file is not a whole, consistent set.</summary>
    public static BakedAnimationSet? Deserialize(ReadOnlySpan<byte> bytes, string file, ContentReport report)
    {
        var r = new Reader(bytes);
        if (!r.Take(4, out var magic) || !magic.SequenceEqual(Magic)) return Fail(report, file, "header", "not a baked animation file (no \"VAT1\" at the start)");
        if (!r.U16(out var parts) || !r.U16(out var entryCount)) return Fail(report, file, "header", "cut short");
        if (parts is 0 or > ModelRig.MaxParts) return Fail(report, file, "header", $"{parts} parts; 1 to {ModelRig.MaxParts} are possible");
        var entries = new BakedEntry[entryCount];
        for (var e = 0; e < entryCount; e++)
        {
            if (!r.U8(out var nameLength) || !r.Take(nameLength, out var name) || !r.U8(out var loop) || !r.F32(out var length)
                || !r.U16(out var first) || !r.U16(out var frames))
                return Fail(report, file, $"entries[{e}]", "cut short");
            if (!(length > 0f) || !float.IsFinite(length) || frames == 0 || loop > 1)
                return Fail(report, file, $"entries[{e}]", "a length, frame count or loop flag out of range");
            entries[e] = new BakedEntry(Encoding.UTF8.GetString(name), loop == 1, length, first, frames);
        }
        if (!r.U8(out var gaitCount) || gaitCount > ModelAnimations.MaxGaits) return Fail(report, file, "gaits", "missing or more than the gaits a locomotion entry blends");
        var gaits = new int[gaitCount];
        for (var g = 0; g < gaitCount; g++)
        {
            if (!r.U16(out var gait) || gait >= entryCount) return Fail(report, file, $"gaits[{g}]", "names no entry");
            gaits[g] = gait;
        }
        var slots = new int[BakedAnimationSet.SlotCount];
        for (var s = 0; s < slots.Length; s++)
        {
            if (!r.I16(out var slot) || slot < -1 || slot >= entryCount) return Fail(report, file, $"slots[{s}]", "names no entry");
            slots[s] = s == 0 ? -1 : slot;
        }
        if (!r.U16(out var rows) || rows > BakedAnimationSet.MaxRows) return Fail(report, file, "rows", "missing or more than a set holds");
        for (var e = 0; e < entryCount; e++)
            if (entries[e].FirstRow + entries[e].Frames > rows) return Fail(report, file, $"entries[{e}]", "its frames run past the rows of the file");
        var count = rows * parts * BakedAnimationSet.HalvesPerPart;
        if (r.Remaining != count * 2) return Fail(report, file, "rows", $"{r.Remaining} bytes of frames where {count * 2} belong");
        var data = new Half[count];
        for (var i = 0; i < count; i++)
        {
            r.U16(out var bits);
            var value = BitConverter.UInt16BitsToHalf(bits);
            if (!Half.IsFinite(value)) return Fail(report, file, "rows", $"value {i} is not a finite number");
            data[i] = value;
        }
        return new BakedAnimationSet(file, parts, entries, gaits, slots, data);
    }

    private static BakedAnimationSet? Fail(ContentReport report, string file, string where, string message)
    {
        report.Error(file, where, message + "; the model is drawn unanimated");
        return null;
    }

    /// <summary>Reads forward through the bytes; every read says whether the bytes were there.</summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private ReadOnlySpan<byte> _rest = bytes;

        public readonly int Remaining => _rest.Length;

        public bool Take(int count, out ReadOnlySpan<byte> taken)
        {
            taken = default;
            if (count > _rest.Length) return false;
            taken = _rest[..count];
            _rest = _rest[count..];
            return true;
        }

        public bool U8(out byte value)
        {
            value = 0;
            if (!Take(1, out var b)) return false;
            value = b[0];
            return true;
        }

        public bool U16(out ushort value)
        {
            value = 0;
            if (!Take(2, out var b)) return false;
            value = BinaryPrimitives.ReadUInt16LittleEndian(b);
            return true;
        }

        public bool I16(out short value)
        {
            value = 0;
            if (!Take(2, out var b)) return false;
            value = BinaryPrimitives.ReadInt16LittleEndian(b);
            return true;
        }

        public bool F32(out float value)
        {
            value = 0f;
            if (!Take(4, out var b)) return false;
            value = BinaryPrimitives.ReadSingleLittleEndian(b);
            return true;
        }
    }
}
