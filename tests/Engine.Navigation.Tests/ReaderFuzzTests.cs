using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Navigation.Tests;

/// <summary>
/// Random damage to a good mesh file, sealed again with a matching length and hash, as a corrupted or hand-edited
/// file would arrive: the reader must refuse it with a logged reason or give a mesh that every query can use.
/// </summary>
public class ReaderFuzzTests
{
    [Fact]
    public void Damaged_files_with_a_valid_hash_are_refused_or_safe_to_query_and_nothing_throws()
    {
        // With and without an off-mesh link, so the last polygons are of either kind.
        byte[][] originals = [SerializationTests.Sample().Serialize(), TestMaps.Bake(TestMaps.Boxes(seed: 8, size: 30f, count: 4)).Serialize()];
        var random = new Random(20_24);
        var (refused, accepted) = (0, 0);
        using var log = MemoryLogSink.Attach();
        for (var round = 0; round < 3000; round++)
        {
            var mesh = new MeshBytes((byte[])originals[round % 2].Clone());
            Damage(mesh, random);
            var data = NavMeshData.Deserialize(mesh.Seal(), "maps/fuzzed.navmesh");
            if (data is null)
            {
                refused++;
                continue;
            }
            accepted++;
            Exercise(data, random);
        }
        // Both outcomes occur, so the checks and the queries on what they let through were both tried.
        Assert.True(refused > 100 && accepted > 100, $"refused {refused}, accepted {accepted}");
        // Each refusal is one error naming the file.
        Assert.Equal(refused, log.Messages(LogLevel.Error).Count(m => m.Contains("'maps/fuzzed.navmesh' refused", StringComparison.Ordinal)));
    }

    private static readonly int[] Boundaries = [0, 1, -1, 2, 3, int.MaxValue, int.MinValue, 1 << 20, -(1 << 20)];

    private static void Damage(MeshBytes mesh, Random random)
    {
        var length = mesh.PayloadLength;
        switch (random.Next(4))
        {
            case 0: // a few flipped bits
                for (var i = random.Next(1, 5); i > 0; i--) mesh.Bytes[20 + random.Next(length)] ^= (byte)(1 << random.Next(8));
                break;
            case 1: // one count, index or range replaced by a boundary value, or nudged by one
            {
                var at = random.Next(length - 3);
                var value = random.Next(3) == 0 ? mesh.Int(at) + (random.Next(2) * 2 - 1) : Boundaries[random.Next(Boundaries.Length)];
                mesh.SetInt(at, value);
                break;
            }
            case 2: // an entry of the range tables, where the reader used to index before checking
            {
                var links = random.Next(2) == 0;
                var at = (links ? mesh.FirstLink : mesh.FirstVertex) + 4 * random.Next(mesh.Polygons + 1);
                mesh.SetInt(at, random.Next(0, (links ? mesh.LinkCount : mesh.Int(mesh.FirstVertex + 4 * mesh.Polygons)) + 40));
                break;
            }
            default: // cut short or padded
                mesh.Resize(Math.Max(0, length + random.Next(-64, 16)));
                break;
        }
    }

    /// <summary>Runs every kind of query over the mesh; any exception fails the test.</summary>
    private static void Exercise(NavMeshData data, Random random)
    {
        using var world = new TestWorld(data, nodes: 64);
        var query = world.Query;
        var min = data.BoundsMin;
        var size = data.BoundsMax - data.BoundsMin;
        var corners = new NavMeshLocation[32];
        for (var i = 0; i < 4; i++)
        {
            var a = query.MapLocation(min + size * new float3(random.NextSingle(), 0.5f, random.NextSingle()), new float3(5f), 0);
            var b = query.MapLocation(min + size * new float3(random.NextSingle(), 0.5f, random.NextSingle()), new float3(5f), 0);
            var (status, path) = world.FindPath(query, a, b);
            if (status.IsSuccess()) query.FindStraightPath(a.position, b.position, path, corners, out _);
            query.CreateLocation(b.position, a.polygon);
        }
        for (var p = 0; p < Math.Min(data.PolygonCount, 20); p++)
        {
            var id = world.Instance.GetPolygonId(p);
            for (var k = 0; k < data.GetNeighbourCount(p); k++)
                query.GetPortalPoints(id, world.Instance.GetPolygonId(data.GetNeighbour(p, k)), out _, out _);
        }
    }
}
