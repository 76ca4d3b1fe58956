using Engine.Core.Resources;
using Engine.Rendering;
using Engine.Scenes.Baking;
using Game.core;

namespace Game.presentation;

/// <summary>
/// Until unit templates list skin renderers of their own, every unit is drawn by its own entity: the model of its
/// kind ("Models/" + the template's name) in the skin material, whose team parts take the unit's
/// <see cref="Game.battle.lifecycle.team_color"/>. A model with a baked animation set is drawn in the animated
/// skin instead, and the unit entity is its own animator, linked to itself for
/// <see cref="gpuecs_animator_link_system"/>. A template that names a renderer itself keeps it; a kind without a
/// model is reported and drawn as the placeholder block, and a unit drawn by an animation object
/// (<see cref="mono_animation_referenceAuthoring"/>) gets no renderer here.
/// </summary>
public sealed class role_skin_bridge_baker : Baker<role_state_componentAuthoring>
{
    public const string model_folder = "Models/";

    public override void Bake(role_state_componentAuthoring authoring)
    {
        // A unit that names a renderer keeps it; one drawn by an animation object is not drawn by its entity.
        if (GetComponent<MeshRendererAuthoring>() is { Enabled: true } || GetComponent<mono_animation_referenceAuthoring>() is { Enabled: true }) return;
        var path = model_folder + GetName();
        int mesh;
        if (ContentResources.Exists(path)) mesh = RenderAssets.LoadModel(path);
        else
        {
            RenderAssets.Report.Error(Object.File, Object.JsonPath, $"unit '{GetName()}' has no model \"{path}\"; it is drawn as the placeholder block");
            mesh = RenderAssets.Placeholder.Id;
        }
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        var set = mesh == RenderAssets.Placeholder.Id ? -1 : BakedAnimations.LoadFor(path, mesh);
        var skin = MaterialLibrary.Find(set >= 0 ? MaterialLibrary.AnimatedSkin : MaterialLibrary.Skin)!;
        RenderBaking.AddRenderer(EntityManager, entity, mesh, skin);
        if (set < 0) return;
        AnimatedRenderers.Add(EntityManager, entity, set);
        AddComponent(entity, gpuecs_animator_link_component.of(entity));
    }
}
