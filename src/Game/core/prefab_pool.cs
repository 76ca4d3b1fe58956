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

public sealed class prefab_pool_baker : template_list_baker<prefab_pool, prefab_pool_data>
{
    protected override List<ContentRef> templates(prefab_pool authoring) => authoring.pool;

    protected override prefab_pool_data element(string name, Entity prefab) => new() { name = name, prefab = prefab };
}
