using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;
using Game.core;

namespace Game.battle.combat;

/// <summary>Who receives a buff made from a carrier entry.</summary>
public enum buff_target_on_add_type
{
    /// <summary>The listed target.</summary>
    target = 0,
    /// <summary>The carrier's source creator, once per listed target.</summary>
    source_creator = 1,
}

/// <summary>Whose position is the damage's source position when a buff is made.</summary>
public enum direction_on_init_source_type
{
    source_creator = 0,
    source = 1,
}

public struct buff_config_data
{
    public buff_target_on_add_type buff_target_on_add_type;
    public direction_on_init_source_type source_type;
}

/// <summary>One buff template of a carrier: the buff to copy and how it is handed out.</summary>
[InternalBufferCapacity(2)]
public struct buff_config_list : IBufferElementData
{
    public buff_component buff_component;
    public buff_config_data buff_config_data;
}

/// <summary>The buff list of a carrier template, in authored order; a missing list bakes an empty buffer.</summary>
public sealed class buff_config_listAuthoring : AuthoringComponent
{
    /// <summary>Buffs one carrier gives at most; each is added to every target.</summary>
    public const int max_entries = 64;

    /// <summary>Authoring note; not converted.</summary>
    public string description = "";
    [ContentCount(max_entries)]
    public List<buff_config_list>? buff_config_list;

    /// <summary>Gives the entries consecutive ids from the hash of the owning object's name.</summary>
    public void auto_set_buff_id() => auto_set_buff_id(Owner.Name);

    /// <summary>Entry i gets hash(<paramref name="name"/>) + i, wrapping at 32 bits.</summary>
    public void auto_set_buff_id(string name)
    {
        if (buff_config_list is null) return;
        var h = utility.HashStringWithFNV1A32(name);
        for (var i = 0; i < buff_config_list.Count; i++)
        {
            var entry = buff_config_list[i];
            entry.buff_component.buff_id = unchecked(h + i);
            buff_config_list[i] = entry;
        }
    }
}

public sealed class buff_config_listAuthoring_baker : Baker<buff_config_listAuthoring>
{
    public override void Bake(buff_config_listAuthoring authoring)
    {
        if (!authoring.Enabled) return;
        var buffer = AddBuffer<buff_config_list>(GetEntity(TransformUsageFlags.Dynamic));
        if (authoring.buff_config_list is null) return;
        foreach (var entry in authoring.buff_config_list) buffer.Add(entry);
    }
}
