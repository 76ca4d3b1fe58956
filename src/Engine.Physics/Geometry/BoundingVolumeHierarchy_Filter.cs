using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

// Collision filters summarised per child slot, so a query skips subtrees none of whose bodies its filter meets.
// Each slot keeps one byte per mask, the OR of the masks below packed (see Pack), and a flag for "some body
// below has a non-zero group", where the group may decide instead of the masks.
public sealed partial class BoundingVolumeHierarchy
{
    /// <summary>Slot code of a leaf or a subtree: belongs byte, collides byte, group flag in bit 16.</summary>
    private const uint OpenCode = 0x1FFFF;

    /// <summary>Distinct filters remembered per tree; with more, every filtered query walks with the slot test.</summary>
    private const int DistinctCapacity = 8;

    private bool _filtered;
    // Per mask: the bits every body has, and the bits only some have.
    private uint _belongsCommon, _collidesCommon, _belongsVarying, _collidesVarying;
    private uint[] _leafCodes = [];
    // Pack for each byte of a mask, by byte value: belongs bytes 0–3, then collides bytes 0–3 (see Pack).
    private readonly byte[] _packTable = new byte[2 * 4 * 256];
    private uint _tableBelongsVarying, _tableCollidesVarying;
    private bool _tableBuilt;
    private CollisionFilter[] _leafFilters = [];
    private BodyProxy[]? _bodySource;
    private int _bodyFirst;
    private FilterChunk[] _chunkFilters = [];
    private CollisionFilter[] _chunkDistinct = [];
    private readonly CollisionFilter[] _distinct = new CollisionFilter[DistinctCapacity];
    private int _distinctCount;

    /// <summary>How a query's filter stands with the tree's bodies.</summary>
    private enum FilterReach
    {
        /// <summary>Every body may pass: walk without the slot test.</summary>
        All,
        /// <summary>No body passes: nothing to walk.</summary>
        None,
        /// <summary>Some may: walk with the slot test.</summary>
        Some,
    }

    /// <summary>
    /// Takes the filters of bodies <paramref name="first"/>.. of <paramref name="bodies"/> (leaf i is body
    /// first + i) for the next build; without bodies (mesh trees) every slot is open. A parallel build
    /// summarises them chunk by chunk with its copy and key passes instead (see ComputeKeysParallel).
    /// </summary>
    private void BeginFilters(BodyProxy[]? bodies, int first, int n)
    {
        _bodySource = bodies;
        _bodyFirst = first;
        _filtered = bodies is not null;
        if (!_filtered) return;
        if (_leafCodes.Length < n)
        {
            _leafCodes = new uint[Math.Max(n, _leafCodes.Length * 3 / 2)];
            _leafFilters = new CollisionFilter[_leafCodes.Length];
        }
    }

    /// <summary>Summarises the filters of one whole (serial) build.</summary>
    private void SummariseFilters(int n)
    {
        if (!_filtered) return;
        EnsureFilterChunks(1);
        GatherFilters(0, n, 0);
        MergeFilters(1);
        CodeFilters(0, n);
    }

    private void EnsureFilterChunks(int chunks)
    {
        if (_chunkFilters.Length >= chunks) return;
        _chunkFilters = new FilterChunk[chunks];
        _chunkDistinct = new CollisionFilter[chunks * DistinctCapacity];
    }

    /// <summary>Masks used by one chunk of bodies, and its distinct filters (count −1 when too many).</summary>
    private struct FilterChunk
    {
        public uint Belongs, Collides, BelongsAll, CollidesAll;
        public int Distinct;
    }

    /// <summary>Copies the filters of leaves first..end into one place and sums them up into chunk <paramref name="chunk"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GatherFilters(int first, int end, int chunk)
    {
        uint belongs = 0, collides = 0, belongsAll = ~0u, collidesAll = ~0u;
        var distinct = 0;
        var last = default(CollisionFilter);
        var list = _chunkDistinct.AsSpan(chunk * DistinctCapacity, DistinctCapacity);
        var filters = _leafFilters;
        var bodies = _bodySource!;
        var offset = _bodyFirst;
        for (var i = first; i < end; i++)
        {
            var f = bodies[offset + i].Filter;
            filters[i] = f;
            belongs |= f.BelongsTo;
            collides |= f.CollidesWith;
            belongsAll &= f.BelongsTo;
            collidesAll &= f.CollidesWith;
            // Bodies come in runs of one filter, so the last one seen settles most of them.
            if (distinct >= 0 && (i == first || !f.Equals(last)))
            {
                distinct = Remember(list, f, distinct);
                last = f;
            }
        }
        _chunkFilters[chunk] = new FilterChunk { Belongs = belongs, Collides = collides, BelongsAll = belongsAll, CollidesAll = collidesAll, Distinct = distinct };
    }

    /// <summary>Joins the chunks' sums into the tree's and brings the pack table up to date.</summary>
    private void MergeFilters(int chunks)
    {
        uint belongs = 0, collides = 0, belongsAll = ~0u, collidesAll = ~0u;
        var distinct = 0;
        for (var c = 0; c < chunks; c++)
        {
            ref readonly var chunk = ref _chunkFilters[c];
            belongs |= chunk.Belongs;
            collides |= chunk.Collides;
            belongsAll &= chunk.BelongsAll;
            collidesAll &= chunk.CollidesAll;
            if (chunk.Distinct < 0) distinct = -1;
            for (var k = 0; k < chunk.Distinct && distinct >= 0; k++) distinct = Remember(_distinct, _chunkDistinct[c * DistinctCapacity + k], distinct);
        }
        _belongsCommon = belongsAll;
        _collidesCommon = collidesAll;
        _belongsVarying = belongs & ~belongsAll;
        _collidesVarying = collides & ~collidesAll;
        _distinctCount = distinct;
        if (!_tableBuilt || _tableBelongsVarying != _belongsVarying || _tableCollidesVarying != _collidesVarying) BuildPackTable();
    }

    /// <summary>The slot codes of leaves first..end, once the tree's sums are known.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CodeFilters(int first, int end)
    {
        var filters = _leafFilters;
        var codes = _leafCodes;
        var code = 0u;
        for (var i = first; i < end; i++)
        {
            ref readonly var f = ref filters[i];
            if (i == first || !f.Equals(filters[i - 1])) code = LeafCode(f);
            codes[i] = code;
        }
    }

    /// <summary>Packs of every byte value at every byte of a mask, for the tree's varying bits (rebuilt only when they change).</summary>
    private void BuildPackTable()
    {
        for (var kind = 0; kind < 2; kind++)
        {
            var varying = kind == 0 ? _belongsVarying : _collidesVarying;
            for (var b = 0; b < 4; b++)
            {
                var rank = BitOperations.PopCount(varying & (uint)((1ul << (8 * b)) - 1));
                var part = (varying >> (8 * b)) & 0xFF;
                for (var v = 0; v < 256; v++)
                {
                    var c = (ulong)Extract((uint)v, part) << rank;
                    _packTable[kind * 1024 + b * 256 + v] = (byte)((c | (c >> 7) | (c >> 14) | (c >> 21) | (c >> 28)) & 0x7F);
                }
            }
        }
        _tableBelongsVarying = _belongsVarying;
        _tableCollidesVarying = _collidesVarying;
        _tableBuilt = true;
    }

    /// <summary>Adds <paramref name="f"/> to the first <paramref name="count"/> of <paramref name="list"/>; −1 once there are too many to check per query.</summary>
    private static int Remember(Span<CollisionFilter> list, in CollisionFilter f, int count)
    {
        for (var k = 0; k < count; k++)
            if (list[k].Equals(f)) return count;
        if (count == DistinctCapacity) return -1;
        list[count] = f;
        return count + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint LeafCode(in CollisionFilter f) =>
        Pack(f.BelongsTo, _belongsCommon, 0) | (Pack(f.CollidesWith, _collidesCommon, 1) << 8) | (f.GroupIndex != 0 ? 1u << 16 : 0u);

    /// <summary>
    /// A mask (of a body or a query) against the tree's bodies' masks of one kind, as a byte: bit 7 when it has
    /// one of the bits every body has, bits 0–6 its bits among the ones only some have, packed, and folded
    /// together when there are more than seven (looser, never wrong). Two masks that share a bit share a bit of
    /// their bytes; with at most seven varying bits the converse holds too.
    /// </summary>
    // Only the varying bits are packed: units all collide with the same low layers and differ in their team bit,
    // and packing every used bit folded the teams onto the layers and left nothing to prune by.
    // PERF: by table, byte by byte (packing and folding both distribute over OR); the bit extract instruction is
    // microcoded on some processors.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint Pack(uint mask, uint common, int kind)
    {
        ref var table = ref _packTable[kind * 1024];
        var c = Unsafe.Add(ref table, (int)(mask & 0xFF)) | Unsafe.Add(ref table, 256 + (int)((mask >> 8) & 0xFF))
            | Unsafe.Add(ref table, 512 + (int)((mask >> 16) & 0xFF)) | Unsafe.Add(ref table, 768 + (int)(mask >> 24));
        return (uint)c | ((mask & common) != 0 ? 0x80u : 0u);
    }

    private static uint Extract(uint mask, uint used)
    {
        uint result = 0;
        var bit = 0;
        while (used != 0)
        {
            var s = BitOperations.TrailingZeroCount(used);
            used &= used - 1;
            result |= ((mask >> s) & 1u) << bit++;
        }
        return result;
    }

    /// <summary>Whether a query with <paramref name="filter"/> needs the walk, and with which slot test.</summary>
    private FilterReach Screen(in CollisionFilter filter, out SlotFilter slots)
    {
        slots = default;
        if (!_filtered) return FilterReach.All;
        // Without a group the masks alone decide, and the bits every body has settle it for all of them at once.
        if (filter.GroupIndex == 0 && (filter.BelongsTo & _collidesCommon) != 0 && (_belongsCommon & filter.CollidesWith) != 0)
            return FilterReach.All;
        if (_distinctCount >= 0)
        {
            var passing = 0;
            for (var k = 0; k < _distinctCount; k++)
                if (CollisionFilter.IsCollisionEnabled(filter, _distinct[k])) passing++;
            if (passing == _distinctCount) return FilterReach.All;
            if (passing == 0) return FilterReach.None;
        }
        slots = new SlotFilter(Pack(filter.BelongsTo, _collidesCommon, 1), Pack(filter.CollidesWith, _belongsCommon, 0), filter.GroupIndex != 0);
        return FilterReach.Some;
    }

    /// <summary>Which of a node's slots a query's filter may meet (bit i for slot i, possibly more than the valid ones).</summary>
    private interface ISlotFilter
    {
        int Open(in Node node);
    }

    /// <summary>Every slot open.</summary>
    private readonly struct AnySlot : ISlotFilter
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Open(in Node node) => 0xF;
    }

    /// <summary>The query's masks packed as the slots' and repeated in each byte.</summary>
    private readonly struct SlotFilter(uint belongs, uint collides, bool grouped) : ISlotFilter
    {
        private readonly uint _belongs = belongs * 0x0101_0101u, _collides = collides * 0x0101_0101u;
        private readonly int _groups = grouped ? 0xF : 0;

        /// <summary>
        /// A slot is open when the query's belongs meets the slot's collides and the slot's belongs meets the
        /// query's collides, or, for a query in a group, when some body below has a group (it may be the same one).
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Open(in Node node)
        {
            var both = NonZeroBytes(node.SlotCollidesWith & _belongs) & NonZeroBytes(node.SlotBelongsTo & _collides);
            // Bits 7, 15, 23, 31 gathered into bits 0–3 (the products land on distinct bits, so nothing carries).
            return (int)(((both >> 7) * 0x0020_4081u) >> 21) & 0xF | (node.GroupMask & _groups);
        }

        /// <summary>The top bit of each byte set when the byte is not zero.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static uint NonZeroBytes(uint x) => (((x & 0x7F7F_7F7Fu) + 0x7F7F_7F7Fu) | x) & 0x8080_8080u;
    }

    /// <summary>Writes the slot codes of a node (slots past <paramref name="used"/> closed) and returns their union.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint StoreCodes(ref Node node, uint c0, uint c1, uint c2, uint c3)
    {
        node.SlotBelongsTo = (c0 & 0xFF) | ((c1 & 0xFF) << 8) | ((c2 & 0xFF) << 16) | ((c3 & 0xFF) << 24);
        node.SlotCollidesWith = ((c0 >> 8) & 0xFF) | (((c1 >> 8) & 0xFF) << 8) | (((c2 >> 8) & 0xFF) << 16) | (((c3 >> 8) & 0xFF) << 24);
        node.GroupMask = (byte)(((c0 >> 16) & 1) | (((c1 >> 16) & 1) << 1) | (((c2 >> 16) & 1) << 2) | (((c3 >> 16) & 1) << 3));
        return c0 | c1 | c2 | c3;
    }

    /// <summary>Union of a node's valid slot codes.</summary>
    private static uint CodeUnion(in Node node)
    {
        uint code = 0;
        for (var s = 0; s < 4; s++)
        {
            if ((node.ValidMask & (1 << s)) == 0) continue;
            code |= SlotCode(node, s);
        }
        return code;
    }

    private static uint SlotCode(in Node node, int s) =>
        ((node.SlotBelongsTo >> (8 * s)) & 0xFF) | (((node.SlotCollidesWith >> (8 * s)) & 0xFF) << 8) | (uint)(((node.GroupMask >> s) & 1) << 16);

    private static void SetSlotCode(ref Node node, int s, uint code)
    {
        var shift = 8 * s;
        node.SlotBelongsTo = (node.SlotBelongsTo & ~(0xFFu << shift)) | ((code & 0xFF) << shift);
        node.SlotCollidesWith = (node.SlotCollidesWith & ~(0xFFu << shift)) | (((code >> 8) & 0xFF) << shift);
        node.GroupMask = (byte)((node.GroupMask & ~(1 << s)) | (int)(((code >> 16) & 1) << s));
    }
}
