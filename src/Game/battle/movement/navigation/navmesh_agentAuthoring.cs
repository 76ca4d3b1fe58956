using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities.Transforms;
using Engine.Navigation;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.movement;

/// <summary>A walking or flying unit template's navigation agent, as authored.</summary>
public sealed class navmesh_agentAuthoring : AuthoringComponent
{
    public navmesh_agent_component navmesh_agent_component;

    /// <summary>
    /// The agent type id of the first navigation-mesh agent settings, in index order, named exactly
    /// <paramref name="name"/>; 0 when none is.
    /// </summary>
    public static int GetNavMeshAgentID(string name)
    {
        var world = NavMeshWorld.GetDefaultWorld();
        var count = world.GetSettingsCount();
        for (var i = 0; i < count; i++)
        {
            var id = world.GetSettingsByIndex(i).agentTypeID;
            if (string.Equals(world.GetSettingsNameFromID(id), name, StringComparison.Ordinal)) return id;
        }
        return 0;
    }
}

/// <summary>Gives the unit its agent record, zero settings replaced by the defaults, an empty waypoint list and its path record.</summary>
public sealed class navmesh_agentAuthoring_baker : Baker<navmesh_agentAuthoring>
{
    public const float default_seek_interval = 0.5f;
    public const float default_reach_point_threshold = 0.5f;
    public static readonly float3 default_nav_location_extents = new(10, 10, 10);

    public override void Bake(navmesh_agentAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        var agent = with_defaults(authoring.navmesh_agent_component);
        var name = agent.agent_type.ToString();
        agent.agent_type_id = navmesh_agentAuthoring.GetNavMeshAgentID(name);
        if (agent.agent_type_id == 0 && name != nameof(agent_type.ground))
            Log.Error($"{GetName()}: navigation agent type '{name}' names no agent settings; the unit uses agent type 0");
        AddComponent(entity, agent);
        AddBuffer<nav_waypoint_component>(entity);
        AddComponent(entity, default(nav_path_plan));
    }

    /// <summary>Only an all-zero extents is replaced: (0, 0, 5) is a valid, flat search box.</summary>
    public static navmesh_agent_component with_defaults(navmesh_agent_component agent)
    {
        if (agent.seek_interval == 0) agent.seek_interval = default_seek_interval;
        if (agent.nav_location_extents.Equals(float3.zero)) agent.nav_location_extents = default_nav_location_extents;
        if (agent.reach_point_threshold == 0) agent.reach_point_threshold = default_reach_point_threshold;
        return agent;
    }
}
