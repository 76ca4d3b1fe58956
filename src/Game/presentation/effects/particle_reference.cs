using Engine.Core.Logging;
using Engine.Core.Text;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.presentation;

/// <summary>What becomes of an entity's effect when the entity is destroyed.</summary>
public enum particle_recyle_type
{
    /// <summary>Nothing: the effect ends by its own life time.</summary>
    self_control = 0,
    recyle_on_entity_destroy = 1,

    /// <summary>Its particle systems stop emitting; the copy stays in use.</summary>
    self_control_stop = 2,
    stop_on_entity_destroy_then_recycle = 3,
}

public enum particle_move_type
{
    follow_entity = 0,
    self_control = 1,
}

/// <summary>What the effect is scaled to when it appears.</summary>
public enum sync_role_radius_type
{
    none = 0,
    target = 1,
    source_creator = 2,
    custom_1 = 3,
    custom_in_refer = 4,
}

/// <summary>The one effect an entity owns: the pooled template's name and how the effect is placed, scaled and ended.</summary>
public struct particle_reference : IComponentData
{
    public FixedString64 prefab_name;
    public particle_recyle_type particle_type;
    public particle_move_type particle_move_type;
    public sync_role_radius_type sync_role_radius_type;
    public float vfx_scale;

    /// <summary>The pose comes from the world matrix; otherwise from the local transform.</summary>
    public bool use_world_space;

    /// <summary>Logs the template's name when the effect appears.</summary>
    public bool debug;
}

/// <summary>Marks an entity whose effect has been spawned and bound.</summary>
public struct has_particle : IComponentData;

public sealed class particle_referenceAuthoring : AuthoringComponent
{
    /// <summary>The effect template's name (the pool item's).</summary>
    public string particle_prefab = "";

    public particle_recyle_type particle_type;
    public particle_move_type particle_move_type;
    public sync_role_radius_type sync_role_radius_type;
    public float vfx_scale = 1f;
    public bool use_world_space;
    public bool debug;
    public string description = "";
    public int particles_count_max = 40;
    public int instancesToPreload = 1;
}

public sealed class particle_referenceAuthoring_baker : Baker<particle_referenceAuthoring>
{
    public override void Bake(particle_referenceAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        if (string.IsNullOrEmpty(authoring.particle_prefab))
        {
            Log.Error($"particle_referenceAuthoring on '{authoring.Owner.Name}' names no effect template; it gets no effect");
            return;
        }
        if (!FixedString64.TryCreate(authoring.particle_prefab, out var name))
        {
            Log.Error($"particle_referenceAuthoring on '{authoring.Owner.Name}': the effect name '{authoring.particle_prefab}' is longer than {FixedString64.Capacity} bytes; it gets no effect");
            return;
        }
        AddComponent(entity, new particle_reference
        {
            prefab_name = name,
            particle_type = authoring.particle_type,
            particle_move_type = authoring.particle_move_type,
            sync_role_radius_type = authoring.sync_role_radius_type,
            vfx_scale = authoring.vfx_scale,
            use_world_space = authoring.use_world_space,
            debug = authoring.debug,
        });
    }
}
