using Engine.Core.Mathematics;

namespace Engine.Navigation;

/// <summary>
/// Triangles of a map object that agents may stand on, in the object's frame, placed by <see cref="Transform"/>.
/// Triangles steeper than the agent's slope are kept out by the bake; <see cref="Area"/> tags the rest
/// (<see cref="NavMeshAreas.NotWalkable"/> makes the object block instead).
/// </summary>
public sealed class NavMeshBuildSource(string name, float3[] vertices, int[] indices)
{
    public string Name { get; } = name;
    public float3[] Vertices { get; } = vertices;
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices { get; } = indices;
    public float4x4 Transform { get; init; } = float4x4.identity;
    public int Area { get; init; } = NavMeshAreas.Walkable;

    /// <summary>A flat rectangle at height <paramref name="y"/> between two corners (x, z).</summary>
    public static NavMeshBuildSource Quad(string name, float2 min, float2 max, float y) => new(name,
        [new float3(min.x, y, min.y), new float3(min.x, y, max.y), new float3(max.x, y, max.y), new float3(max.x, y, min.y)],
        [0, 1, 2, 0, 2, 3]);

    /// <summary>A closed box of 12 triangles: its top can be walked on, its sides and bottom cannot.</summary>
    public static NavMeshBuildSource Box(string name, float3 center, float3 halfExtents)
    {
        var vertices = new float3[8];
        for (var i = 0; i < 8; i++)
            vertices[i] = center + new float3((i & 1) == 0 ? -halfExtents.x : halfExtents.x, (i & 2) == 0 ? -halfExtents.y : halfExtents.y,
                (i & 4) == 0 ? -halfExtents.z : halfExtents.z);
        // Bit 0 is +x, bit 1 is +y, bit 2 is +z; each face as two triangles.
        return new NavMeshBuildSource(name, vertices,
            [2, 6, 7, 2, 7, 3, 0, 1, 5, 0, 5, 4, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5, 0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6]);
    }

    /// <summary>
    /// A height field: <paramref name="heights"/>[x, z] is the height of the sample at origin + (x, z) · spacing.
    /// </summary>
    public static NavMeshBuildSource HeightField(string name, float[,] heights, float2 origin, float spacing)
    {
        var nx = heights.GetLength(0);
        var nz = heights.GetLength(1);
        var vertices = new float3[nx * nz];
        for (var x = 0; x < nx; x++)
        for (var z = 0; z < nz; z++)
            vertices[x * nz + z] = new float3(origin.x + x * spacing, heights[x, z], origin.y + z * spacing);
        var indices = new List<int>();
        for (var x = 0; x + 1 < nx; x++)
        for (var z = 0; z + 1 < nz; z++)
        {
            int a = x * nz + z, b = a + 1, c = a + nz + 1, d = a + nz;
            indices.AddRange([a, b, c, a, c, d]);
        }
        return new NavMeshBuildSource(name, vertices, [.. indices]);
    }
}

/// <summary>
/// An authored box: with <see cref="NavMeshAreas.NotWalkable"/> it is an obstacle that carves every cell whose
/// agent-height column it overlaps; with any other area it tags the walkable cells whose surface lies inside it.
/// Later volumes win where they overlap.
/// </summary>
public readonly record struct NavMeshBoxVolume(string Name, float3 Center, float3 HalfExtents, quaternion Rotation, int Area)
{
    public static NavMeshBoxVolume Obstacle(string name, float3 center, float3 halfExtents) =>
        new(name, center, halfExtents, quaternion.identity, NavMeshAreas.NotWalkable);
}

/// <summary>
/// An authored off-mesh link: agents may go from <see cref="Start"/> to <see cref="End"/> (and back when
/// <see cref="Bidirectional"/>) even where no ground joins them. Both ends must lie on the baked mesh.
/// </summary>
public readonly record struct NavMeshLinkSource(string Name, float3 Start, float3 End, bool Bidirectional = true, int Area = NavMeshAreas.Walkable);

/// <summary>Everything a bake reads, in world space.</summary>
public sealed class NavMeshBuildInput
{
    public List<NavMeshBuildSource> Sources { get; } = [];
    public List<NavMeshBoxVolume> Volumes { get; } = [];
    public List<NavMeshLinkSource> Links { get; } = [];
}
