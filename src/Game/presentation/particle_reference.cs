using Engine.Core.Text;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.presentation;

/// <summary>What happens to an entity's effect when the entity is destroyed.</summary>
public enum particle_recyle_type
{
    /// <summary>Nothing: the effect ends by itself.</summary>
    self_control = 0,
    recyle_on_entity_destroy = 1,
    /// <summary>Its systems stop emitting; what lives fades out.</summary>
    self_control_stop = 2,
    stop_on_entity_destroy_then_recycle = 3,
}

public enum particle_move_type
{
    follow_entity = 0,
    self_control = 1,
}

public enum sync_role_radius_type
{
    none = 0,
    target = 1,
    source_creator = 2,
    custom_1 = 3,
    custom_in_refer = 4,
}

/// <summary>The one effect an entity owns: its name in the effect library and how it is placed, scaled and ended.</summary>
public struct particle_reference : IComponentData
{
    public FixedString64 prefab_name;
    public particle_recyle_type particle_type;
    public particle_move_type particle_move_type;
    public sync_role_radius_type sync_role_radius_type;
    public float vfx_scale;
    public bool use_world_space;
    public bool debug;
}

/// <summary>Gives an entity template its effect; <see cref="particle_prefab"/> names it ("hit_spark" for "Effects/hit_spark").</summary>
public sealed class particle_referenceAuthoring : AuthoringComponent
{
    public string particle_prefab = "";
    public particle_recyle_type particle_type;
    public particle_move_type particle_move_type;
    public sync_role_radius_type sync_role_radius_type;
    public float vfx_scale = 1f;
    public bool use_world_space;
    public bool debug;
    /// <summary>Notes for the author; not converted.</summary>
    public string description = "";
    public int particles_count_max = 40;
    public int instancesToPreload = 1;
}

public sealed class particle_referenceAuthoring_baker : Baker<particle_referenceAuthoring>
{
    public override void Bake(particle_referenceAuthoring authoring)
    {
        if (string.IsNullOrEmpty(authoring.particle_prefab))
        {
            Engine.Core.Logging.Log.Error($"{Object.File} '{GetName()}': particle_referenceAuthoring names no effect; the entity gets none");
            return;
        }
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), new particle_reference
        {
            prefab_name = new FixedString64(authoring.particle_prefab),
            particle_type = authoring.particle_type,
            particle_move_type = authoring.particle_move_type,
            sync_role_radius_type = authoring.sync_role_radius_type,
            vfx_scale = authoring.vfx_scale,
            use_world_space = authoring.use_world_space,
            debug = authoring.debug,
        });
    }
}
