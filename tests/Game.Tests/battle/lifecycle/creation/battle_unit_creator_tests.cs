/*
 * Checks BattleUnitCreator.create_objects, which turns creation entries and a creator's state into
 * new entities. Nearly all tests go through Create, which records the call into a command buffer,
 * plays it back at once and returns the copies of template 1 in creation order. The roll generator
 * is passed by reference, so a test can step a copy by hand and compare states to count the draws.
 * No systems are stepped here; the tests read the components straight after playback.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.creation;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class battle_unit_creator_tests : IDisposable
{
    private readonly creation_world _w = new();
    /// <summary>
    /// Carries id 1, the id Create looks for. Copies of another template have to be looked up
    /// separately with Made.
    /// </summary>
    private readonly Entity _template;
    private readonly Entity _creator;

    public battle_unit_creator_tests()
    {
        _template = _w.Template(1);
        // A bare entity without components is enough, because the team, pose and state of the
        // creator are passed to the call as arguments.
        _creator = _w.EM.CreateEntity();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The values are distinctive so that copied fields can be recognised. The null source_creator
    /// lets a test tell an inherited root from one set by the entry.
    /// </summary>
    private static common_state_component Shared(double damage = 100, uint seed = 777) => new()
    {
        damage = new damage_data { damage_value = damage, damage_to_hero_ratio_offset = 0.25 },
        source_creator = Entity.Null,
        random = new random_generator(seed),
        max_hp = 50,
        delta_time = 0.25f,
    };

    /// <summary>One call with a temporary writer, played back at once; returns the created entities in order.</summary>
    private Entity[] Create(create_object[] entries, Entity[] targets, ref random_generator roll, common_state_component? shared = null,
        Entity[]? excludes = null, LocalTransform? pose = null, int index = 0, Entity source = default, team_info source_team = default)
    {
        var ecb = new EntityCommandBuffer(Allocator.Temp);
        var state = shared ?? Shared();
        BattleUnitCreator.create_objects(ecb.AsParallelWriter(), 0, entries, new team_info { team_id = 1, alliance_id = 1 }, state,
            pose ?? LocalTransform.Identity, _creator, targets, excludes ?? [], ref roll, source, source_team, index);
        // The writer only records commands, so the entities exist from here on and Made must come
        // after it.
        ecb.Playback(_w.EM);
        ecb.Dispose();
        // Takes what the world holds for id 1, not just this call's objects, so a second Create in
        // one test would return the earlier ones too. Index order stands for creation order as
        // long as no entity has been destroyed.
        return [.. _w.Made(1).OrderBy(e => e.Index)];
    }

    private Entity[] Targets(int n) => [.. Enumerable.Range(0, n).Select(_ => _w.EM.CreateEntity())];

    private Entity[] TargetsOf(Entity e) => [.. _w.EM.GetBuffer<targets_component>(e).AsSpan().ToArray().Select(t => t.value)];

    /// <summary>
    /// A potential of 0 means no roll at all: the entry fires and the generator stays untouched.
    /// Any other value listed costs one draw, whether it then fires (1) or not (-1).
    /// </summary>
    public static TheoryData<float, bool, int> Chances => new()
    {
        // create_potential, fires, draws from the roll generator
        { 0f, true, 0 },
        { 1f, true, 1 },
        { -1f, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Chances))]
    public void The_chance_rule_decides_firing_and_drawing(float chance, bool fires, int draws)
    {
        var entry = creation_world.Entry(_template) with { create_potential = chance };
        var roll = new random_generator(42);
        var expected = roll;
        // Advances the copy by the expected number of draws; equal states at the end show that the
        // call drew exactly that often.
        for (var i = 0; i < draws; i++) expected.step();

        var made = Create([entry], [], ref roll);

        Assert.Equal(fires ? 1 : 0, made.Length);
        Assert.Equal(expected.state, roll.state);
    }

    /// <summary>
    /// With count 2 and 3 targets, one target per spawn gives 2 x 3 = 6 objects, while all targets
    /// for one spawn gives 2 objects holding 3 targets. The original-count type also multiplies, 2
    /// x 4 = 8, but gives each object the full list. No targets under the one-target type, a count
    /// of 0 and an undefined type create nothing.
    /// </summary>
    public static TheoryData<create_object_type, int, int, int, int> Counts => new()
    {
        // type, count, caller targets, objects, targets per object
        { create_object_type.all_targets_for_one_spawn, 2, 3, 2, 3 },
        { create_object_type.one_target_for_one_spawn, 2, 3, 6, 1 },
        { create_object_type.one_target_for_one_spawn, 1, 0, 0, 0 },
        { create_object_type.original_target_count_for_spawn, 2, 4, 8, 4 },
        { create_object_type.all_targets_for_one_spawn, 0, 3, 0, 0 },
        { (create_object_type)7, 2, 3, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void The_object_type_fixes_how_many_objects_and_which_targets(create_object_type type, int count, int n, int objects, int per_object)
    {
        var entry = creation_world.Entry(_template) with { object_Type = type, count = count };
        var roll = new random_generator(42);
        var targets = Targets(n);

        var made = Create([entry], targets, ref roll);

        Assert.Equal(objects, made.Length);
        Assert.All(made, e => Assert.Equal(per_object, TargetsOf(e).Length));
        // Objects come grouped by target: t0, t0, t1, t1, t2, t2. The written-out pair fits a
        // count of 2, so a new row with targets and another count needs a different expectation.
        if (type == create_object_type.one_target_for_one_spawn && n > 0)
            Assert.Equal(targets.SelectMany(t => new[] { t, t }), made.Select(e => TargetsOf(e)[0]));
    }

    /// <summary>
    /// Three targets cost three draws, not six: the roll is made before the count is applied, so
    /// both objects of a target share its result.
    /// </summary>
    [Fact]
    public void One_target_for_one_spawn_rolls_once_per_target()
    {
        var entry = creation_world.Entry(_template) with { object_Type = create_object_type.one_target_for_one_spawn, count = 2, create_potential = 1 };
        var roll = new random_generator(42);
        var expected = roll;
        expected.step(); expected.step(); expected.step();

        Create([entry], Targets(3), ref roll);

        Assert.Equal(expected.state, roll.state);
    }

    /// <summary>
    /// The number of objects follows the caller's target list (2 x 4 = 8), even though the entry
    /// replaces the targets themselves with the creator alone.
    /// </summary>
    [Fact]
    public void Original_target_count_with_this_entity_aims_every_object_at_the_creator()
    {
        var entry = creation_world.Entry(_template, targets: created_targets_type.this_entity) with
        {
            object_Type = create_object_type.original_target_count_for_spawn, count = 2,
        };
        var roll = new random_generator(42);

        var made = Create([entry], Targets(4), ref roll);

        Assert.Equal(8, made.Length);
        Assert.All(made, e => Assert.Equal([_creator], TargetsOf(e)));
    }

    /// <summary>
    /// The ratio offset is added to 1, so 100 at 0.5 gives 150, and -1 gives 0. An override
    /// replaces the result and ignores the ratio. Splitting divides by the number of targets, 150 /
    /// 3 = 50, and is skipped for zero targets. Fractions are dropped: 33.3 becomes 33 and 55.9
    /// becomes 55.
    /// </summary>
    public static TheoryData<double, int, float, bool, int, double> Damages => new()
    {
        // creator's damage, override, ratio offset, split, targets, created damage
        { 100, 0, 0.5f, false, 1, 150 },
        { 100, 30, 0.5f, false, 1, 30 },
        { 100, 0, 0.5f, true, 3, 50 },
        { 100, 0, 0f, true, 3, 33 },
        { 100, 0, 0.5f, true, 0, 150 },
        { 100, 0, -1f, false, 1, 0 },
        { 55.9, 0, 0f, false, 1, 55 },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damage_is_inherited_by_the_entry_rule(double damage, int over, float ratio, bool split, int n, double expected)
    {
        var rule = new damage_inherit { damage_override = over, damage_inherit_ratio_offset = ratio, damage_average_split = split };
        // Calls the rule directly first, to show that the crit type and the hero ratio pass
        // through unchanged; the part below checks that create_objects applies the same rule.
        var result = rule.get_damage(new damage_data { damage_value = damage, damage_value_type = damage_crit_type.crit, damage_to_hero_ratio_offset = 0.5 }, n);
        Assert.Equal((expected, damage_crit_type.crit, 0.5), (result.damage_value, result.damage_value_type, result.damage_to_hero_ratio_offset));

        var entry = creation_world.Entry(_template) with { damage_inherit = rule };
        var roll = new random_generator(42);
        var made = Create([entry], Targets(n), ref roll, Shared(damage));
        Assert.Equal(expected, _w.EM.GetComponent<common_state_component>(made.Single()).damage.damage_value);
    }

    /// <summary>
    /// A is the caller's target, B and C are its existing exclusions. Accumulation puts the new
    /// target in front of the old list, once keeps just A, and none or an undefined rule starts
    /// empty.
    /// </summary>
    public static TheoryData<exclude_target, int> Exclusions => new()
    {
        // rule, how many of [A, B, C] the exclusion list holds in order
        { exclude_target.accumulation, 3 },
        { exclude_target.once, 1 },
        { exclude_target.none, 0 },
        { (exclude_target)9, 0 },
    };

    [Theory]
    [MemberData(nameof(Exclusions))]
    public void The_exclusion_list_starts_by_the_entry_rule(exclude_target rule, int held)
    {
        var abc = Targets(3);
        var entry = creation_world.Entry(_template) with { created_exclude_target = rule };
        var roll = new random_generator(42);

        var made = Create([entry], [abc[0]], ref roll, excludes: [abc[1], abc[2]]);

        var list = _w.EM.GetBuffer<targets_exclude_component>(made.Single()).AsSpan().ToArray().Select(x => x.value);
        Assert.Equal(abc.Take(held), list);
    }

    /// <summary>
    /// Two entries make three objects, 2 + 1, so the test can separate what is shared by the whole
    /// call from what belongs to one entry.
    /// </summary>
    [Fact]
    public void The_shared_state_is_copied_with_the_creators_roles_and_a_seed_from_one_stream()
    {
        var entries = new[]
        {
            creation_world.Entry(_template) with { count = 2, custom_data = new custom_data { custom_1 = 7 } },
            creation_world.Entry(_template) with { created_source_root_type = created_source_root_type.component_entity },
        };
        var shared = Shared();
        var before = shared;
        var roll = new random_generator(42);

        var made = Create(entries, [], ref roll, shared);

        Assert.Equal(before.random.state, shared.random.state);
        // Repeats the seeding by hand: one generator starts from the shared state, and each object
        // takes the next number from it as its seed. The third seed continues the stream, so it
        // does not restart with the second entry.
        var g = new random_generator(shared.random.state);
        var states = made.Select(e => _w.EM.GetComponent<common_state_component>(e)).ToArray();
        Assert.Equal([new random_generator(g.next_uint(10000u, 4294967295u)).state, new random_generator(g.next_uint(10000u, 4294967295u)).state,
            new random_generator(g.next_uint(10000u, 4294967295u)).state], states.Select(s => s.random.state));
        Assert.All(states, s => Assert.Equal((_creator, 50, 0.25f), (s.source, s.max_hp, s.delta_time)));
        Assert.Equal([7f, 7f, 0f], states.Select(s => s.custom_data.custom_1));
        // The first entry's objects keep the null root from the shared state; component_entity on
        // the second replaces it with the creator.
        Assert.Equal([Entity.Null, Entity.Null, _creator], states.Select(s => s.source_creator));
        Assert.All(made, e => Assert.Equal((1, 1), (_w.EM.GetComponent<team_info>(e).team_id, _w.EM.GetComponent<team_info>(e).alliance_id)));
    }

    /// <summary>
    /// The two entries with index 3 create 1 + 2 = 3 objects and draw once each, as a count of 2
    /// costs no second draw. The entry with index 4 would have shifted the generator had it been
    /// rolled.
    /// </summary>
    [Fact]
    public void Entries_of_the_asked_index_fire_in_buffer_order_and_others_neither_fire_nor_draw()
    {
        var second = _w.Template(2);
        var entries = new[]
        {
            creation_world.Entry(_template, index: 3) with { create_potential = 1 },
            creation_world.Entry(second, index: 4) with { create_potential = 1 },
            creation_world.Entry(_template, index: 3) with { create_potential = 1, count = 2 },
        };
        var roll = new random_generator(42);
        var expected = roll;
        expected.step(); expected.step();

        var made = Create(entries, [], ref roll, index: 3);

        Assert.Equal(3, made.Length);
        Assert.Empty(_w.Made(2));
        Assert.Equal(expected.state, roll.state);
    }

    /// <summary>
    /// The missing source is not treated as an empty list: the object gets one target entry holding
    /// Entity.Null. Neither the caller's two targets nor its team 1 is used instead.
    /// </summary>
    [Fact]
    public void A_component_source_target_without_a_source_gives_the_zero_team_and_one_null_target()
    {
        var entry = creation_world.Entry(_template, targets: created_targets_type.component_source);
        var roll = new random_generator(42);

        var made = Create([entry], Targets(2), ref roll);

        Assert.Equal([Entity.Null], TargetsOf(made.Single()));
        Assert.Equal(default, _w.EM.GetComponent<team_info>(made.Single()));
    }

    /// <summary>
    /// A 90 degree turn about y takes the offset (0, 0, 2) to (2, 0, 0), so the object lands at (3,
    /// 0, 1); with the creator's scale of 3 applied, x would be 7. The two turns add up to 180
    /// degrees, hence a forward z of -1.
    /// </summary>
    [Fact]
    public void Offsets_place_the_object_in_the_creators_frame_regardless_of_scale()
    {
        var entry = creation_world.Entry(_template) with { local_position_offset = new float3(0, 0, 2), local_rotation_offset = new float3(0, 90, 0) };
        var turn = BattleUnitCreator.rotation_of_degrees(new float3(0, 90, 0));
        var pose = new LocalTransform { Position = new float3(1, 0, 1), Scale = 3, Rotation = turn };
        var roll = new random_generator(42);

        var placed = _w.EM.GetComponent<LocalTransform>(Create([entry], [], ref roll, pose: pose).Single());

        Assert.Equal(3f, placed.Position.x, 4);
        Assert.Equal(1f, placed.Position.z, 4);
        Assert.Equal(1f, placed.Scale);
        var forward = math.forward(placed.Rotation);
        Assert.Equal(-1f, forward.z, 4);
    }

    /// <summary>
    /// The null entry has count 2, so the error is logged twice, and the entry after it still
    /// creates its object. The text is compared exactly, so a change to the logged message must be
    /// made here too.
    /// </summary>
    [Fact]
    public void A_null_template_logs_once_per_object_and_records_nothing()
    {
        using var log = MemoryLogSink.Attach();
        var entries = new[] { creation_world.Entry(Entity.Null) with { count = 2 }, creation_world.Entry(_template) };
        var roll = new random_generator(42);

        var made = Create(entries, [], ref roll);

        Assert.Single(made);
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m == "严重错误 生成物是空的"));
    }
}
