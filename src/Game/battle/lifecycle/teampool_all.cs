/*
 * Holds the buffer elements and the component behind each team's target pool. After physics,
 * team_get_role_in_range_system clears a team's teampool_all buffer and appends one element per
 * overlap hit, unless the team carries team_death. The relation-specific buffers wrap the common
 * teampool_search_data entry in distinct types, so that one entity can hold them side by side.
 * Equality across those entries rests on the entity alone.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Physics;

namespace Game.battle.lifecycle;

/// <summary>
/// One body of a team's target pool, as the overlap query returned it. The pool is rebuilt from scratch after the
/// physics step of every fixed step and is not filtered by team or alliance: consumers filter.
/// </summary>
public struct teampool_all : IBufferElementData
{
    /// <summary>
    /// Elements stand in the order the overlap query reported them, with no sort by distance or id,
    /// so a consumer must not take the first one for the nearest.
    /// </summary>
    public DistanceHit hit;
}

/// <summary>The team that killed the last unit of a defeated team; a team carrying it is left out of the pool query.</summary>
public struct team_death : IComponentData, IEquatable<team_death>
{
    /// <summary>
    /// While this component is present the pool job skips the team: it neither clears nor refills
    /// the buffer, so earlier hits stay until other code removes them.
    /// </summary>
    public team_info kill_my_last_role_team_info;

    /// <summary>
    /// Only the killer's team id counts: id 2 in alliance 1 equals id 2 in alliance 3. GetHashCode
    /// uses the same field and must change together with this.
    /// </summary>
    public readonly bool Equals(team_death other) => kill_my_last_role_team_info.team_id == other.kill_my_last_role_team_info.team_id;

    public override readonly bool Equals(object? obj) => obj is team_death other && Equals(other);

    public override readonly int GetHashCode() => kill_my_last_role_team_info.team_id;

    public static bool operator ==(team_death left, team_death right) => left.Equals(right);

    public static bool operator !=(team_death left, team_death right) => !left.Equals(right);
}

/// <summary>An entry of a pool split by relation. Declared for such pools; no system fills them.</summary>
public struct teampool_search_data : IEquatable<teampool_search_data>
{
    public Entity entity;
    public float3 position;
    public int team_id;
    public int unique_id;

    /// <summary>
    /// Position, team and unique id are ignored, so two snapshots of one entity taken at different
    /// places are duplicates in a hash set.
    /// </summary>
    public readonly bool Equals(teampool_search_data other) => entity == other.entity;

    public override readonly bool Equals(object? obj) => obj is teampool_search_data other && Equals(other);

    public override readonly int GetHashCode() => entity.GetHashCode();

    public static bool operator ==(teampool_search_data left, teampool_search_data right) => left.Equals(right);

    public static bool operator !=(teampool_search_data left, teampool_search_data right) => !left.Equals(right);
}

public struct teampool_self_team : IBufferElementData, IEquatable<teampool_self_team>
{
    public teampool_search_data data;

    public static implicit operator teampool_search_data(teampool_self_team e) => e.data;

    /// <summary>
    /// Wraps without checking team_id; the caller must choose the type that fits the relation.
    /// </summary>
    public static implicit operator teampool_self_team(teampool_search_data d) => new() { data = d };

    public readonly bool Equals(teampool_self_team other) => data.entity == other.data.entity;

    public override readonly bool Equals(object? obj) => obj is teampool_self_team other && Equals(other);

    public override readonly int GetHashCode() => data.entity.GetHashCode();

    public static bool operator ==(teampool_self_team left, teampool_self_team right) => left.Equals(right);

    public static bool operator !=(teampool_self_team left, teampool_self_team right) => !left.Equals(right);
}

public struct teampool_same_alliance_other_team : IBufferElementData, IEquatable<teampool_same_alliance_other_team>
{
    /// <summary>
    /// The entry carries a team id but no alliance id, so the alliance relation has to be settled
    /// before wrapping, for example from the entity's team_info.
    /// </summary>
    public teampool_search_data data;

    public static implicit operator teampool_search_data(teampool_same_alliance_other_team e) => e.data;

    public static implicit operator teampool_same_alliance_other_team(teampool_search_data d) => new() { data = d };

    public readonly bool Equals(teampool_same_alliance_other_team other) => data.entity == other.data.entity;

    public override readonly bool Equals(object? obj) => obj is teampool_same_alliance_other_team other && Equals(other);

    public override readonly int GetHashCode() => data.entity.GetHashCode();

    public static bool operator ==(teampool_same_alliance_other_team left, teampool_same_alliance_other_team right) => left.Equals(right);

    public static bool operator !=(teampool_same_alliance_other_team left, teampool_same_alliance_other_team right) => !left.Equals(right);
}

public struct teampool_other_alliance : IBufferElementData, IEquatable<teampool_other_alliance>
{
    public teampool_search_data data;

    public static implicit operator teampool_search_data(teampool_other_alliance e) => e.data;

    /// <summary>
    /// C# does not chain two user-defined conversions, so moving an entry here from another
    /// relation's type needs an explicit step through teampool_search_data.
    /// </summary>
    public static implicit operator teampool_other_alliance(teampool_search_data d) => new() { data = d };

    public readonly bool Equals(teampool_other_alliance other) => data.entity == other.data.entity;

    /// <summary>
    /// Matches this wrapper type only: a boxed teampool_search_data with the same entity gives
    /// false.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is teampool_other_alliance other && Equals(other);

    public override readonly int GetHashCode() => data.entity.GetHashCode();

    public static bool operator ==(teampool_other_alliance left, teampool_other_alliance right) => left.Equals(right);

    public static bool operator !=(teampool_other_alliance left, teampool_other_alliance right) => !left.Equals(right);
}
