/*
 * Boots the game without a display, spawns two armies through a command buffer and checks that one
 * frame is enough to create and initialise all the units. Spawn records the units of one team;
 * after the frame, the test walks over them and checks shared state, team signs, physics and pose.
 * The log is watched throughout for warnings that name the spawned templates.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.core.units;

[Collection(GameFlowCollection.Name)]
public sealed class unit_spawn_headless_tests : IDisposable
{
    private const int per_team = 200;
    private readonly GameHarness _game = new(sessionsBefore: 1);

    public void Dispose() => _game.Dispose();

    public static TheoryData<string, string> Armies => new()
    {
        { "f1_melee_trooper", "f2_ranged_wasp" },
        { "f1_ranged_gunner", "f2_melee_ravager" },
    };

    [Theory]
    [MemberData(nameof(Armies))]
    public void Two_armies_spawned_in_one_step_are_all_initialised_in_the_next(string team_1_unit, string team_2_unit)
    {
        // Attached before Boot, so that warnings from loading the templates are caught as well.
        using var log = MemoryLogSink.Attach();
        _game.Boot();
        // The team entities and the prefab pool are both used below, so spawning has to wait until
        // both are ready.
        _game.FramesUntil(() => Game_Mgr.Instance is { } m && m.all_team_es.Count == 2 && Game_Mgr.pool.is_done());
        var mgr = _game.Mgr;
        var em = Game_Mgr.EM;

        var ecb = Game_Mgr.BFSSECB.CreateCommandBuffer();
        Spawn(ecb, team_1_unit, em.GetComponent<team_info>(mgr.get_team_e(1)), x: -20);
        Spawn(ecb, team_2_unit, em.GetComponent<team_info>(mgr.get_team_e(2)), x: 20);
        // Just one frame: running more would hide units that are initialised late.
        _game.Frame();

        var query = em.CreateEntityQuery(ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadOnly<team_info>());
        using var units = query.ToEntityArray(Allocator.Temp);
        // The exact count also shows that no other unit was in the world.
        Assert.Equal(2 * per_team, units.Length);
        var first_state = new Dictionary<string, uint>();
        // Indexed by team_id, which is 1 or 2 here; slot 0 stays unused.
        var counts = new int[3];
        foreach (var unit in units)
        {
            Assert.True(em.HasComponent<initialized>(unit));
            var state = em.GetComponent<common_state_component>(unit);
            Assert.Equal(unit, state.source);
            Assert.Equal(unit, state.source_creator);
            Assert.NotEqual(0u, state.random.state);
            // One seed serves every entity initialised in a step; a kind that creates on role initialisation draws
            // from its stream in the same step, so units compare with their own kind.
            var kind = em.GetComponent<prefab_name>(unit).value.ToString();
            // The first unit of a kind sets the state that the others of its kind are compared
            // with.
            first_state.TryAdd(kind, state.random.state);
            Assert.Equal(first_state[kind], state.random.state);
            Assert.True(state.delta_time > 0);

            var team = em.GetComponent<team_info>(unit);
            counts[team.team_id]++;
            // Alliance 1 is the player-side view used for the signs: its units carry
            // same_alliance_sign, all others enemy_sign, and never both.
            Assert.Equal(team.alliance_id == 1, em.HasComponent<same_alliance_sign>(unit));
            Assert.Equal(team.alliance_id != 1, em.HasComponent<enemy_sign>(unit));
            Assert.True(em.HasComponent<role_physic_shape_system.Initialized>(unit));
            Assert.True(em.HasComponent<PhysicsCollider>(unit));

            var pose = em.GetComponent<LocalTransform>(unit);
            // The pose at initialisation, not the template's origin; the physics step has moved the body a hair since.
            Assert.True(math.distance(pose.Position, em.GetComponent<LocalToWorld_last_frame>(unit).last_frame_ltw.Position) < 0.05f);
        }
        Assert.Equal(per_team, counts[1]);
        Assert.Equal(per_team, counts[2]);
        var problems = log.Entries.Where(e => e.Level >= LogLevel.Warning && (e.Message.Contains(team_1_unit) || e.Message.Contains(team_2_unit)));
        Assert.Empty(problems);
    }

    private static void Spawn(EntityCommandBuffer ecb, string template, team_info team, float x)
    {
        var prefab = Game_Mgr.pool.get_prefab(template);
        Assert.NotEqual(Entity.Null, prefab);
        for (var i = 0; i < per_team; i++)
        {
            var unit = ecb.Instantiate(prefab);
            ecb.AddComponent(unit, team);
            // Places the units in rows of 20, 1.2 apart, by integer division: i = 25 lands in
            // column 5 of row 1, at x + 6 and z = 1.2. A row is 22.8 wide, so the armies starting
            // at -20 and 20 do not overlap.
            ecb.SetComponent(unit, LocalTransform.FromPosition(new float3(x + i % 20 * 1.2f, 0.1f, i / 20 * 1.2f)));
        }
    }
}
