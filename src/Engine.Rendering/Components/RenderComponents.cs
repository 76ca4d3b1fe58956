using Engine.Entities;

namespace Engine.Rendering;

/// <summary>
/// Makes an entity a renderer: the mesh and the material it is drawn with, as ids of <see cref="RenderAssets"/>
/// and <see cref="MaterialLibrary"/>. Drawn where its <see cref="WorldRenderBounds"/> meets the camera's view,
/// unless it is disabled or tagged <see cref="DisableRendering"/>.
/// </summary>
public struct MaterialMeshInfo : IComponentData
{
    public int Mesh;
    public int Material;

    public MaterialMeshInfo(int mesh, int material)
    {
        Mesh = mesh;
        Material = material;
    }
}

/// <summary>The renderer's bounds in its own space (the mesh's bounds), from which the world bounds follow.</summary>
public struct RenderBounds : IComponentData
{
    public Aabb Value;
}

/// <summary>The renderer's bounds in the world, refreshed every frame from its world matrix; what culling tests.</summary>
public struct WorldRenderBounds : IComponentData
{
    public Aabb Value;

    public readonly Core.Mathematics.float3 Center => Value.Center;
    public readonly Core.Mathematics.float3 Extents => Value.Extents;
}

/// <summary>Keeps a renderer out of every draw list while it is on the entity (the entity stays in queries).</summary>
public struct DisableRendering : IComponentData;
