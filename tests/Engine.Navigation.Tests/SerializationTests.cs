/*
 * Checks that a serialized mesh loads back unchanged and that a broken or missing one gives null
 * and a logged error. Sample bakes the mesh; the damage cases alter its bytes either bluntly, so
 * the outer checks fail, or through MeshBytes, which seals them again so the load gets as far as
 * checking the contents. The log sink has to be attached before the load, or its message is
 * missed.
 */
using System.Buffers.Binary;
using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Navigation.Tests;

public class SerializationTests
{
    /// <summary>
    /// The ground ends at x = 40 and the island starts at 44, so the link is the sole way over; its
    /// ends lie 0.6 inside the edges, more than the 0.5 agent radius that baking trims off.
    /// </summary>
    internal static NavMeshData Sample()
    {
        var input = TestMaps.Boxes(seed: 2, size: 40f, count: 6);
        input.Sources.Add(NavMeshBuildSource.Quad("island", new float2(44f, 0f), new float2(54f, 10f), 0f));
        input.Links.Add(new NavMeshLinkSource("hop", new float3(39.4f, 0f, 5f), new float3(44.6f, 0f, 5f)));
        input.Volumes.Add(new NavMeshBoxVolume("mud", new float3(10f, 0f, 30f), new float3(4f, 1f, 4f), quaternion.identity, 4));
        return TestMaps.Bake(input);
    }

    [Fact]
    public void Round_trip_keeps_the_mesh_and_its_paths()
    {
        var original = Sample();
        var bytes = original.Serialize();
        var loaded = NavMeshData.Deserialize(bytes, "sample");

        Assert.NotNull(loaded);
        Assert.Equal(bytes, loaded.Serialize());
        Assert.Equal(original.Settings, loaded.Settings);
        Assert.Equal(1, loaded.OffMeshLinkCount);
        using var a = new TestWorld(original, nodes: 1024);
        using var b = new TestWorld(loaded, nodes: 1024);
        var from = new float3(2f, 0f, 2f);
        // The goal is on the island, so the path has to use the off-mesh link and proves that it
        // survived loading.
        var to = new float3(50f, 0f, 5f);
        var pathA = a.FindPath(from, to);
        var pathB = b.FindPath(from, to);
        Assert.Equal(PathQueryStatus.Success, pathA.Status);
        Assert.Equal(pathA.Status, pathB.Status);
        // The ids come from two separate worlds, so the paths are compared by the area of the
        // polygons along them.
        Assert.Equal(pathA.Path.Select(p => a.Query.GetPolygonArea(p)), pathB.Path.Select(p => b.Query.GetPolygonArea(p)));
        Assert.Equal(pathA.Path.Length, pathB.Path.Length);
    }

    /// <summary>
    /// Pairs a damage name, matched by the switch in the test, with a word the logged reason must
    /// contain. A name without a case would leave the bytes intact and fail the null check.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "flip", "hash" },
        { "truncate", "length" },
        { "magic", "magic" },
        { "version", "version" },
        { "empty", "short" },
        { "index", "range" },
        { "link range", "link" },
        { "vertex range", "vertex" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_data_is_refused_with_a_logged_reason(string damage, string reason)
    {
        var bytes = Sample().Serialize();
        switch (damage)
        {
            case "flip": bytes[bytes.Length / 2] ^= 0x40; break;
            case "truncate": bytes = bytes[..^7]; break;
            case "magic": bytes[0] = (byte)'X'; break;
            case "version": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), NavMeshData.FormatVersion + 1); break;
            case "empty": bytes = []; break;
            // From here on the bytes are sealed again, so the refusal must come from checking the
            // contents.
            case "index": bytes = WithBadVertexIndex(bytes); break;
            case "link range": bytes = WithRange(bytes, m => m.FirstLink, m => m.LinkCount + 100); break;
            case "vertex range": bytes = WithRange(bytes, m => m.FirstVertex, _ => -3); break;
        }
        using var log = MemoryLogSink.Attach();

        Assert.Null(NavMeshData.Deserialize(bytes, "maps/damaged.navmesh"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("maps/damaged.navmesh", StringComparison.Ordinal)
                                                           && m.Contains(reason, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Points the last polygon vertex index past the vertices and re-seals, so only the index check can catch it.</summary>
    private static byte[] WithBadVertexIndex(byte[] bytes)
    {
        var mesh = new MeshBytes(bytes);
        // The areas take one byte per polygon right before the link table: with 10 polygons and
        // links at 500, they start at 490 and the last vertex index is at 486.
        var firstLinkOfAreas = mesh.FirstLink - mesh.Polygons;
        mesh.SetInt(firstLinkOfAreas - 4, mesh.Int(36) + 5); // the last vertex index sits just before the areas
        return mesh.Seal();
    }

    /// <summary>
    /// Makes polygon 0's range end at <paramref name="value"/> in one of the range tables while the table still
    /// starts at 0 and ends at its count: the ranges run past their array and back.
    /// </summary>
    private static byte[] WithRange(byte[] bytes, Func<MeshBytes, int> table, Func<MeshBytes, int> value)
    {
        var mesh = new MeshBytes(bytes);
        // Entry 1, four bytes in, is both the end of polygon 0's range and the start of polygon
        // 1's.
        mesh.SetInt(table(mesh) + 4, value(mesh));
        return mesh.Seal();
    }

    [Fact]
    public void Missing_file_is_refused_with_a_logged_reason()
    {
        using var log = MemoryLogSink.Attach();
        // A fresh GUID in the name makes sure that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), $"no-such-{Guid.NewGuid():N}.navmesh");
        Assert.Null(NavMeshData.Load(path));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(path, StringComparison.Ordinal));
    }
}
