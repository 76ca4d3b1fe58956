/*
 * Bakes a random map per seed and checks the result for structural soundness rather than exact
 * shapes. RandomMap derives the whole map from the seed, so a failing seed can be rerun. The test
 * goes from the log and a serialize round trip to each ground polygon and its links.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Navigation.Tests;

/// <summary>
/// Random maps of turned boxes, area patches, box tops and a hill: whatever the bake makes of them must be a mesh
/// the reader accepts, of convex clockwise polygons of at most six corners whose neighbours share whole edges.
/// </summary>
public class BakeInvariantTests
{
    private static NavMeshBuildInput RandomMap(int seed)
    {
        var random = new Random(seed);
        var input = new NavMeshBuildInput();
        var heights = new float[31, 31];
        // Even seeds give flat ground, odd ones a hill of up to 1.5 m. 31 samples 2 m apart span
        // 60 m, the range the box centres are drawn from.
        for (var x = 0; x <= 30; x++)
        for (var z = 0; z <= 30; z++) heights[x, z] = seed % 2 == 0 ? 0f : 1.5f * MathF.Sin(x * 0.3f + seed) * MathF.Cos(z * 0.2f);
        input.Sources.Add(NavMeshBuildSource.HeightField("ground", heights, float2.zero, 2f));
        for (var i = 0; i < 14; i++)
        {
            var center = new float3(random.NextSingle() * 60f, 1f, random.NextSingle() * 60f);
            var half = new float3(0.3f + random.NextSingle() * 4f, 1f + random.NextSingle(), 0.3f + random.NextSingle() * 4f);
            var turn = quaternion.RotateY(random.NextSingle() * MathF.PI);
            // 14 rounds make 5 rocks, 5 mud patches and 4 crates. Mud gets 2 more half height, and
            // its area alternates between 4 and 3. Crates do not use the turn.
            switch (i % 3)
            {
                case 0: input.Volumes.Add(new NavMeshBoxVolume($"rock {i}", center, half, turn, NavMeshAreas.NotWalkable)); break;
                case 1: input.Volumes.Add(new NavMeshBoxVolume($"mud {i}", center, half + new float3(0f, 2f, 0f), turn, 3 + i % 2)); break;
                default: input.Sources.Add(NavMeshBuildSource.Box($"crate {i}", center, half)); break;
            }
        }
        return input;
    }

    [Theory]
    [MemberData(nameof(TestMaps.Seeds), MemberType = typeof(TestMaps))]
    public void Random_maps_bake_into_sound_meshes(int seed)
    {
        using var log = MemoryLogSink.Attach();
        var data = TestMaps.Bake(RandomMap(seed));

        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.StartsWith("navigation bake", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.StartsWith("navigation bake: piece", StringComparison.Ordinal));
        Assert.NotNull(NavMeshData.Deserialize(data.Serialize(), $"random map {seed}"));
        // Keeps the loop below from passing on an almost empty mesh.
        Assert.True(TestMaps.GroundPolygons(data) > 10);
        for (var p = 0; p < TestMaps.GroundPolygons(data); p++)
        {
            var n = data.GetPolygonVertexCount(p);
            Assert.InRange(n, 3, 6);
            for (var k = 0; k < n; k++)
            {
                // Corners wrap: with n = 4 and k = 3 this tests corners 3, 0 and 1. A clockwise
                // turn gives a negative cross product, and 1e-4 lets nearly straight corners pass.
                var turn = PolygonGeometry.Cross(data.GetPolygonVertex(p, k), data.GetPolygonVertex(p, (k + 1) % n), data.GetPolygonVertex(p, (k + 2) % n));
                Assert.True(turn <= 1e-4f, $"polygon {p} turns left at corner {(k + 1) % n}");
            }
            for (var l = data.PolyFirstLink[p]; l < data.PolyFirstLink[p + 1]; l++)
            {
                var link = data.Links[l];
                var back = data.FindLink(link.Target, p);
                Assert.True(back >= 0, $"polygon {link.Target} does not link back to {p}");
                // Seen from the neighbour, left and right swap. Exact equality shows that both
                // sides share the same whole edge, not just an overlap.
                Assert.Equal(data.LinkPortalLeft[l], data.LinkPortalRight[back]);
                Assert.Equal(data.LinkPortalRight[l], data.LinkPortalLeft[back]);
            }
        }
    }
}
