using Engine.Core.Mathematics;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>One authored create entry; unnamed defaults are 0.</summary>
public sealed class create_object_config
{
    /// <summary>
    /// Objects one entry may make per firing (per target for some kinds): enough for any volley, and a bound on what
    /// one authored number can cost, since every unit of an army may fire the entry each step.
    /// </summary>
    public const int max_count = 100;

    /// <summary>Authoring note; not converted.</summary>
    public string description = "";
    public int index;
    [ContentRange(Min = 0, Max = max_count)]
    public int count = 1;
    public ContentRef prefab;
    public float create_potential = 1;
    public created_source_root_type created_source_root_type;
    public created_targets_type created_targets_type;
    public float3 local_position_offset;
    public float3 local_rotation_offset;
    public exclude_target created_exclude_target;
    public damage_inherit damage_inherit;
    public create_object_type create_object_type;
    public custom_data custom_data;
}

/// <summary>The create list of a template, in authored order. A missing list bakes no buffer; an empty one an empty buffer.</summary>
public sealed class create_object_referenceAuthoring : AuthoringComponent
{
    /// <summary>Entries of one create list at most; each firing walks the whole list.</summary>
    public const int max_entries = 256;

    [ContentCount(max_entries)]
    public List<create_object_config>? create_object_config;
}

public sealed class create_object_referenceAuthoring_baker : Baker<create_object_referenceAuthoring>
{
    public override void Bake(create_object_referenceAuthoring authoring)
    {
        if (!authoring.Enabled) return;
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        if (authoring.create_object_config is null) return;
        AddBuffer<create_object_reference_component>(entity);
        foreach (var config in authoring.create_object_config)
        {
            var prefab = config.prefab.IsEmpty ? Engine.Entities.Entity.Null : GetEntity(config.prefab, TransformUsageFlags.Dynamic);
            // Read the buffer again: baking the template may have moved this entity between chunks.
            EntityManager.GetBuffer<create_object_reference_component>(entity).Add(new create_object_reference_component
            {
                create_object = new create_object
                {
                    index = config.index,
                    create_potential = config.create_potential,
                    count = config.count,
                    prefab = prefab,
                    created_targets_type = config.created_targets_type,
                    created_exclude_target = config.created_exclude_target,
                    damage_inherit = config.damage_inherit,
                    local_position_offset = config.local_position_offset,
                    local_rotation_offset = config.local_rotation_offset,
                    created_source_root_type = config.created_source_root_type,
                    object_Type = config.create_object_type,
                    custom_data = config.custom_data,
                },
            });
        }
    }
}
