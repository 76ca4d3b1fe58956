using Engine.Core.Text;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Game.core;

namespace Game.presentation;

/// <summary>One skin template of the skin pool: its name, that name's hash and the template.</summary>
public struct prefab_pool_skin_data : IBufferElementData
{
    public int name_int;
    public FixedString128 name;
    public Entity prefab;
}

/// <summary>Skin templates that become part of the converted world (nothing looks them up yet), in list order.</summary>
public sealed class prefab_pool_skin : AuthoringComponent
{
    /// <summary>Template files; an empty entry is skipped.</summary>
    public List<ContentRef> pool = [];
}

public sealed class prefab_pool_skin_baker : Baker<prefab_pool_skin>
{
    public override void Bake(prefab_pool_skin authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        AddBuffer<prefab_pool_skin_data>(entity);
        foreach (var entry in authoring.pool)
        {
            if (entry.IsEmpty) continue;
            var prefab = GetEntity(entry, TransformUsageFlags.Dynamic);
            if (prefab == Entity.Null) continue;
            var name = EntityManager.GetName(prefab);
            // Read the buffer again: baking the template may have moved this entity between chunks.
            EntityManager.GetBuffer<prefab_pool_skin_data>(entity).Add(new prefab_pool_skin_data
            {
                name_int = utility.HashStringWithFNV1A32(name),
                name = name,
                prefab = prefab,
            });
        }
    }
}
