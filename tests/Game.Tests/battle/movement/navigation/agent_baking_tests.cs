/*
 * Checks how navigation settings written in JSON become components on a unit, and how unusable
 * settings are reported. Most tests pass component text to the bake helper and read the entity
 * back through _bake.EM. Others call the defaulting and agent type lookup functions directly, or
 * run the content reader alone to see its report.
 */
using System.Text.Json;
using Engine.Core.Mathematics;
using Engine.Scenes.Authoring;
using Engine.Scenes.Content;
using Engine.Scenes.Content.Json;
using Game.Boot;
using Game.battle.movement;
using Game.Tests.core;
using Game.Tests.core.units;

namespace Game.Tests.battle.movement.navigation;

[Collection(GameFlowCollection.Name)]
public sealed class agent_baking_tests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case gets a fresh instance here
    /// and Dispose releases it afterwards.
    /// </summary>
    private readonly unit_baking _bake = new();

    public void Dispose() => _bake.Dispose();

    /// <summary>
    /// Takes the inside of the components array, without its brackets, and wraps it in a unit named
    /// walker.
    /// </summary>
    private Engine.Entities.Entity bake(string components) => _bake.Bake($$"""{ "name": "walker", "components": [ {{components}} ] }""");

    [Fact]
    public void Zero_settings_take_their_defaults_and_only_an_all_zero_search_box_is_replaced()
    {
        var defaults = _bake.EM.GetComponent<navmesh_agent_component>(bake("""{ "$type": "navmesh_agentAuthoring" }"""));
        Assert.Equal((0.5f, 0.5f, new float3(10, 10, 10)), (defaults.seek_interval, defaults.reach_point_threshold, defaults.nav_location_extents));

        // The search box counts as unset only when all three extents are zero: (0, 0, 5) is kept
        // as it is, and so is the interval of 2.
        var flat = navmesh_agentAuthoring_baker.with_defaults(new navmesh_agent_component { nav_location_extents = new float3(0, 0, 5), seek_interval = 2 });
        Assert.Equal((2f, new float3(0, 0, 5)), (flat.seek_interval, flat.nav_location_extents));
    }

    [Theory]
    [InlineData("ground", 0)]
    [InlineData("air", 1)]
    public void The_agent_type_selects_the_mesh_settings_of_its_name(string type, int id)
    {
        // The area mask is a comma-separated list of names whose flags are combined with a bitwise
        // or.
        var e = bake($$"""{ "$type": "navmesh_agentAuthoring", "navmesh_agent_component": { "agent_type": "{{type}}", "area_mask": "Walkable, water" } }""");
        var agent = _bake.EM.GetComponent<navmesh_agent_component>(e);
        Assert.Equal(id, agent.agent_type_id);
        Assert.Equal(nav_area.Walkable | nav_area.water, agent.area_mask);
        Assert.Equal(0, _bake.EM.GetBuffer<nav_waypoint_component>(e).Length);
    }

    [Fact]
    public void An_agent_type_name_without_mesh_settings_selects_agent_type_zero()
    {
        // An unknown name yields 0, the same id that "ground" bakes to, so the id alone does not
        // tell the two apart.
        Assert.Equal(0, navmesh_agentAuthoring.GetNavMeshAgentID("hover"));
        Assert.Equal(0, navmesh_agentAuthoring.GetNavMeshAgentID("Ground"));
        Assert.Equal(1, navmesh_agentAuthoring.GetNavMeshAgentID("air"));
    }

    [Theory]
    [InlineData("""{ "agent_type": 7 }""", "navmesh_agent_component.agent_type", ContentSeverity.Error, "7 is not a agent_type")]
    [InlineData("""{ "seek_interval": -1 }""", "navmesh_agent_component.seek_interval", ContentSeverity.Warning, "0 used")]
    [InlineData("""{ "reach_point_threshold": 1e9 }""", "navmesh_agent_component.reach_point_threshold", ContentSeverity.Warning, "0 used")]
    public void Agent_settings_the_game_cannot_use_are_reported_where_they_stand(string agent, string path, ContentSeverity severity, string message)
    {
        // Reads the document without baking it, so the report holds only what the reader itself
        // found. Types are registered before the reader is given the type table.
        GameBoot.RegisterCode();
        var report = new ContentReport(log: false);
        var reader = new ContentObjectReader(ContentTypes.Main, report);
        using var document = JsonDocument.Parse(
            $$"""{ "name": "walker", "components": [ { "$type": "navmesh_agentAuthoring", "navmesh_agent_component": {{agent}} } ] }""",
            ContentJson.DocumentOptions);
        reader.ReadObject(document.RootElement, "Templates/walker", "$", typeof(AuthoringComponent));

        // One bad value must give exactly one problem, placed by its full JSON path. The warnings
        // say that 0 is used, and zero is the value that with_defaults later turns into 0.5 for
        // both of these fields.
        var problem = Assert.Single(report.Problems);
        Assert.Equal((severity, "$.components[0]." + path), (problem.Severity, problem.JsonPath));
        Assert.Contains(message, problem.Message);
    }

    [Fact]
    public void A_disabled_agent_gives_the_unit_neither_record_nor_waypoints()
    {
        var e = bake("""{ "$type": "navmesh_agentAuthoring", "$enabled": false }""");
        Assert.False(_bake.EM.HasComponent<navmesh_agent_component>(e));
        Assert.False(_bake.EM.HasBuffer<nav_waypoint_component>(e));
    }

    [Theory]
    [InlineData("", true, true)]
    [InlineData(""", "move_exclude": false""", false, true)]
    [InlineData(""", "rotate_exclude": false""", true, false)]
    public void The_exclusions_add_their_tags_by_their_flags(string fields, bool move, bool rotate)
    {
        // The extra fields begin with a comma because they are pasted straight after the $type
        // entry. With no fields both tags are added, so each flag only serves to switch its own
        // tag off.
        var e = bake($$"""{ "$type": "move_excludeAuthoring"{{fields}} }""");
        Assert.Equal((move, rotate), (_bake.EM.HasComponent<move_exclude>(e), _bake.EM.HasComponent<rotate_exclude>(e)));
    }

    [Fact]
    public void A_pre_skill_point_turns_a_cooldown_of_zero_into_three_seconds_and_keeps_its_timer()
    {
        // The cooldown is left out and so reads as zero, which becomes 3; the timer is given and
        // stays at 0.5.
        var e = bake("""{ "$type": "role_pre_skill_destinationAuthoring", "destination": [1, 2, 3], "set_cooldown_timer": 0.5 }""");
        var point = _bake.EM.GetComponent<single_role_pre_skill_destination>(e);
        Assert.Equal((new float3(1, 2, 3), 3f, 0.5f), (point.destination, point.set_cooldown, point.set_cooldown_timer));
    }
}
