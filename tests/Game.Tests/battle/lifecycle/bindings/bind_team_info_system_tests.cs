/*
 * Checks that an object carrying bind_team_info takes over the team of the entity it is bound to,
 * and when it keeps its own. The Bound helper builds such an object for any binding kind; tests
 * then change, destroy or omit the bound entity, step the world and compare team_info values. A
 * change of team is also logged at error level, so the log shows how often the system acted.
 */
using Engine.Core.Logging;
using Engine.Entities;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.bindings;

[Collection(GameFlowCollection.Name)]
public sealed class bind_team_info_system_tests : IDisposable
{
    private readonly bindings_world _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Works for team entities as well as units and objects, because Thing copies the team's
    /// team_info onto what it creates.
    /// </summary>
    private team_info Team(Entity e) => _w.EM.GetComponent<team_info>(e);

    /// <summary>
    /// The slots that are not bound hold a bystander of team (5, 5), so following the wrong
    /// reference would move the object to a team that no test expects.
    /// </summary>
    private Entity Bound(bine_target_type binding, Entity bound, Entity team)
    {
        var bystander = _w.Thing(_w.Team(5, 5));
        var obj = binding switch
        {
            bine_target_type.source_creator => _w.Created(bound, bystander, team, bystander),
            bine_target_type.source => _w.Created(bystander, bound, team, bystander),
            _ => _w.Created(bystander, bystander, team, bound, bystander),
        };
        _w.EM.AddComponent(obj, new bind_team_info { bine_target_type = binding });
        return obj;
    }

    public static TheoryData<bine_target_type> Bindings => new()
    {
        bine_target_type.source_creator, bine_target_type.source, bine_target_type.target,
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void Objects_of_a_converted_unit_switch_team_in_the_next_step_and_each_change_is_logged_once(bine_target_type binding)
    {
        using var log = MemoryLogSink.Attach();
        var home = _w.Team(1, 1);
        var other = _w.Team(2, 3);
        var unit = _w.Thing(home);
        var first = Bound(binding, unit, home);
        var second = Bound(binding, unit, home);
        // While the teams agree, nothing is logged. This makes the two messages counted at the end
        // belong to the conversion alone.
        _w.Step(2);
        Assert.Empty(log.Messages(LogLevel.Error));

        _w.EM.SetComponent(unit, Team(other));
        _w.Step();

        Assert.Equal(Team(other), Team(first));
        Assert.Equal(Team(other), Team(second));
        _w.Step(3);
        // Two objects changed once each, giving two messages. The three extra steps would add more
        // if the system wrote the team again after it already matched.
        Assert.Equal(["bind team info", "bind team info"], log.Messages(LogLevel.Error));
    }

    public static TheoryData<string> Unchanged => new()
    {
        // what the bound entity is like when the object's own team differs from it
        "same_team_id_other_alliance",
        "gone",
        "null",
        "without_team",
        "object_marked",
    };

    [Theory]
    [MemberData(nameof(Unchanged))]
    public void The_team_binding_leaves_the_team_alone(string bound_kind)
    {
        using var log = MemoryLogSink.Attach();
        var own = _w.Team(1, 1);
        // Team(4, 1) differs from the object's Team(1, 1) in alliance only, and that is not enough
        // to trigger a change. The "gone" and "object_marked" cases start from a live entity of
        // team (2, 2), which would otherwise be taken over.
        var bound = bound_kind switch
        {
            "same_team_id_other_alliance" => _w.Thing(_w.Team(4, 1)),
            "without_team" => _w.Thing(),
            "null" => Entity.Null,
            _ => _w.Thing(_w.Team(2, 2)),
        };
        var obj = Bound(bine_target_type.source_creator, bound, own);
        if (bound_kind == "gone") _w.EM.DestroyEntity(bound);
        if (bound_kind == "object_marked") _w.EM.AddComponent(obj, new destroy_component());

        _w.Step();

        Assert.Equal(Team(own), Team(obj));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_team_bound_object_keeps_its_last_team_once_the_bound_entity_is_gone()
    {
        var unit = _w.Thing(_w.Team(1, 1));
        var obj = Bound(bine_target_type.target, unit, _w.Team(1, 1));
        var other = _w.Team(2, 2);
        _w.EM.SetComponent(unit, Team(other));
        // This step must run before the unit is destroyed, or the object would still hold team (1,
        // 1) and have no new team to keep.
        _w.Step();
        _w.EM.DestroyEntity(unit);

        _w.Step(3);

        Assert.Equal(Team(other), Team(obj));
    }

    /// <summary>
    /// Unlike bind_destroy, which marks an object whose target list is empty, this binding leaves
    /// such an object as it is.
    /// </summary>
    [Fact]
    public void An_object_bound_to_its_first_target_with_no_targets_keeps_its_team()
    {
        var own = _w.Team(1, 1);
        var obj = _w.Created(Entity.Null, Entity.Null, own);
        _w.EM.AddComponent(obj, new bind_team_info { bine_target_type = bine_target_type.target });

        _w.Step(2);

        Assert.Equal(Team(own), Team(obj));
    }
}
