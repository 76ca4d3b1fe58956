using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content;

namespace Engine.Rendering;

/// <summary>
/// Draws the object with a model: <see cref="model"/> is the content path of a model file ("Models/rock"),
/// <see cref="material"/> the name of a material of <see cref="MaterialLibrary"/> ("skin" when left out). Bakes
/// <see cref="MaterialMeshInfo"/>, <see cref="RenderBounds"/> and <see cref="WorldRenderBounds"/>; an unreadable
/// model bakes the placeholder block and an unknown material the skin, both reported.
/// </summary>
[DisallowMultiple]
public sealed class MeshRendererAuthoring : AuthoringComponent
{
    public string model = "";
    public string material = MaterialLibrary.Skin;
}

public sealed class MeshRendererAuthoring_baker : Baker<MeshRendererAuthoring>
{
    public override void Bake(MeshRendererAuthoring authoring)
    {
        var where = $"{Object.File} object '{Object.Name}'";
        int mesh;
        if (string.IsNullOrWhiteSpace(authoring.model))
        {
            RenderAssets.Report.Error(Object.File, Object.JsonPath, $"'{Object.Name}': a mesh renderer needs a \"model\"; the placeholder is drawn");
            mesh = RenderAssets.Placeholder.Id;
        }
        else mesh = RenderAssets.LoadModel(authoring.model);
        var material = MaterialLibrary.FindOrSkin(authoring.material, where);
        RenderBaking.AddRenderer(EntityManager, GetEntity(TransformUsageFlags.Renderable), mesh, material);
    }
}

/// <summary>Registration of the render layer's content types (its authoring and its behaviours) and bakers.</summary>
public static class RenderBaking
{
    public static void Register(ContentTypes types, BakerRegistry bakers)
    {
        types.Register(typeof(MeshRendererAuthoring));
        // Behaviours of scene-object templates: animated objects and their effects.
        types.Register(typeof(Animator));
        types.Register(typeof(SkinnedMeshRenderer));
        types.Register(typeof(LookAtSolver));
        types.Register(typeof(AimSolver));
        types.Register(typeof(EffectPlayer));
        bakers.Register(new MeshRendererAuthoring_baker());
    }

    /// <summary>Makes <paramref name="entity"/> a renderer of a mesh (an id of <see cref="RenderAssets"/>) in a material.</summary>
    public static void AddRenderer(EntityManager manager, Entity entity, int mesh, Material material)
    {
        var bounds = RenderAssets.GetMesh(mesh)?.Bounds ?? default;
        manager.AddComponent(entity, new MaterialMeshInfo(mesh, material.Id));
        manager.AddComponent(entity, new RenderBounds { Value = bounds });
        manager.AddComponent(entity, new WorldRenderBounds { Value = bounds });
    }
}
