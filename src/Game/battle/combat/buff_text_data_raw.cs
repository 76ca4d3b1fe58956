using Engine.Core.Mathematics;
using Engine.Entities;
using Game.core;

namespace Game.battle.combat;

/// <summary>One floating number of a hit-point change, queued by the buff pass for the buff-text interface.</summary>
public struct buff_text_data_raw
{
    public bool is_debuff;
    /// <summary>The signed change of hit points.</summary>
    public double value;
    /// <summary>The change truncated, the buff's crit mark, hero ratio 0.</summary>
    public damage_data damage_data;
    public damage_type damage_type;
    /// <summary>The hit unit's position.</summary>
    public float3 world_pos;
    /// <summary>The buff's.</summary>
    public int deterministic_id;
    public Entity source_team;
    public bool target_is_local_leader;
}
