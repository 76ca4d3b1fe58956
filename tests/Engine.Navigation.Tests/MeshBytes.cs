using System.Buffers.Binary;

namespace Engine.Navigation.Tests;

/// <summary>
/// Edits a serialised mesh in place and seals it again (payload length and hash), so only the reader's own checks
/// of counts, ranges and indices stand between the damage and the mesh.
/// </summary>
internal sealed class MeshBytes
{
    private const int Header = 20;
    private const int Settings = 36;

    public MeshBytes(byte[] bytes)
    {
        Bytes = bytes;
        var at = Settings;
        var vertices = Int(at);
        at += 4 + vertices * 12;
        Polygons = Int(at);
        at += 8;
        FirstVertex = at;
        at += 4 * (Polygons + 1);
        var indices = Int(at);
        at += 4 + 4 * indices;
        at += Polygons; // areas
        FirstLink = at;
        at += 4 * (Polygons + 1);
        LinkCount = Int(at);
    }

    public byte[] Bytes { get; private set; }
    public int Polygons { get; }
    public int LinkCount { get; }
    /// <summary>Payload offsets of the per-polygon range tables.</summary>
    public int FirstVertex { get; }
    public int FirstLink { get; }
    public int PayloadLength => Bytes.Length - Header;

    public int Int(int payloadOffset) => BinaryPrimitives.ReadInt32LittleEndian(Bytes.AsSpan(Header + payloadOffset));

    public void SetInt(int payloadOffset, int value) => BinaryPrimitives.WriteInt32LittleEndian(Bytes.AsSpan(Header + payloadOffset), value);

    public void Resize(int payloadLength) => Bytes = Bytes[..(Header + Math.Min(payloadLength, PayloadLength))]
        .Concat(new byte[Math.Max(0, payloadLength - PayloadLength)]).ToArray();

    /// <summary>Writes the payload length and hash for the payload as it now stands.</summary>
    public byte[] Seal()
    {
        var payload = Bytes.AsSpan(Header);
        BinaryPrimitives.WriteInt32LittleEndian(Bytes.AsSpan(8), payload.Length);
        var hash = 14695981039346656037UL;
        foreach (var b in payload) hash = (hash ^ b) * 1099511628211UL;
        BinaryPrimitives.WriteUInt64LittleEndian(Bytes.AsSpan(12), hash);
        return Bytes;
    }
}
