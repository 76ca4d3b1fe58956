using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;
using Game.core;

namespace Game.battle.combat;

/// <summary>On a pre-reaction carrier: the reaction it gives to each of its targets.</summary>
public struct pre_buff_reaction_config : IComponentData
{
    public pre_buff_reaction_components pbrc;
}

/// <summary>Authoring of a pre-reaction carrier template; the conditions are listed apart because the inline list is not authorable.</summary>
public sealed class pre_buff_reactionAuthoring : AuthoringComponent
{
    /// <summary>Authoring note; not converted.</summary>
    public string description = "";
    [ContentCount(reaction_condition_slots.capacity)]
    public reaction_condition[] conditions = [];
    public pre_buff_reaction_config pre_buff_reaction_config;

    /// <summary>
    /// Editor action: the reaction fires the create entries whose index is the hash of this object's name, so a
    /// carrier's own entries can carry that index without a hand-picked number.
    /// </summary>
    public void auto_set_create_objects_index_on_reaction() =>
        pre_buff_reaction_config.pbrc.create_objects_index_on_reaction = utility.HashStringWithFNV1A32(Owner.Name);
}

public sealed class pre_buff_reactionAuthoring_baker : Baker<pre_buff_reactionAuthoring>
{
    public override void Bake(pre_buff_reactionAuthoring authoring)
    {
        if (!authoring.Enabled) return;
        var config = authoring.pre_buff_reaction_config;
        // Conditions past the inline capacity are dropped; authored data stays within it.
        foreach (var condition in authoring.conditions) config.pbrc.conditions.Add(condition);
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), config);
    }
}
