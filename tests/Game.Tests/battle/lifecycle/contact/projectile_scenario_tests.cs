using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Physics.Systems;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.battle.lifecycle.creation;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.contact;

/// <summary>
/// A shooter fires a projectile on a timer; the projectile is created where the enemy stands (it does not fly), its
/// trigger volume overlaps the enemy in the physics step, and each contact step creates a hit carrier aimed at the
/// enemy. Both live by a timed life shorter than one step. The log of appearances and removals is checked per step.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class projectile_scenario_tests : IDisposable
{
    private const float Dt = 0.25f;
    private const int Projectile = 1, Carrier = 2;
    private static readonly float3 EnemyAt = new(3, 0, 0);
    private readonly List<PhysicsCollider> _colliders = [];
    private readonly World _world;
    private EntityManager EM => _world.EntityManager;

    public projectile_scenario_tests()
    {
        _world = DefaultWorldInitialization.CreateWorld("projectile scenario",
        [
            .. PhysicsSystems.Types,
            typeof(role_physic_shape_system), typeof(common_state_initialize_system), typeof(set_start_transform_system),
            typeof(create_object_on_time_system), typeof(create_object_on_collide_system), typeof(life_time_system),
            typeof(destroy_system), typeof(end_simulation_destroy_system),
        ]);
        _world.GetExistingSystem<FixedStepSimulationSystemGroup>()!.SetRateManager(null);
        EM.AddComponent(EM.CreateEntity(), new battle_state { battle_progress = battle_progress.start });
    }

    public void Dispose()
    {
        _world.Dispose();
        foreach (var c in _colliders) ColliderRegistry.Release(c);
    }

    private PhysicsCollider Sphere(float radius, uint belongs, uint collides, Material? material = null)
    {
        var collider = PhysicsCollider.Create(Collider.CreateSphere(float3.zero, radius, new CollisionFilter(belongs, collides), material));
        _colliders.Add(collider);
        return collider;
    }

    private Entity Team(int alliance_id, int team_id)
    {
        var team = EM.CreateEntity();
        EM.AddComponent(team, new team_info { team_id = team_id, alliance_id = alliance_id, team_entity = team });
        return team;
    }

    private Entity Template(int id, float life_time)
    {
        var e = EM.CreateEntity();
        EM.AddComponent<Prefab>(e);
        EM.AddComponent(e, new made_from { id = id });
        EM.AddComponent(e, LocalTransform.Identity);
        EM.AddComponent(e, new common_state_component());
        EM.AddComponent(e, new team_info());
        EM.AddBuffer<targets_component>(e);
        EM.AddBuffer<targets_exclude_component>(e);
        EM.AddComponent(e, new life_time_component { life_time = life_time });
        return e;
    }

    private static create_object_reference_component Entry(int index, Entity prefab, float3 offset) => new()
    {
        create_object = new create_object
        {
            index = index, count = 1, prefab = prefab, create_potential = 1f, local_position_offset = offset,
            created_targets_type = created_targets_type.targets, object_Type = create_object_type.one_target_for_one_spawn,
            created_exclude_target = exclude_target.once,
        },
    };

    /// <summary>Per step, the instances of the two templates that existed while the step ran.</summary>
    private List<HashSet<(int id, Entity e)>> Run(int steps)
    {
        var query = EM.CreateEntityQuery(ComponentType.ReadOnly<made_from>());
        var log = new List<HashSet<(int id, Entity e)>>();
        for (var s = 0; s < steps; s++)
        {
            _world.Update(Dt);
            // Read after the step: what exists now appeared at the latest at this step's start.
            using var all = query.ToEntityArray(Allocator.Temp);
            log.Add([.. all.ToArray().Select(e => (EM.GetComponent<made_from>(e).id, e))]);
        }
        return log;
    }

    [Fact]
    public void Each_projectile_hit_creates_a_carrier_and_both_come_and_go_at_the_steps_the_timing_rules_give()
    {
        var ours = Team(1, 1);
        var theirs = Team(2, 2);
        var carrier = Template(Carrier, 0.1f);
        var projectile = Template(Projectile, 0.1f);
        EM.AddComponent(projectile, Sphere(0.25f, 4u, 1u, Material.Trigger));
        EM.AddComponent(projectile, new PhysicsVelocity());
        EM.AddBuffer<StatefulTriggerEvent>(projectile);
        EM.AddComponent(projectile, new create_object_on_collide { alliance_filter = alliance_filter.other_alliance, create_objects_index = 1 });
        EM.AddBuffer<create_object_reference_component>(projectile).Add(Entry(1, carrier, float3.zero));

        var shooter = EM.CreateEntity();
        EM.AddComponent(shooter, LocalTransform.Identity);
        EM.AddComponent(shooter, new common_state_component { delta_time = Dt });
        EM.AddComponent(shooter, EM.GetComponent<team_info>(ours));
        EM.AddBuffer<targets_exclude_component>(shooter);
        EM.AddBuffer<create_object_reference_component>(shooter).Add(Entry(2, projectile, EnemyAt));
        EM.AddComponent(shooter, new create_object_on_time_base_component { time_interval = 1f, create_objects_index = 2 });
        var enemy = EM.CreateEntity();
        EM.AddComponent(enemy, LocalTransform.FromPosition(EnemyAt));
        EM.AddComponent(enemy, EM.GetComponent<team_info>(theirs));
        EM.AddComponent(enemy, Sphere(0.5f, 1u, 0xFFFF_FFFFu));
        EM.AddBuffer<targets_component>(shooter).Add(new targets_component { value = enemy });

        var log = Run(14);

        // The contact system has no place against the physics group: it reads this step's events if it runs after
        // it, the last step's if before. Both are allowed; the expected log follows the order this world has.
        var fixed_step = _world.GetExistingSystem<FixedStepSimulationSystemGroup>()!.Systems.ToList();
        var after_physics = fixed_step.IndexOf(_world.GetExistingSystem<create_object_on_collide_system>()!)
            > fixed_step.IndexOf(_world.GetExistingSystem<PhysicsSystemGroup>()!);

        // Shots in steps 0, 4, 8 (timer at dt 0.25, interval 1 s) exist from the next step. A projectile's timed life
        // ends in its first step and marks it through the end-of-step buffer: present in two steps, gone at the
        // start of the third. After the physics group it creates in both (enter, stay); before it, only in its
        // second (the enter of the first). A carrier likewise lives two steps.
        var (projectiles, carriers) = after_physics
            ? (new[] { 1, 2, 5, 6, 9, 10, 13 }, new[] { 2, 3, 3, 4, 6, 7, 7, 8, 10, 11, 11, 12 })
            : (new[] { 1, 2, 5, 6, 9, 10, 13 }, new[] { 3, 4, 7, 8, 11, 12 });
        Assert.Equal(projectiles, Presence(log, Projectile));
        Assert.Equal(carriers, Presence(log, Carrier).Where(s => s < 13));

        // Appearance and removal by step, for each instance.
        var made = log.SelectMany(s => s).Where(x => x.id == Carrier).Select(x => x.e).Distinct().ToArray();
        Assert.All(made, c =>
        {
            var steps = Enumerable.Range(0, log.Count).Where(s => log[s].Contains((Carrier, c))).ToArray();
            Assert.True(steps.Length == 2 || steps[0] == log.Count - 1 || steps[0] == log.Count - 2, "a carrier lives two steps");
            Assert.Equal(steps[0] + steps.Length - 1, steps[^1]);
        });
        foreach (var c in log[^1].Where(x => x.id == Carrier))
        {
            Assert.Equal([enemy], EM.GetBuffer<targets_component>(c.e).AsSpan().ToArray().Select(t => t.value));
            Assert.Equal(EnemyAt, EM.GetComponent<LocalTransform>(c.e).Position);
        }
    }

    /// <summary>Each step in which an instance of <paramref name="id"/> existed, once per instance.</summary>
    private static int[] Presence(List<HashSet<(int id, Entity e)>> log, int id) =>
        [.. Enumerable.Range(0, log.Count).SelectMany(s => Enumerable.Repeat(s, log[s].Count(x => x.id == id)))];
}
