using System.Buffers.Binary;
using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Navigation;

// Binary form of a baked mesh, so a map's mesh is content. Little-endian:
//   u32 magic "NAVM", u32 format version, u32 payload length, u64 FNV-1a hash of the payload, payload.
// The payload holds the settings and the arrays in declaration order; derived data (bounds, lookup grid, portal
// ends, surface planes) is rebuilt on load. Loading checks the header, the hash and every count, range and index,
// and refuses anything off.
public sealed partial class NavMeshData
{
    public const uint Magic = 0x4D56414E; // "NAVM" read as little-endian bytes
    public const int FormatVersion = 1;
    private const int HeaderSize = 20;

    public byte[] Serialize()
    {
        var w = new PayloadWriter();
        var s = Settings;
        w.Int(s.agentTypeID);
        foreach (var f in (ReadOnlySpan<float>)[s.agentRadius, s.agentHeight, s.agentSlope, s.agentClimb, s.cellSize, s.cellHeight, s.minRegionArea, s.maxPolygonHeightError])
            w.Float(f);
        w.Int(Vertices.Length);
        foreach (var v in Vertices) { w.Float(v.x); w.Float(v.y); w.Float(v.z); }
        w.Int(PolygonCount);
        w.Int(GroundPolygonCount);
        foreach (var i in PolyFirstVertex) w.Int(i);
        w.Int(PolyVertices.Length);
        foreach (var i in PolyVertices) w.Int(i);
        foreach (var a in PolyAreas) w.Byte(a);
        foreach (var i in PolyFirstLink) w.Int(i);
        w.Int(Links.Length);
        foreach (var l in Links) { w.Int(l.Target); w.Int(l.Edge); }
        w.Int(OffMesh.Length);
        foreach (var o in OffMesh) { w.Int(o.StartPolygon); w.Int(o.EndPolygon); w.Byte(o.Bidirectional ? (byte)1 : (byte)0); }

        var payload = w.ToSpan();
        var bytes = new byte[HeaderSize + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), payload.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(12), Fnv1a(payload));
        payload.CopyTo(bytes.AsSpan(HeaderSize));
        return bytes;
    }

    /// <summary>Reads a mesh file; null (with an error naming the file and the reason) when it cannot be used.</summary>
    public static NavMeshData? Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"navigation: mesh '{path}' not loaded: {e.Message}");
            return null;
        }
        return Deserialize(bytes, path);
    }

    /// <summary>
    /// The mesh in <paramref name="bytes"/>; null, with one error naming <paramref name="source"/> and the reason, when
    /// the magic, version, length, hash or any index is wrong. Never throws on bad data.
    /// </summary>
    public static NavMeshData? Deserialize(ReadOnlySpan<byte> bytes, string source)
    {
        var error = TryRead(bytes, out var data);
        if (error is null) return data;
        Log.Error($"navigation: mesh '{source}' refused: {error}; the map has no navigation mesh and units cannot find paths");
        return null;
    }

    private static string? TryRead(ReadOnlySpan<byte> bytes, out NavMeshData? data)
    {
        data = null;
        if (bytes.Length < HeaderSize) return "file too short for a header";
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic) return "not a navigation mesh (wrong magic)";
        var version = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        if (version != FormatVersion) return $"format version {version}, this build reads version {FormatVersion}; bake the map again";
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        if (length < 0 || length != bytes.Length - HeaderSize) return $"payload length {length} does not match the file ({bytes.Length - HeaderSize} bytes)";
        var payload = bytes[HeaderSize..];
        if (Fnv1a(payload) != BinaryPrimitives.ReadUInt64LittleEndian(bytes[12..])) return "content hash mismatch (file corrupt)";

        var r = new PayloadReader(payload);
        var s = new NavMeshBuildSettings
        {
            agentTypeID = r.Int(), agentRadius = r.Float(), agentHeight = r.Float(), agentSlope = r.Float(), agentClimb = r.Float(),
            cellSize = r.Float(), cellHeight = r.Float(), minRegionArea = r.Float(), maxPolygonHeightError = r.Float(),
        };
        var vertices = new float3[r.Count(12)];
        for (var i = 0; i < vertices.Length; i++) vertices[i] = new float3(r.Float(), r.Float(), r.Float());
        var polygons = r.Count(9);
        var ground = r.Int();
        var firstVertex = r.Ints(polygons + 1);
        var polyVertices = r.Ints(r.Count(4));
        var areas = r.Bytes(polygons);
        var firstLink = r.Ints(polygons + 1);
        var links = new NavLink[r.Count(8)];
        for (var i = 0; i < links.Length; i++) links[i] = new NavLink(r.Int(), r.Int());
        var offMesh = new OffMeshAttachment[r.Count(9)];
        for (var i = 0; i < offMesh.Length; i++) offMesh[i] = new OffMeshAttachment(r.Int(), r.Int(), r.Byte() != 0);
        if (r.Failed || !r.AtEnd) return "payload structure broken";

        var problem = Check(vertices, polygons, ground, firstVertex, polyVertices, areas, firstLink, links, offMesh);
        if (problem is not null) return problem;
        data = new NavMeshData(s, vertices, firstVertex, polyVertices, areas, ground, firstLink, links, offMesh);
        return null;
    }

    /// <summary>
    /// Every count, range and index of the arrays, before anything reads through them: the prefix tables first (so
    /// no range can run past its array), then each polygon's vertices and links, then the off-mesh attachments.
    /// </summary>
    private static string? Check(float3[] vertices, int polygons, int ground, int[] firstVertex, int[] polyVertices, byte[] areas,
        int[] firstLink, NavLink[] links, OffMeshAttachment[] offMesh)
    {
        foreach (var v in vertices) if (!math.all(math.isfinite(v))) return "vertex not finite";
        if (ground < 0 || ground > polygons || offMesh.Length != polygons - ground) return "polygon counts inconsistent";
        if (areas.Length != polygons || firstVertex.Length != polygons + 1 || firstLink.Length != polygons + 1) return "polygon tables inconsistent";
        if (Ranges(firstVertex, polyVertices.Length) is { } vertexProblem) return $"vertex {vertexProblem}";
        if (Ranges(firstLink, links.Length) is { } linkProblem) return $"link {linkProblem}";
        foreach (var i in polyVertices) if ((uint)i >= (uint)vertices.Length) return "vertex index out of range";
        for (var p = 0; p < polygons; p++)
        {
            var n = firstVertex[p + 1] - firstVertex[p];
            if (p < ground ? n < 3 : n != 2) return $"polygon {p} has {n} vertices";
            if (areas[p] >= NavMeshAreas.Count) return $"polygon {p} has area {areas[p]}";
            for (var l = firstLink[p]; l < firstLink[p + 1]; l++)
            {
                var link = links[l];
                if ((uint)link.Target >= (uint)polygons || link.Target == p || link.Edge >= n || link.Edge < -1) return $"link {l} out of range";
                // Ground meets ground through an edge; an off-mesh link polygon meets ground only through its ends.
                var joinsKinds = link.Edge >= 0 ? p < ground && link.Target < ground : (p < ground) != (link.Target < ground);
                if (!joinsKinds) return $"link {l} joins the wrong kinds of polygon";
            }
        }
        foreach (var o in offMesh)
            if ((uint)o.StartPolygon >= (uint)ground || (uint)o.EndPolygon >= (uint)ground || o.StartPolygon == o.EndPolygon)
                return "off-mesh link ends out of range";
        return null;
    }

    /// <summary>Why a prefix table (entry p starts polygon p's range) does not run from 0 to <paramref name="count"/> without going back; null when it does.</summary>
    private static string? Ranges(int[] first, int count)
    {
        if (first[0] != 0 || first[^1] != count) return "ranges do not cover their array";
        for (var p = 0; p + 1 < first.Length; p++)
            if (first[p + 1] < first[p]) return $"range of polygon {p} runs backwards";
        return null;
    }

    private static ulong Fnv1a(ReadOnlySpan<byte> bytes)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in bytes) hash = (hash ^ b) * 1099511628211UL;
        return hash;
    }

    private sealed class PayloadWriter
    {
        private byte[] _buffer = new byte[1024];
        private int _length;

        private Span<byte> Take(int n)
        {
            if (_length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
            var span = _buffer.AsSpan(_length, n);
            _length += n;
            return span;
        }

        public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
        public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
        public void Byte(byte v) => Take(1)[0] = v;
        public ReadOnlySpan<byte> ToSpan() => _buffer.AsSpan(0, _length);
    }

    /// <summary>Reads past the end give zeros and set <see cref="Failed"/>, so a truncated file cannot throw.</summary>
    private ref struct PayloadReader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public bool Failed { get; private set; }
        public readonly bool AtEnd => _at == _bytes.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (Failed || n < 0 || _bytes.Length - _at < n)
            {
                Failed = true;
                return new byte[8];
            }
            var span = _bytes.Slice(_at, n);
            _at += n;
            return span;
        }

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public byte Byte() => Take(1)[0];

        /// <summary>An element count that the remaining bytes can hold at <paramref name="size"/> bytes each, else 0 and failed.</summary>
        public int Count(int size)
        {
            var n = Int();
            if (n < 0 || (long)n * size > _bytes.Length - _at) { Failed = true; return 0; }
            return n;
        }

        public int[] Ints(int n)
        {
            if (n < 0 || (long)n * 4 > _bytes.Length - _at) { Failed = true; return new int[Math.Max(0, Math.Min(n, 1))]; }
            var result = new int[n];
            for (var i = 0; i < n; i++) result[i] = Int();
            return result;
        }

        public byte[] Bytes(int n) => Take(n).ToArray();
    }
}
