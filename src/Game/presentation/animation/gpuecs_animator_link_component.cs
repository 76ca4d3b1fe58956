using Engine.Entities;
using Engine.Rendering;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.presentation;

/// <summary>On an animator entity: the unit whose animation state drives its control record, and the two scales from speed.</summary>
public struct gpuecs_animator_link_component : IComponentData
{
    public Entity role_entity;
    /// <summary>Speed (units per second) to locomotion blend.</summary>
    public float locomotion_param_1;
    /// <summary>Speed (units per second) to locomotion playback rate.</summary>
    public float locomotion_param_2;

    public static gpuecs_animator_link_component of(Entity role) =>
        new() { role_entity = role, locomotion_param_1 = 0.1f, locomotion_param_2 = 0.1f };
}

/// <summary>
/// Makes the skin it sits on the animator of a unit of its template (<see cref="role_entity"/>, "#" for the
/// template's root): the skin's model (drawn in the animated skin) plays its baked clips.
/// </summary>
public sealed class gpuecs_animator_linkAuthoring : AuthoringComponent
{
    public ContentRef role_entity;
    public float locomotion_param_1 = 0.1f;
    public float locomotion_param_2 = 0.1f;
}

/// <summary>
/// Links the animator to its unit and makes it an animated renderer of its model's baked set. An object without a
/// mesh renderer, or whose model has no baked set, is reported and stays unanimated: it keeps its material and gets
/// no control record, so nothing drives it.
/// </summary>
public sealed class gpuecs_animator_linkAuthoring_baker : Baker<gpuecs_animator_linkAuthoring>
{
    public override void Bake(gpuecs_animator_linkAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        var renderer = GetComponent<MeshRendererAuthoring>() is { Enabled: true } r ? r : null;
        var model = renderer?.model ?? "";
        var set = model.Length == 0 ? -1 : BakedAnimations.LoadFor(model, RenderAssets.LoadModel(model));
        if (set < 0)
        {
            var why = model.Length == 0 ? "has no mesh renderer" : $"draws \"{model}\", which has no baked clips (\"{BakedAnimations.BakedPath(model)}\")";
            RenderAssets.Report.Error(Object.File, Object.JsonPath, $"animator '{Object.Name}' {why}; it is not animated");
            return;
        }
        // Only the animated skin plays the pose; any other material would draw the model standing still.
        if (renderer!.material != MaterialLibrary.AnimatedSkin)
            RenderAssets.Report.Error(Object.File, Object.JsonPath, $"animator '{Object.Name}' draws in \"{renderer.material}\", not \"{MaterialLibrary.AnimatedSkin}\"; its clips do not show");
        AnimatedRenderers.Add(EntityManager, entity, set);
        if (authoring.role_entity.IsEmpty)
            RenderAssets.Report.Error(Object.File, Object.JsonPath, $"animator '{Object.Name}' names no role_entity; nothing drives it");
        AddComponent(entity, new gpuecs_animator_link_component
        {
            role_entity = GetEntity(authoring.role_entity, TransformUsageFlags.Dynamic),
            locomotion_param_1 = authoring.locomotion_param_1,
            locomotion_param_2 = authoring.locomotion_param_2,
        });
    }
}
