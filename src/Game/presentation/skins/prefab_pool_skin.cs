using Engine.Core.Text;
using Engine.Entities;
using Engine.Scenes.Authoring;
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

public sealed class prefab_pool_skin_baker : template_list_baker<prefab_pool_skin, prefab_pool_skin_data>
{
    protected override List<ContentRef> templates(prefab_pool_skin authoring) => authoring.pool;

    protected override prefab_pool_skin_data element(string name, Entity prefab) =>
        new() { name_int = utility.HashStringWithFNV1A32(name), name = name, prefab = prefab };
}
