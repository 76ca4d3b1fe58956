/*
 * Checks how set_start_transform_system places a new object from its rule: which pose it starts
 * from, how the offset and the random ring are framed, and what rotation it gets. The constructor
 * builds a world with a source, a creator and a target at known poses; a test creates an object
 * with one rule, steps the world and compares the resulting LocalTransform. Later tests cover
 * seeding, skin anchors, the one-time placement with its Initialized tag, prefabs and baking.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.start_transform;

/// <summary>
/// The class is built anew for each test case, so bodies moved or given anchors in one test do not
/// reach the next.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class set_start_transform_system_tests : IDisposable
{
    /// <summary>
    /// The pose an object has before its rule runs. It is neither the origin nor unrotated, so a
    /// result that was left alone can be told from one that was reset.
    /// </summary>
    private static readonly float3 spawn = new(1, 2, 3);
    private static readonly quaternion spawn_rot = quaternion.RotateY(0.3f);
    /// <summary>
    /// The direction from start to end is (0.707, 0, 0.707), so an offset of 1.41421356 along it
    /// adds (1, 0, 1) to a point.
    /// </summary>
    private static readonly inherit_position_info inherit = new() { start_point = new float3(3, 0, 3), end_point = new float3(7, 0, 7) };

    private readonly start_transform_world _w = new();
    private readonly Entity _source;
    private readonly Entity _creator;
    private readonly Entity _target;

    public set_start_transform_system_tests()
    {
        // The source faces +x, the creator and the target face +z.
        _source = _w.Body(new float3(10, 0, 0), quaternion.RotateY(math.PI / 2));
        _creator = _w.Body(new float3(-5, 0, 0), quaternion.identity);
        _target = _w.Body(new float3(0, 0, 20), quaternion.identity);
    }

    public void Dispose() => _w.Dispose();

    private LocalTransform Pose(Entity e) => _w.EM.GetComponent<LocalTransform>(e);

    /// <summary>
    /// Without a target the object gets an empty target list, which is what sends target rules to
    /// their safe place.
    /// </summary>
    private Entity Created(set_start_transform_component rule, bool with_target = true) =>
        _w.Created(rule, spawn, spawn_rot, _source, _creator, with_target ? [_target] : [], inherit);

    private static void Near(float3 expected, float3 actual, float tolerance = 1e-4f) =>
        Assert.True(math.distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q describe the same rotation, hence the absolute value of the dot product. The limit
    /// of 1 - 1e-5 lets through a difference of about half a degree.
    /// </summary>
    private static void Same_rotation(quaternion expected, quaternion actual) =>
        Assert.True(math.abs(math.dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The sky row shows a safe place of (0, 1000, 0): adding (1, 2, 3) gives (1, 1002, 3). The me
    /// row starts from the spawn position instead, (1, 2, 3) + (1, 2, 3) = (2, 4, 6); direction z
    /// applies the offset along the world axes and ignores the object's own turn. With base
    /// direction none the offset is dropped, as in the inherit_end_point row that ends at (7, 0,
    /// 7).
    /// </summary>
    [Theory]
    // target missing, sky: the safe place plus the offset
    [InlineData(use_transform_type.target, anchor_type.head, direction_type.z, 1, 2, 3, false, safe_place_type.sky, 1, 1002, 3)]
    // target missing, me: the object's own pose plus the offset
    [InlineData(use_transform_type.target, anchor_type.head, direction_type.z, 1, 2, 3, false, safe_place_type.me, 2, 4, 6)]
    // none: the offset does not apply, the position stays
    [InlineData(use_transform_type.none, anchor_type.root, direction_type.z, 5, 5, 5, true, safe_place_type.sky, 1, 2, 3)]
    // head anchor on a target without anchors: the target's own position
    [InlineData(use_transform_type.target, anchor_type.head, direction_type.none, 9, 9, 9, true, safe_place_type.sky, 0, 0, 20)]
    // the offset turned into the source's frame (+z of the source is +x of the world)
    [InlineData(use_transform_type.source, anchor_type.root, direction_type.source_forward, 0, 0, 2, true, safe_place_type.sky, 12, 0, 0)]
    [InlineData(use_transform_type.source_creator, anchor_type.root, direction_type.z, 0, 1, 0, true, safe_place_type.sky, -5, 1, 0)]
    [InlineData(use_transform_type.inherit_start_point, anchor_type.root, direction_type.z, 0, 1, 0, true, safe_place_type.sky, 3, 1, 3)]
    [InlineData(use_transform_type.inherit_end_point, anchor_type.root, direction_type.none, 0, 1, 0, true, safe_place_type.sky, 7, 0, 7)]
    // the inherited points give the frame: one metre from start toward end
    [InlineData(use_transform_type.inherit_start_point, anchor_type.root, direction_type.inherit_direction_start_to_end, 0, 0, 1.41421356f, true, safe_place_type.sky, 4, 0, 4)]
    public void The_start_position_follows_the_rule(
        use_transform_type type, anchor_type anchor, direction_type base_direction, float ox, float oy, float oz,
        bool with_target, safe_place_type safe_place, float ex, float ey, float ez)
    {
        var o = Created(new set_start_transform_component
        {
            safe_place_type = safe_place,
            init_position_type = type,
            anchor_type_target = anchor,
            init_position_offset_base_direction = base_direction,
            init_position_offset = new float3(ox, oy, oz),
            init_rotation_type = direction_type.none,
        }, with_target);

        _w.Step();

        Near(new float3(ex, ey, ez), Pose(o).Position);
        // Rotation type none must leave the spawn rotation alone, whichever position rule ran, the
        // safe places included.
        Same_rotation(spawn_rot, Pose(o).Rotation);
    }

    /// <summary>
    /// Both the 5 m offset and the ring of 2 to 4 m would move the object visibly, so landing
    /// exactly on the source proves that neither was applied.
    /// </summary>
    [Fact]
    public void Base_direction_none_also_turns_off_the_ring()
    {
        var o = Created(new set_start_transform_component
        {
            init_position_type = use_transform_type.source,
            init_position_offset_base_direction = direction_type.none,
            init_position_offset = new float3(5, 0, 0),
            end_position_offset_random_radius_range = new float2(2, 4),
            init_rotation_type = direction_type.none,
        });

        _w.Step();

        Near(new float3(10, 0, 0), Pose(o).Position, 1e-6f);
    }

    [Fact]
    public void A_ring_from_0_to_3_stays_on_the_horizontal_plane_within_3_units()
    {
        // Raised to y = 5 so that a ring which lost the height of its centre would be noticed.
        var high_source = _w.Body(new float3(10, 5, 0), quaternion.identity);
        var objects = new Entity[64];
        for (var i = 0; i < objects.Length; i++)
        {
            objects[i] = _w.Created(new set_start_transform_component
            {
                init_position_type = use_transform_type.source,
                init_position_offset_base_direction = direction_type.z,
                end_position_offset_random_radius_range = new float2(0, 3),
                init_rotation_type = direction_type.none,
                random = new random_generator { state = (uint)(i * 7919 + 1) },
            }, spawn, spawn_rot, high_source, _creator, [], inherit);
        }

        _w.Step();

        var distinct = new HashSet<float3>();
        foreach (var o in objects)
        {
            var p = Pose(o).Position;
            // Exact equality: the ring adds nothing to the height.
            Assert.Equal(5f, p.y);
            Assert.True(math.distance(new float2(10, 0), p.xz) <= 3f + 1e-5f, $"{p} is off the ring");
            distinct.Add(p);
        }
        // Guards against objects landing on the same spot, which the radius check alone would
        // accept.
        Assert.True(distinct.Count > objects.Length / 2);
    }

    [Fact]
    public void The_ring_draws_angle_then_radius_from_the_component_stream_one_step_past_its_state()
    {
        var o = Created(new set_start_transform_component
        {
            init_position_type = use_transform_type.source,
            init_position_offset_base_direction = direction_type.z,
            end_position_offset_random_radius_range = new float2(2, 4),
            init_rotation_type = direction_type.none,
            random = new random_generator { state = 4242 },
        });

        _w.Step();

        // Replays the expected draws on a second generator: one step that is thrown away, then the
        // angle, then the radius as 2 + (4 - 2) * next_float. Swapping the two draws or leaving
        // out the first step gives a different point.
        var g = new random_generator { state = 4242 };
        g.step();
        var theta = 2f * math.PI * g.next_float();
        var r = 2f + 2f * g.next_float();
        Near(new float3(10 + r * math.cos(theta), 0, r * math.sin(theta)), Pose(o).Position);
        var rule = _w.EM.GetComponent<set_start_transform_component>(o);
        // The advanced state is written back to the component, so later draws continue the stream
        // rather than repeat it.
        Assert.Equal((g.state, true), (rule.random.state, rule.init));
    }

    /// <summary>
    /// A state of 0 means unseeded. With no ring in the rule nothing is drawn, so the stored state
    /// equals the fresh seed without any advance.
    /// </summary>
    [Fact]
    public void An_unseeded_rule_takes_its_seed_from_a_copy_of_the_shared_state()
    {
        var o = Created(new set_start_transform_component { init_position_type = use_transform_type.none, init_rotation_type = direction_type.none });

        _w.Step();

        // Rebuilds the seed from the state 777 that the created object carries in its shared
        // state.
        var copy = new common_state_component { random = new random_generator { state = 777 } };
        var expected = new random_generator(copy.get_random_seed()).state;
        var rule = _w.EM.GetComponent<set_start_transform_component>(o);
        Assert.Equal((expected, true), (rule.random.state, rule.init));
        // The object's own shared state still reads 777, so seeding the rule does not shift the
        // rolls of others that draw from it.
        Assert.Equal(777u, _w.EM.GetComponent<common_state_component>(o).random.state);
    }

    /// <summary>
    /// The 45 degree offset is there to show that rotation type none ignores it too.
    /// </summary>
    [Fact]
    public void Rotation_none_keeps_the_spawn_rotation_while_the_position_moves()
    {
        var o = Created(new set_start_transform_component
        {
            init_position_type = use_transform_type.source,
            init_position_offset_base_direction = direction_type.none,
            init_rotation_type = direction_type.none,
            init_rotation_offset = new float3(0, 45, 0),
        });

        _w.Step();

        Near(new float3(10, 0, 0), Pose(o).Position);
        Same_rotation(spawn_rot, Pose(o).Rotation);
        Assert.Equal(1f, Pose(o).Scale);
    }

    [Fact]
    public void A_rotation_rule_takes_the_source_frame_and_the_offset()
    {
        // The offset is in degrees and adds to the frame's turn: 90 for the source plus 90 makes
        // 180 about y, so forward points to -z.
        var o = Created(new set_start_transform_component
        {
            init_position_type = use_transform_type.none,
            init_rotation_type = direction_type.source_forward,
            init_rotation_offset = new float3(0, 90, 0),
        });

        _w.Step();

        // The source faces +x; a further quarter turn about y faces −z.
        Near(new float3(0, 0, -1), math.rotate(Pose(o).Rotation, new float3(0, 0, 1)));
        Near(spawn, Pose(o).Position);
    }

    /// <summary>
    /// Expected position: the target at (0, 0, 20), plus the head's local (0, 2, 0), plus 1 m along
    /// the head's forward +x, giving (1, 2, 20). Using the target's own forward would give (0, 2,
    /// 21) instead.
    /// </summary>
    [Fact]
    public void A_skin_anchor_of_the_target_gives_its_world_pose_as_it_stands_now_and_frames_the_rotation()
    {
        // The head sits 2 m above the target and is turned a quarter about y; it has no stored world matrix yet.
        var head = _w.EM.CreateEntity();
        _w.EM.AddComponent(head, LocalTransform.FromPositionRotation(new float3(0, 2, 0), quaternion.RotateY(math.PI / 2)));
        _w.EM.AddComponent(head, new Parent { Value = _target });
        _w.EM.AddComponent(_target, new skin_anchor_ltw { head_e = head, center_e = _target, root_e = _target });
        var o = Created(new set_start_transform_component
        {
            init_position_type = use_transform_type.target,
            anchor_type_target = anchor_type.head,
            init_position_offset_base_direction = direction_type.target_forward,
            init_position_offset = new float3(0, 0, 1),
            init_rotation_type = direction_type.target_forward,
        });

        _w.Step();

        // Forward of the head is +x of the world: one metre along it.
        Near(new float3(1, 2, 20), Pose(o).Position);
        Same_rotation(quaternion.RotateY(math.PI / 2), Pose(o).Rotation);
    }

    /// <summary>
    /// The weapon's local offset is added to the creator's position: (-5, 0, 0) + (0.5, 1.5, 0) =
    /// (-4.5, 1.5, 0). The anchor comes from anchor_type_source_creator, a separate field from the
    /// one used for targets.
    /// </summary>
    [Fact]
    public void A_skin_anchor_of_the_source_creator_is_used_for_the_creator_rule()
    {
        var weapon = _w.EM.CreateEntity();
        _w.EM.AddComponent(weapon, LocalTransform.FromPosition(new float3(0.5f, 1.5f, 0)));
        _w.EM.AddComponent(weapon, new Parent { Value = _creator });
        _w.EM.AddComponent(_creator, new skin_anchor_ltw { weapon_e = weapon });
        var o = Created(new set_start_transform_component
        {
            init_position_type = use_transform_type.source_creator,
            anchor_type_source_creator = anchor_type.weapon,
            init_position_offset_base_direction = direction_type.none,
            init_rotation_type = direction_type.none,
        });

        _w.Step();

        Near(new float3(-4.5f, 1.5f, 0), Pose(o).Position);
    }

    [Fact]
    public void The_object_is_placed_once_in_its_first_step_and_tagged_at_its_end()
    {
        var o = Created(new set_start_transform_component
        {
            init_position_type = use_transform_type.target,
            init_position_offset_base_direction = direction_type.none,
            init_rotation_type = direction_type.none,
        });
        // Must be set before the first step, because the probe records the object's pose and tag
        // from inside the steps.
        start_transform_probe_system.watched = o;

        _w.Step();
        Assert.True(_w.EM.HasComponent<set_start_transform_system.Initialized>(o));
        // Moves the target after the placement; an object placed a second time would end up at
        // (50, 0, 50).
        _w.EM.SetComponent(_target, LocalTransform.FromPosition(new float3(50, 0, 50)));
        _w.Step();

        Assert.Equal(2, start_transform_probe_system.seen.Count);
        // Step 1: already placed, not yet tagged; step 2: tagged and not moved again.
        Near(new float3(0, 0, 20), start_transform_probe_system.seen[0].position);
        Assert.False(start_transform_probe_system.seen[0].tagged);
        Near(new float3(0, 0, 20), start_transform_probe_system.seen[1].position);
        Assert.True(start_transform_probe_system.seen[1].tagged);
        Near(new float3(0, 0, 20), Pose(o).Position);
    }

    [Fact]
    public void An_object_instantiated_by_the_begin_of_step_playback_is_placed_in_that_step_and_its_template_is_left_alone()
    {
        var template = Created(new set_start_transform_component
        {
            init_position_type = use_transform_type.source,
            init_position_offset_base_direction = direction_type.none,
            init_rotation_type = direction_type.none,
        });
        // The Prefab tag turns the finished object into a template that the system passes over.
        _w.EM.AddComponent<Prefab>(template);
        // The instantiation is only recorded here; the buffer plays back at the start of the next
        // step, before the placement runs, so one step is enough.
        _w.World.GetExistingSystem<BeginFixedStepSimulationEntityCommandBufferSystem>()!.CreateCommandBuffer().Instantiate(template);

        _w.Step();

        // Requiring the tag leaves out the template, which carries the same rule but was not
        // placed.
        var placed = _w.EM.CreateEntityQuery(
            ComponentType.ReadOnly<set_start_transform_component>(), ComponentType.ReadOnly<set_start_transform_system.Initialized>());
        using var instances = placed.ToEntityArray(Engine.Entities.Collections.Allocator.Temp);
        Assert.Equal(1, instances.Length);
        Near(new float3(10, 0, 0), Pose(instances[0]).Position);
        Near(spawn, Pose(template).Position);
        Assert.False(_w.EM.HasComponent<set_start_transform_system.Initialized>(template));
    }

    /// <summary>
    /// Enums are written by name and vectors as arrays in the JSON; the assertions go through the
    /// fields to catch one that is dropped or mapped to another.
    /// </summary>
    [Fact]
    public void The_authoring_bakes_the_rule_unchanged()
    {
        using var bake = new Game.Tests.core.units.unit_baking();
        var e = bake.Bake("""
            { "name": "bolt", "components": [
              { "$type": "set_start_transformAuthoring", "set_start_transform_component": {
                "safe_place_type": "me", "init_position_type": "source_creator", "anchor_type_source_creator": "weapon",
                "anchor_type_target": "center", "init_position_offset_base_direction": "source_forward",
                "init_position_offset": [0, 1, 2], "end_position_offset_random_radius_range": [1, 3],
                "init_rotation_type": "source_creator_to_target", "init_rotation_offset": [0, 10, 0] } } ] }
            """);
        var rule = bake.EM.GetComponent<set_start_transform_component>(e);

        Assert.Equal(safe_place_type.me, rule.safe_place_type);
        Assert.Equal(use_transform_type.source_creator, rule.init_position_type);
        Assert.Equal((anchor_type.weapon, anchor_type.center), (rule.anchor_type_source_creator, rule.anchor_type_target));
        Assert.Equal((direction_type.source_forward, direction_type.source_creator_to_target), (rule.init_position_offset_base_direction, rule.init_rotation_type));
        Assert.Equal((new float3(0, 1, 2), new float2(1, 3), new float3(0, 10, 0)), (rule.init_position_offset, rule.end_position_offset_random_radius_range, rule.init_rotation_offset));
        // Seed and init flag stay at their defaults in the baked template, so an instance is
        // seeded when it is placed.
        Assert.Equal((0u, false), (rule.random.state, rule.init));
        // The template names no transform, yet the placement needs one to write to, so baking has
        // to supply it.
        Assert.True(bake.EM.HasComponent<LocalTransform>(e));
    }
}
