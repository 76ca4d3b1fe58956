/*
 * Boots the full game, starts a story battle and places a shooter and a target 12 m apart, then
 * runs frames until the shooter's main skill leaves its none state or 240 frames have passed. A
 * row without a wall expects a shot, a row with one expects none. Spawn makes both units from
 * pooled prefabs, and the wall's collider is kept in a field because it has to outlive the test
 * body and be released in Dispose.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.battle.combat.road;

/// <summary>
/// The shipped ranged units look for targets in sight: from their weapon anchor to the target's centre anchor, so
/// the ground they both stand on hides nothing, and a wall between them hides the target.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class ranged_sight_tests : IDisposable
{
    private readonly GameHarness _game = new(sessionsBefore: 1);
    private PhysicsCollider? _wall;

    public void Dispose()
    {
        // The wall entity carries this collider, so the world that holds the entity goes before
        // the collider is released.
        _game.Dispose();
        if (_wall is { } wall) ColliderRegistry.Release(wall);
    }

    // The shooter, the target, and whether a wall of the environment stands between them.
    [Theory]
    [InlineData("f1_ranged_gunner", "f2_melee_ravager", false)]
    [InlineData("f2_ranged_wasp", "f1_melee_trooper", false)]
    [InlineData("f1_ranged_gunner", "f2_melee_ravager", true)]
    public void A_ranged_unit_shoots_across_open_ground_and_not_through_a_wall(string shooter, string target, bool wall)
    {
        _game.Boot();
        // Spawn reads a team entity and a pooled prefab, so frames run until both teams exist and
        // the pool is done.
        _game.FramesUntil(() => Game_Mgr.Instance is { } m && m.all_team_es.Count == 2 && Game_Mgr.pool.is_done());
        var mgr = _game.Mgr;
        mgr.start_battle(battle_mode.story);
        var em = Game_Mgr.EM;
        // Without this flag on the baked skill the wall row would prove nothing about sight.
        Assert.True(em.GetBuffer<role_main_skill_config_buffer>(Game_Mgr.pool.get_prefab(shooter))[0].config.consider_obstacle_between);

        var gunner = Spawn(em, shooter, 1, new float3(0, 0.1f, -6), quaternion.identity);
        var enemy = Spawn(em, target, 2, new float3(0, 0.1f, 6), quaternion.RotateY(math.PI));
        if (wall)
        {
            // The wall stands at z 0, halfway between the units at z -6 and 6, on the environment
            // layer.
            _wall = PhysicsCollider.Create(Collider.CreateBox(float3.zero, quaternion.identity, new float3(6, 4, 0.25f),
                new CollisionFilter((uint)layer_mask.envir, 0xFFFF_FFFFu)));
            var e = em.CreateEntity();
            em.AddComponent(e, _wall.Value);
            em.AddComponent(e, LocalTransform.FromPosition(new float3(0, 2, 0)));
        }
        // Neither side moves or strikes back: only the sight decides.
        foreach (var unit in new[] { gunner, enemy })
        {
            var state = em.GetComponent<role_state_component>(unit);
            state.cannot_translate = true;
            state.cannot_rotate = true;
            em.SetComponent(unit, state);
        }
        // Only the target is barred from attacking; the shooter must stay free to choose its
        // skill.
        em.SetComponent(enemy, em.GetComponent<role_state_component>(enemy) with { cannot_attack = true });

        var shot = false;
        // The loop ends at the first shot, so a wall row has to stay without one for all 240
        // steps.
        for (var step = 0; step < 240 && !shot; step++)
        {
            _game.Frame();
            shot = em.GetBuffer<role_main_skill_state_buffer>(gunner)[0].state != skill_state_enum.none;
        }
        Assert.Equal(!wall, shot);
        Assert.True(em.GetComponent<skin_anchor_ltw>(gunner).data_copied_from_animation);
    }

    private static Entity Spawn(EntityManager em, string kind, int team, float3 position, quaternion rotation)
    {
        var unit = em.Instantiate(Game_Mgr.pool.get_prefab(kind));
        // The unit joins a side by receiving a copy of the team entity's team_info.
        em.AddComponent(unit, em.GetComponent<team_info>(Game_Mgr.Instance!.get_team_e(team)));
        em.SetComponent(unit, new LocalTransform { Position = position, Rotation = rotation, Scale = 1 });
        return unit;
    }
}
