using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Fills a <see cref="DrawList"/> with the skinned renderers of scene objects that the view's planes meet: each
/// record its object's world matrix and its material's values. Their bounds are the model's at rest, grown by a
/// half, since a pose may reach past them.
/// </summary>
public sealed class ObjectDrawListBuilder
{
    public void Build(Camera camera, DrawList list)
    {
        Span<float4> planes = stackalloc float4[6];
        camera.CalculateFrustumPlanes(planes);
        list.Begin();
        foreach (var renderer in SkinnedMeshRenderer.Live)
        {
            if (renderer.SharedMaterial is not { IsDestroyed: false } material || RenderAssets.GetMesh(renderer.Mesh) is not { } mesh) continue;
            var m = renderer.WorldMatrix;
            var bounds = new Aabb(mesh.Bounds.Center, mesh.Bounds.Extents * 1.5f).Transform(m);
            if (Outside(bounds, planes))
            {
                list.CulledCount++;
                continue;
            }
            list.Batch(mesh.Id, material.Id)?.Add(m, material);
        }
        list.End();
    }

    private static bool Outside(in Aabb box, ReadOnlySpan<float4> planes)
    {
        foreach (var plane in planes)
        {
            var reach = math.abs(plane.x) * box.Extents.x + math.abs(plane.y) * box.Extents.y + math.abs(plane.z) * box.Extents.z;
            if (plane.x * box.Center.x + plane.y * box.Center.y + plane.z * box.Center.z + plane.w < -reach) return true;
        }
        return false;
    }
}
