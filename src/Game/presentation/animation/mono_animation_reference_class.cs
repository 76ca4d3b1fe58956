using Engine.Entities;
using Engine.Scenes;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content;

namespace Game.presentation;

/// <summary>
/// The animation object of a unit drawn by a skeletal animator: the template to make it from, and the object and its
/// behaviour once made. A copy (a unit instantiated from a template) keeps only the template; removing the component
/// (with its entity, or the whole world) destroys the object.
/// </summary>
public sealed class mono_animation_reference_class : IComponentData, IDisposable, ICloneable
{
    public SceneObject? animation_prefab;
    public SceneObject? animation_instance;
    public mono_animation_reference_target? target;

    public void Dispose()
    {
        if (animation_instance is { IsAlive: true } instance) SceneObject.Destroy(instance);
        animation_instance = null;
        target = null;
    }

    public object Clone() => new mono_animation_reference_class { animation_prefab = animation_prefab };
}

/// <summary>Gives a unit template its animation object: <see cref="animation_prefab"/> is the content path of an object template file.</summary>
public sealed class mono_animation_referenceAuthoring : AuthoringComponent
{
    public string animation_prefab = "";
}

/// <summary>
/// Attaches the reference (with the template read from content) and the unit's combined shading, which its
/// animation object shows. A path that reads as no template is reported; the unit then has no animation object.
/// </summary>
public sealed class mono_animation_referenceAuthoring_baker : Baker<mono_animation_referenceAuthoring>
{
    public override void Bake(mono_animation_referenceAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        var template = authoring.animation_prefab.Length == 0 ? null : SceneObjectTemplates.Get(ContentBaking.Main.Reader, authoring.animation_prefab);
        if (template is null)
            Engine.Core.Logging.Log.Error($"{Object.File} '{GetName()}': no animation object \"{authoring.animation_prefab}\"; the unit is not drawn");
        AddComponentObject(entity, new mono_animation_reference_class { animation_prefab = template });
        if (!EntityManager.HasComponent<combine_skin_state_component>(entity)) AddComponent(entity, default(combine_skin_state_component));
    }
}
