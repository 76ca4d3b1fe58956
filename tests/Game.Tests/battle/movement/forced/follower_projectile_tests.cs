/*
 * Fires a projectile prefab from the game's own pool in a booted battle and checks the whole
 * flight: it nears its enemy, strikes once and is gone. The test spawns a shooter and an enemy,
 * creates the shot 8 m from the enemy and runs frames while it tracks the smallest distance.
 * Damage carriers are too short-lived to be seen between frames, so a probe system in the fixed
 * step group records their first targets in a static list. The test must clear that list and set
 * the watched shot before the frames run.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.movement.forced;

/// <summary>
/// The test works on global game state, the default world and the probe's static fields, so it
/// shares a collection with other users of that state and does not run beside them.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class follower_projectile_tests
{
    [Fact]
    public void A_shipped_projectile_aimed_at_an_enemy_flies_to_it_strikes_once_on_arrival_and_is_spent()
    {
        using var game = new GameHarness();
        game.BootToBattle();
        var em = Game_Mgr.EM;
        var prefab = Game_Mgr.pool.get_prefab("created_bullet_projectile");
        var follow = em.GetComponent<follower_base_component>(prefab);
        // Pins the prefab settings that the rest relies on: it follows its target, ends at the
        // target and flies at 30 m/s, which covers the 8 m in about 0.27 s.
        Assert.Equal((follow_type.follow_target, use_transform_type.target, 30f), (follow.follow_type, follow.end_position_type, follow.translation_speed));

        var (shooter, enemy) = pick_shooter_and_enemy(game, em);
        var enemy_pos = em.GetComponent<LocalTransform>(enemy).Position;
        // 8 m off, so the shot needs a dozen steps of flight before it can touch.
        var start = enemy_pos + new float3(8, 0.6f, 0);
        var shooter_state = em.GetComponent<common_state_component>(shooter);
        var state = new common_state_component
        {
            source = shooter,
            source_creator = shooter,
            damage = shooter_state.damage,
            random = new random_generator(12345u),
        };
        Span<Entity> aimed = [enemy];
        // Carriers live for part of one step only: the probe looks for them inside the step.
        var world = World.Default!;
        var probe = world.GetOrCreateSystem<hit_carrier_probe_system>();
        // The probe is put into the group by hand, so it runs with the fixed steps of this already
        // built world.
        world.GetExistingSystem<FixedStepSimulationSystemGroup>()!.AddSystemToUpdateList(probe);
        hit_carrier_probe_system.hits.Clear();
        // The shot goes to the probe and the local variable together, before the first frame, so
        // no carrier it makes can be missed.
        var shot = hit_carrier_probe_system.shot = BattleUnitCreator.create_generic(em, prefab, em.GetComponent<team_info>(shooter), state, aimed,
            new LocalTransform { Position = start, Rotation = quaternion.identity, Scale = 1 }, exclude_target.none, []);

        // The smallest distance is kept across frames because the shot is removed on arrival and
        // leaves no final position to check.
        var closest = float.MaxValue;
        for (var frame = 0; frame < 90; frame++)
        {
            game.Frame();
            if (em.Exists(shot) && em.HasComponent<LocalTransform>(shot) && em.Exists(enemy))
                closest = math.min(closest, math.distance(em.GetComponent<LocalTransform>(shot).Position, em.GetComponent<LocalTransform>(enemy).Position));
        }

        Assert.True(closest < 1f, $"the shot came no closer than {closest} m");
        // Hits on other entities do not count here; a second carrier against the enemy would make
        // it 2 and fail.
        Assert.Equal(1, hit_carrier_probe_system.hits.Count(e => e == enemy));
        Assert.False(em.Exists(shot), "the spent shot is still there");
    }

    /// <summary>A gunner of team 1 and a melee unit of team 2, placed 20 m apart on the open map.</summary>
    private static (Entity shooter, Entity enemy) pick_shooter_and_enemy(GameHarness game, EntityManager em)
    {
        Entity spawn(string kind, int team, float z)
        {
            var e = em.Instantiate(Game_Mgr.pool.get_prefab(kind));
            // The team component is copied from the team's own entity, so the unit joins a team
            // that the running battle knows.
            em.AddComponent(e, em.GetComponent<team_info>(game.Mgr.get_team_e(team)));
            em.SetComponent(e, new LocalTransform { Position = new float3(0, 0.1f, z), Rotation = quaternion.identity, Scale = 1 });
            return e;
        }
        var shooter = spawn("f1_ranged_gunner", 1, -10);
        var enemy = spawn("f2_melee_ravager", 2, 10);
        // Shared state, world matrices and colliders are in place after a few steps.
        game.Frame(3);
        return (shooter, enemy);
    }
}

/// <summary>Records, inside each step, the first targets of the damage carriers that the watched shot has made.</summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
internal sealed partial class hit_carrier_probe_system : SystemBase
{
    /// <summary>
    /// Static, so that the test can set the shot and read the hits without holding the system
    /// instance.
    /// </summary>
    public static Entity shot;
    public static readonly List<Entity> hits = [];

    protected override void OnUpdate()
    {
        var em = EntityManager;
        using var carriers = em.CreateEntityQuery(
            ComponentType.ReadOnly<buff_config_list>(), ComponentType.ReadOnly<common_state_component>(),
            ComponentType.ReadOnly<targets_component>()).ToEntityArray(Allocator.Temp);
        foreach (var c in carriers)
        {
            var targets = em.GetBuffer<targets_component>(c);
            // A carrier counts only if its source is the watched shot, which leaves out damage
            // from the units' own fighting. Carriers with no targets are skipped, and a carrier
            // still alive at the next update would be recorded again.
            if (em.GetComponent<common_state_component>(c).source == shot && targets.Length > 0) hits.Add(targets[0].value);
        }
    }
}
