using Engine.Entities;

namespace Game.battle.combat;

/// <summary>The spells of a unit in button order. Instances share the array: spells are read-only assets.</summary>
public sealed class spell_config_class : IComponentData, ICloneable, IDisposable
{
    public spell_config_base?[] configs = [];

    public object Clone() => new spell_config_class { configs = configs };

    public void Dispose() { }

    /// <summary>Gives a spawned commander its spells; a computer-controlled one also the hit-point rule.</summary>
    public static void equip(EntityManager em, Entity commander, spell_config_base?[] spells, bool ai_controlled)
    {
        em.AddComponentObject(commander, new spell_config_class { configs = spells ?? [] });
        if (!ai_controlled) return;
        em.AddComponent(commander, new spell_state { cd_timer = 0 });
        em.AddComponent<ai_release_spell>(commander);
    }
}

/// <summary>Seconds before the hit-point rule may fire again.</summary>
public struct spell_state : IComponentData
{
    public float cd_timer;
}

/// <summary>Tag: the unit's spells are fired by the hit-point rule.</summary>
public struct ai_release_spell : IComponentData;

/// <summary>
/// A pending request to fire the spell with <see cref="spell_id"/>. A list, so two spells fired before
/// <c>spell_system</c> runs are both handled; the system empties it in place instead of removing it, so a request
/// added between its run and the next playback is not dropped with the component.
/// </summary>
[InternalBufferCapacity(4)]
public struct spell_release_input : IBufferElementData
{
    public int spell_id;

    /// <summary>Adds a request at once (main thread).</summary>
    public static void add(EntityManager em, Entity caster, int spell_id)
    {
        var requests = em.HasBuffer<spell_release_input>(caster) ? em.GetBuffer<spell_release_input>(caster) : em.AddBuffer<spell_release_input>(caster);
        requests.Add(new spell_release_input { spell_id = spell_id });
    }
}
