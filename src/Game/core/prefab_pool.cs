using Engine.Core.Text;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.core;

/// <summary>One name-to-template entry of the template registry.</summary>
[InternalBufferCapacity(8)]
public struct prefab_pool_data : IBufferElementData
{
    public FixedString128 name;
    public Entity prefab;
}

/// <summary>Authored on one object of the boot sub-scene: every template that spawners look up by name.</summary>
public sealed class prefab_pool : AuthoringComponent
{
    /// <summary>Template files; an empty entry is skipped.</summary>
    public List<ContentRef> pool = [];
}

public sealed class prefab_pool_baker : Baker<prefab_pool>
{
    public override void Bake(prefab_pool authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        AddBuffer<prefab_pool_data>(entity);
        foreach (var entry in authoring.pool)
        {
            if (entry.IsEmpty) continue;
            var prefab = GetEntity(entry, TransformUsageFlags.Dynamic);
            if (prefab == Entity.Null) continue;
            // Read the buffer again: baking the template may have moved this entity between chunks.
            EntityManager.GetBuffer<prefab_pool_data>(entity).Add(new prefab_pool_data
            {
                name = EntityManager.GetName(prefab),
                prefab = prefab,
            });
        }
    }
}
