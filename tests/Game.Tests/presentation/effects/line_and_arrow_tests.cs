/*
 * Runs the line system and the arrow target system in a world of their own, beside a scene that
 * holds the managers they feed. A carrier entity describes a line by where its two ends come from;
 * each world update turns carriers into pooled renderers, kept in a map by entity index. The arrow
 * system sends its chosen target to the arrow manager's datas list. Tests change components,
 * update the world and read the map, the pool's counts or that list.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Rendering;
using Engine.Scenes;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.effects;

/// <summary>Line links between entities and the guide arrow's choice of target, in a world of their two systems.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class line_and_arrow_tests : IDisposable
{
    private readonly pool_rig _rig = new(("line", """{ "$type": "EffectPlayer", "effect": "test_line" }"""));
    private readonly World _world;
    private readonly line_renderer_mgr _lines;
    private readonly arrow_leading_mgr _arrow;

    public line_and_arrow_tests()
    {
        _world = DefaultWorldInitialization.CreateWorld("lines", [typeof(line_system), typeof(arrow_ui_target_system)]);
        // Without a rate manager the fixed-step group runs once per world update, so each Update
        // in these tests is exactly one step.
        _world.GetExistingSystem<FixedStepSimulationSystemGroup>()!.SetRateManager(null);
        var holder = new SceneObject("lines", _rig.Scene);
        // The holder stays switched off until templates is set, so that the manager does not wake
        // up with the wrong path.
        holder.SetActive(false);
        _lines = holder.AddComponent<line_renderer_mgr>();
        _lines.templates = "Effects/test";
        holder.SetActive(true);
        _arrow = new SceneObject("arrow", _rig.Scene).AddComponent<arrow_leading_mgr>();
    }

    public void Dispose()
    {
        // The world goes first, while the managers its systems feed still exist.
        _world.Dispose();
        _rig.Dispose();
    }

    private EntityManager EM => _world.EntityManager;

    /// <summary>
    /// Places an entity by its world matrix alone, which is what the line ends and the arrow read.
    /// </summary>
    private Entity At(float3 p)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, new LocalToWorld { Value = float4x4.Translate(p) });
        return e;
    }

    /// <summary>
    /// End a is taken from the creator and end b from what the caller asks for. The target buffer
    /// starts empty, so a carrier bound to a target has no line until one is added.
    /// </summary>
    private Entity Carrier(Entity creator, line_node_entity_type b, anchor_type anchor_b = anchor_type.root)
    {
        var e = At(float3.zero);
        EM.AddComponent(e, LocalTransform.FromPosition(float3.zero));
        EM.AddComponent(e, new common_state_component { source_creator = creator });
        EM.AddComponent(e, new line_component { ndoe_entity_type_a = line_node_entity_type.source_creator, ndoe_entity_type_b = b, anchor_type_b = anchor_b });
        EM.AddBuffer<targets_component>(e);
        return e;
    }

    /// <summary>
    /// Gives null when the carrier has no line at the moment, which several tests rely on.
    /// </summary>
    private LineRenderer? Line(Entity carrier) => _lines.line_renderer_map.TryGetValue(carrier.Index, out var line) ? line.lr : null;

    [Fact]
    public void A_target_bound_line_goes_while_the_target_list_is_empty_and_comes_back_on_a_pooled_renderer()
    {
        var creator = At(new float3(1, 0, 0));
        var target = At(new float3(0, 0, 9));
        var carrier = Carrier(creator, line_node_entity_type.target);
        _world.Update(1f / 60f);
        Assert.Null(Line(carrier));

        EM.GetBuffer<targets_component>(carrier).Add(new targets_component { value = target });
        _world.Update(1f / 60f);
        // The holder and the number of renderers made are kept to show later that the line returns
        // on the same object and nothing new was created.
        var first = _lines.line_renderer_map[carrier.Index].holder;
        var made = _lines.line_pool!.CountAll;
        Assert.Equal((new float3(1, 0, 0), new float3(0, 0, 9)), (Line(carrier)!.GetPosition(0), Line(carrier)!.GetPosition(1)));
        // The system also writes the end it found back to the component, not just to the renderer.
        Assert.Equal(new float3(0, 0, 9), EM.GetComponent<line_component>(carrier).b);

        EM.GetBuffer<targets_component>(carrier).Clear();
        _world.Update(1f / 60f);
        Assert.Null(Line(carrier));
        // The renderer is switched off and kept, not destroyed.
        Assert.False(first.ActiveSelf);

        EM.GetBuffer<targets_component>(carrier).Add(new targets_component { value = target });
        _world.Update(1f / 60f);
        Assert.Same(first, _lines.line_renderer_map[carrier.Index].holder);
        Assert.True(first.ActiveSelf);
        Assert.Equal((made, 1), (_lines.line_pool!.CountAll, _lines.line_pool.CountActive));
    }

    [Fact]
    public void The_pool_grows_ahead_of_the_lines_alive_and_a_warm_fight_of_coming_and_going_lines_allocates_nothing()
    {
        var creator = At(new float3(1, 0, 0));
        var carriers = new Entity[40];
        // With end b on the carrier itself, a line needs no target and appears in the first
        // update.
        for (var i = 0; i < carriers.Length; i++) carriers[i] = Carrier(creator, line_node_entity_type.this_entity);
        _world.Update(1f / 60f);
        // 40 lines alive: made in three growths (16, then 16, then 16), not one by one.
        Assert.Equal((48, 40), (_lines.line_pool!.CountAll, _lines.line_pool.CountActive));
        Assert.All(carriers, c => Assert.NotNull(Line(c)));

        // Each step every other line goes (its target list is empty) and the rest come back, on the renderers kept:
        // nothing is made and nothing allocated.
        void churn(int step)
        {
            // Carriers whose index has the parity of the step are bound to their empty target list
            // and lose their line; the others get one. In step 0 the even ones go and the odd ones
            // come back, and step 1 swaps them.
            for (var i = 0; i < carriers.Length; i++)
            {
                var link = EM.GetComponent<line_component>(carriers[i]);
                link.ndoe_entity_type_b = i % 2 == step % 2 ? line_node_entity_type.target : line_node_entity_type.this_entity;
                EM.SetComponent(carriers[i], link);
            }
            _world.Update(1f / 60f);
        }
        // Four steps take each carrier both ways twice, so first-use costs and growing collections
        // are over before memory is measured.
        for (var step = 0; step < 4; step++) churn(step);
        // This counts what the current thread allocates, churn's own code included, so the helper
        // must not allocate either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var step = 0; step < 20; step++) churn(step);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(48, _lines.line_pool.CountAll);
        Assert.Equal(20, _lines.line_pool.CountActive);
    }

    [Fact]
    public void A_drawn_line_follows_its_ends_on_the_renderer_it_has_and_only_the_carrier_whose_end_moved_changes()
    {
        var moving = At(new float3(1, 0, 0));
        var still = At(new float3(-1, 0, 0));
        var follows = Carrier(moving, line_node_entity_type.this_entity);
        var stays = Carrier(still, line_node_entity_type.this_entity);
        _world.Update(1f / 60f);
        var renderer = Line(follows);
        for (var step = 1; step <= 3; step++)
        {
            // Each end is moved by a different matrix: the creator's sets point 0 and the
            // carrier's own sets point 1. In step 2 the line runs from (1, 2, 0) to (0, 0, 2).
            EM.SetComponent(moving, new LocalToWorld { Value = float4x4.Translate(new float3(1, step, 0)) });
            EM.SetComponent(follows, new LocalToWorld { Value = float4x4.Translate(new float3(0, 0, step)) });
            _world.Update(1f / 60f);
            Assert.Same(renderer, Line(follows));
            Assert.Equal((new float3(1, step, 0), new float3(0, 0, step)), (Line(follows)!.GetPosition(0), Line(follows)!.GetPosition(1)));
            // The second carrier shares the system and the pool, so a mix-up of renderers would
            // show in its points.
            Assert.Equal((new float3(-1, 0, 0), float3.zero), (Line(stays)!.GetPosition(0), Line(stays)!.GetPosition(1)));
        }
        Assert.Equal(2, _lines.line_pool!.CountActive);
    }

    [Theory]
    [InlineData(false, anchor_type.head, 0f)]    // anchors not copied yet: the unit's own matrix, whatever is asked
    [InlineData(true, anchor_type.head, 3f)]
    [InlineData(true, anchor_type.root, 1f)]
    [InlineData(true, anchor_type.none, 1f)]
    public void An_end_takes_the_asked_anchor_once_the_skin_has_copied_its_anchors(bool copied, anchor_type anchor, float height)
    {
        var unit = At(new float3(5, 0, 5));
        // The unit, its root anchor and its head anchor stand at heights 0, 1 and 3, so the height
        // of the line's end tells which matrix was used. Asking for none gives the root.
        EM.AddComponent(unit, new skin_anchor_ltw
        {
            data_copied_from_animation = copied,
            skin_anchor_ltw_data = new skin_anchor_ltw_data { head_ltw = float4x4.Translate(new float3(5, 3, 5)), root_ltw = float4x4.Translate(new float3(5, 1, 5)) },
        });
        var carrier = Carrier(At(float3.zero), line_node_entity_type.this_entity);
        EM.SetComponent(carrier, new common_state_component { source_creator = unit });
        var link = EM.GetComponent<line_component>(carrier);
        link.anchor_type_a = anchor;
        EM.SetComponent(carrier, link);
        _world.Update(1f / 60f);
        Assert.Equal(new float3(5, height, 5), Line(carrier)!.GetPosition(0));
    }

    [Fact]
    public void A_carrier_marked_for_removal_has_no_line_after_its_step_and_an_unknown_id_is_ignored()
    {
        var carrier = Carrier(At(new float3(1, 0, 0)), line_node_entity_type.this_entity);
        _world.Update(1f / 60f);
        Assert.NotNull(Line(carrier));
        // The mark alone is enough: the line goes in the next update, whether or not the entity
        // itself has been removed.
        EM.AddComponent(carrier, new destroy_component());
        _world.Update(1f / 60f);
        Assert.Null(Line(carrier));
        // An id without a line must not throw and must leave the map as it was.
        _lines.destroy_line(12345);
        Assert.Empty(_lines.line_renderer_map);
    }

    private Entity Target(int priority, float3 at, arrow_ui_type type = arrow_ui_type.normal)
    {
        var e = At(at);
        EM.AddComponent(e, new arrow_ui_target { priority = priority, arrow_ui_type = type });
        return e;
    }

    [Fact]
    public void The_arrow_goes_to_the_first_of_the_highest_priority_skipping_targets_being_removed_and_the_origin()
    {
        Target(3, new float3(1, 0, 0));
        // The two targets of priority 5 differ in type and place, so the result shows that the
        // first one wins a tie. Priority 9 would beat both but is marked for removal.
        Target(5, new float3(2, 0, 0), arrow_ui_type.enemy);
        Target(5, new float3(3, 0, 0));
        EM.AddComponent(Target(9, new float3(4, 0, 0)), new destroy_component());
        _world.Update(1f / 60f);
        // A single entry also shows that one update sends one target, not one for each candidate.
        var sent = Assert.Single(_arrow.datas);
        Assert.Equal((new float3(2, 0, 0), arrow_ui_type.enemy, 5), (sent.pos, sent.arrow_ui_type, sent.priority));

        // The second world sends to the same arrow manager, so the first result has to be cleared
        // for the checks on an empty list.
        _arrow.datas.Clear();
        using var bare = DefaultWorldInitialization.CreateWorld("arrow only", [typeof(arrow_ui_target_system)]);
        var em = bare.EntityManager;
        // The smallest priority never beats the starting best.
        var lowest = em.CreateEntity();
        em.AddComponent(lowest, new LocalToWorld { Value = float4x4.Translate(new float3(7, 0, 7)) });
        em.AddComponent(lowest, new arrow_ui_target { priority = int.MinValue });
        bare.Update(1f / 60f);
        Assert.Empty(_arrow.datas);
        // A best target exactly at the origin counts as none.
        var at_origin = em.CreateEntity();
        em.AddComponent(at_origin, new LocalToWorld { Value = float4x4.identity });
        // Priority 100 beats the other target, so the position is the only reason that nothing is
        // sent.
        em.AddComponent(at_origin, new arrow_ui_target { priority = 100 });
        bare.Update(1f / 60f);
        Assert.Empty(_arrow.datas);
    }
}
