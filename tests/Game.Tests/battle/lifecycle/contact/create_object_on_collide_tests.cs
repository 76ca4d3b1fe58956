/*
 * Checks how contact events turn into created objects: which events count, where the object is
 * placed, whom it targets and when it appears. The tests write events into a creator's buffer in a
 * contact_world, step the world and look up the copies by template id. An object recorded in one
 * step exists from the next, so a test needs at least two steps to see a creation. No physics runs
 * here, which is why an event stays in the buffer until a test overwrites it.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.contact;

[Collection(GameFlowCollection.Name)]
public sealed class create_object_on_collide_tests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row starts with
    /// a fresh world.
    /// </summary>
    private readonly contact_world _w = new();
    private static readonly float3 Side = new(1, 0, 0);

    public void Dispose() => _w.Dispose();

    public static TheoryData<StatefulEventState> States => new() { StatefulEventState.Enter, StatefulEventState.Stay, StatefulEventState.Exit };

    /// <summary>
    /// Enter, Stay and Exit are treated alike. After the first step nothing exists yet; the buffer
    /// is then emptied, so the second step brings the recorded object into being without recording
    /// another.
    /// </summary>
    [Theory]
    [MemberData(nameof(States))]
    public void Every_collision_event_creates_once_whatever_its_state(StatefulEventState state)
    {
        var template = _w.Template(1);
        var self = _w.Creator(_w.Team(1, 1), alliance_filter.none, template, trigger: false);
        var other = _w.Other(_w.Team(2, 2), float3.zero, quaternion.identity);
        _w.Collisions(self, (other, state, Side, new float3(1, 2, 3)));

        _w.Step();
        Assert.Empty(_w.Made(1));
        _w.Collisions(self);
        _w.Step();

        var made = Assert.Single(_w.Made(1));
        Assert.Equal([other], _w.Targets(made));
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Every_trigger_event_creates_once_whatever_its_state(StatefulEventState state)
    {
        var template = _w.Template(1);
        var self = _w.Creator(_w.Team(1, 1), alliance_filter.none, template, trigger: true);
        var other = _w.Other(_w.Team(2, 2), float3.zero, quaternion.identity);
        _w.Triggers(self, (other, state));

        _w.Step();
        _w.Triggers(self);
        _w.Step();

        Assert.Single(_w.Made(1));
    }

    /// <summary>
    /// A zero appears just where both alliances are known and the filter rejects the pairing. An
    /// other without team_info passes each of the three defined filters, and the undefined value 7
    /// behaves like none for ally and enemy.
    /// </summary>
    public static TheoryData<alliance_filter, string, int> Filters => new()
    {
        // filter, the other touched (creator of alliance 1), objects created
        { alliance_filter.none, "ally", 1 },
        { alliance_filter.none, "enemy", 1 },
        { alliance_filter.none, "no team", 1 },
        { alliance_filter.same_alliance, "ally", 1 },
        { alliance_filter.same_alliance, "enemy", 0 },
        { alliance_filter.same_alliance, "no team", 1 },
        { alliance_filter.other_alliance, "ally", 0 },
        { alliance_filter.other_alliance, "enemy", 1 },
        { alliance_filter.other_alliance, "no team", 1 },
        { (alliance_filter)7, "ally", 1 },
        { (alliance_filter)7, "enemy", 1 },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void The_alliance_filter_decides_which_contacts_count(alliance_filter filter, string who, int created)
    {
        foreach (var trigger in new[] { false, true })
        {
            // A world of its own for each pass, so that objects made by the collision pass are not
            // counted in the trigger pass.
            using var w = new contact_world();
            var template = w.Template(1);
            var own = w.Team(1, 1);
            var self = w.Creator(own, filter, template, trigger);
            // The ally shares the first number with the creator but differs in the second, so a
            // filter that compared teams instead of alliances would fail these rows.
            var team = who switch { "ally" => w.Team(1, 2), "enemy" => w.Team(2, 3), _ => Entity.Null };
            var other = w.Other(team, float3.zero, quaternion.identity);
            if (trigger) w.Triggers(self, (other, StatefulEventState.Enter));
            else w.Collisions(self, (other, StatefulEventState.Enter, Side, float3.zero));

            // The event is left in the buffer for both steps. The second step records another
            // object, but that one would exist only from a third step, so a passing contact still
            // counts as 1.
            w.Step(2);

            Assert.Equal(created, w.Made(1).Length);
        }
    }

    /// <summary>
    /// Twelve steps carry an event (0 to 11), and each creates one object that shows a step later.
    /// The count after step 11 is therefore 11, step 12 brings the twelfth, and step 13 adds
    /// nothing.
    /// </summary>
    [Fact]
    public void A_contact_creates_in_its_first_step_in_every_step_it_lasts_and_once_after_it_ends()
    {
        var template = _w.Template(1);
        var self = _w.Creator(_w.Team(1, 1), alliance_filter.other_alliance, template, trigger: true);
        var enemy = _w.Other(_w.Team(2, 2), new float3(5, 0, 1), quaternion.identity);
        var counts = new List<int>();
        for (var step = 0; step < 14; step++)
        {
            // Enter in step 0, staying 10 further steps, the exit in step 11, then nothing.
            if (step == 0) _w.Triggers(self, (enemy, StatefulEventState.Enter));
            else if (step <= 10) _w.Triggers(self, (enemy, StatefulEventState.Stay));
            else if (step == 11) _w.Triggers(self, (enemy, StatefulEventState.Exit));
            else _w.Triggers(self);
            _w.Step();
            counts.Add(_w.Made(1).Length);
        }

        // Counted after each step: objects created in a step exist from the next; none is removed here.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 12], counts);
        Assert.All(_w.Made(1), m => Assert.Equal([enemy], _w.Targets(m)));
    }

    [Fact]
    public void Two_contacts_in_one_step_create_for_each_other_in_buffer_order()
    {
        var template = _w.Template(1);
        var self = _w.Creator(_w.Team(1, 1), alliance_filter.none, template, trigger: false);
        var first = _w.Other(_w.Team(2, 2), float3.zero, quaternion.identity);
        var second = _w.Other(_w.Team(2, 2), float3.zero, quaternion.identity);
        // The later entity is written first, so buffer order and entity order differ and the
        // assertions can tell them apart. Both touched entities stand at the origin, so the
        // differing z values can come only from the contact points.
        _w.Collisions(self, (second, StatefulEventState.Enter, Side, new float3(0, 0, 2)), (first, StatefulEventState.Stay, Side, new float3(0, 0, 1)));

        _w.Step();
        _w.Collisions(self);
        _w.Step();

        // Sorting by entity index recovers creation order, which holds here because nothing is
        // removed and no index is reused.
        var made = _w.Made(1).OrderBy(m => m.Index).ToArray();
        Assert.Equal(2, made.Length);
        Assert.Equal([second], _w.Targets(made[0]));
        Assert.Equal([first], _w.Targets(made[1]));
        Assert.Equal(new float3(0, 0, 2), _w.EM.GetComponent<LocalTransform>(made[0]).Position);
    }

    /// <summary>
    /// The normal need not have unit length: (0, 0, -3) faces along (0, 0, -1). Normals parallel to
    /// the y axis in either direction, the zero vector and non-finite values give no facing and
    /// fall back to identity.
    /// </summary>
    public static TheoryData<float3, bool> Normals => new()
    {
        // recorded normal, whether the created object faces along it (else the identity rotation)
        { new float3(1, 0, 0), true },
        { new float3(0, 0, -3), true },
        { new float3(1, 1, 0), true },
        { new float3(0, 1, 0), false },
        { new float3(0, -2, 0), false },
        { float3.zero, false },
        { new float3(float.NaN, 0, 0), false },
        { new float3(float.PositiveInfinity, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Normals))]
    public void A_collision_creates_at_the_average_contact_point_facing_the_recorded_normal(float3 normal, bool faces)
    {
        var template = _w.Template(1);
        var self = _w.Creator(_w.Team(1, 1), alliance_filter.none, template, trigger: false);
        // Placed far from the contact point (1, 2, 3), so using the touched entity's own position
        // would fail the test.
        var other = _w.Other(_w.Team(2, 2), new float3(9, 9, 9), quaternion.identity);
        // The pair recorded with the other as A: the normal is used as recorded, not turned toward the creator.
        var buffer = _w.EM.GetBuffer<StatefulCollisionEvent>(self);
        buffer.Add(new StatefulCollisionEvent
        {
            EntityA = other, EntityB = self, State = StatefulEventState.Enter, Normal = normal,
            Details = new CollisionEventDetails { IsValid = true, NumberOfContactPoints = 2, AverageContactPointPosition = new float3(1, 2, 3) },
        });

        _w.Step();
        _w.Collisions(self);
        _w.Step();

        var pose = _w.EM.GetComponent<LocalTransform>(Assert.Single(_w.Made(1)));
        Assert.Equal(new float3(1, 2, 3), pose.Position);
        Assert.Equal(1f, pose.Scale);
        // Compares the rotated forward axis rather than the quaternions, so the roll about that
        // axis is left unchecked.
        var forward = math.rotate(pose.Rotation, new float3(0, 0, 1));
        var expected = faces ? math.normalize(normal) : new float3(0, 0, 1);
        Assert.True(math.distance(forward, expected) < 1e-4f, $"forward {forward}, expected {expected}");
    }

    [Fact]
    public void A_trigger_creates_at_the_others_position_and_rotation_with_scale_one()
    {
        var template = _w.Template(1);
        var self = _w.Creator(_w.Team(1, 1), alliance_filter.other_alliance, template, trigger: true);
        var turn = quaternion.RotateY(1f);
        var enemy = _w.Other(_w.Team(2, 2), new float3(4, 0, -2), turn);
        _w.Triggers(self, (enemy, StatefulEventState.Enter));

        _w.Step();
        _w.Triggers(self);
        _w.Step();

        var made = Assert.Single(_w.Made(1));
        var pose = _w.EM.GetComponent<LocalTransform>(made);
        Assert.Equal(new float3(4, 0, -2), pose.Position);
        // A quaternion and its negation describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(math.abs(math.dot(pose.Rotation.value, turn.value)) > 0.9999f);
        Assert.Equal(1f, pose.Scale);
        Assert.Equal([enemy], _w.Targets(made));
        // The touched enemy is already on the new object's exclusion list because Creator sets
        // exclude_target.once on its entry.
        Assert.Equal([enemy], _w.EM.GetBuffer<targets_exclude_component>(made).AsSpan().ToArray().Select(t => t.value));
    }

    [Fact]
    public void A_trigger_contact_with_an_entity_without_a_transform_creates_nothing()
    {
        var template = _w.Template(1);
        var self = _w.Creator(_w.Team(1, 1), alliance_filter.none, template, trigger: true);
        var bare = _w.Other(_w.Team(2, 2), float3.zero, quaternion.identity, with_transform: false);
        _w.Triggers(self, (bare, StatefulEventState.Enter));

        // The event persists through three steps, so even an object recorded in the first or
        // second step would have appeared by now.
        _w.Step(3);

        Assert.Empty(_w.Made(1));
    }

    /// <summary>
    /// The removal marker is in place before the first step. After two steps the creator is gone,
    /// yet one object exists, so its contact was still handled before the removal took effect.
    /// </summary>
    [Fact]
    public void An_entity_marked_for_removal_still_creates_on_its_last_contacts()
    {
        var template = _w.Template(1);
        var self = _w.Creator(_w.Team(1, 1), alliance_filter.none, template, trigger: false);
        var other = _w.Other(_w.Team(2, 2), float3.zero, quaternion.identity);
        _w.EM.AddComponent(self, new destroy_component { source_creator = self });
        _w.Collisions(self, (other, StatefulEventState.Stay, Side, float3.zero));

        _w.Step(2);

        Assert.False(_w.EM.Exists(self));
        Assert.Single(_w.Made(1));
    }

    [Fact]
    public void Each_contact_rolls_afresh_and_advances_the_generators()
    {
        var template = _w.Template(1);
        var self = _w.Creator(_w.Team(1, 1), alliance_filter.none, template, trigger: true, create_potential: 0.5f);
        var other = _w.Other(_w.Team(2, 2), float3.zero, quaternion.identity);
        // Written once and left there, so the same Stay event is rolled again in each of the 200
        // steps.
        _w.Triggers(self, (other, StatefulEventState.Stay));

        _w.Step();
        var shared = _w.EM.GetComponent<common_state_component>(self).random.state;
        Assert.NotEqual(0u, _w.EM.GetComponent<create_object_on_collide>(self).random.state);
        // The object of the last step is not visible yet, so 199 rolls at a chance of 0.5 give
        // about 100 objects; the range of 60 to 140 leaves ample room for chance. The shared state
        // is compared with its value after step one, which shows that it moves on as well.
        _w.Step(199);

        Assert.NotEqual(shared, _w.EM.GetComponent<common_state_component>(self).random.state);
        Assert.InRange(_w.Made(1).Length, 60, 140);
    }

    /// <summary>
    /// Seeding does not depend on a contact: the state becomes non-zero although the event buffer
    /// stays empty.
    /// </summary>
    [Fact]
    public void Without_events_the_generator_is_seeded_but_nothing_is_created()
    {
        var template = _w.Template(1);
        var self = _w.Creator(_w.Team(1, 1), alliance_filter.none, template, trigger: false);

        _w.Step(2);

        Assert.NotEqual(0u, _w.EM.GetComponent<create_object_on_collide>(self).random.state);
        Assert.Empty(_w.Made(1));
    }
}
