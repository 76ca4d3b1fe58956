/*
 * Runs the full game with its shipped trooper content to show that the stuck rule removes a unit
 * that cannot move and spares the rest. Three troopers are placed: one penned in by walls, one
 * with a clear walk and one already at its destination. Frames run until the penned unit is marked
 * or gone, then for ten more seconds to see that the other two remain. The local functions share
 * the entity manager and the collider list, which the finally block releases.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Scenes;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.modes.story;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.upkeep;

/// <summary>The shipped units on the first map: the stuck rule of their content removes what cannot move, and only that.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class stuck_unit_tests
{
    [Fact]
    public void A_unit_boxed_in_by_obstacles_is_removed_while_units_walking_or_standing_in_the_open_stay()
    {
        var colliders = new List<PhysicsCollider>();
        using var game = new GameHarness();
        game.BootToBattle();
        var em = Game_Mgr.EM;
        // The removal of lost units works only where a commander may spawn.
        var spawn_point = SceneRuntime.Main.ActiveScene!.CreateObject("player_spawn_point");
        spawn_point.AddComponent<player_spawn_point_mono>();
        var team = em.GetComponent<team_info>(game.Mgr.get_team_e(1));
        // The rule's settings are read from the prefab. With a window of 0 the test would have
        // nothing to measure, so it fails here with a clear message.
        var kill = em.GetComponent<auto_kill_miss_road_role_component>(Game_Mgr.pool.get_prefab("f1_melee_trooper"));
        Assert.True(kill.not_move_kill_time > 0, "the stuck rule is off in the trooper's content");

        // Spawns a trooper on team 1 and gives it a place to walk to. Passing the same point twice
        // makes a unit with nowhere to go.
        Entity trooper(float3 at, float3 to)
        {
            var e = em.Instantiate(Game_Mgr.pool.get_prefab("f1_melee_trooper"));
            em.AddComponent(e, team);
            em.SetComponent(e, LocalTransform.FromPosition(at));
            em.AddComponent(e, new single_role_pre_skill_destination { destination = to, set_cooldown = 3 });
            return e;
        }

        // The box is centred on its entity, and half holds half extents, so a wall reaches that
        // far to each side of center.
        void wall(float3 center, float3 half)
        {
            var collider = PhysicsCollider.Create(Collider.CreateBox(float3.zero, quaternion.identity, half, new CollisionFilter((uint)layer_mask.wall, 0xFFFF_FFFFu)));
            colliders.Add(collider);
            var e = em.CreateEntity();
            em.AddComponent(e, collider);
            em.AddComponent(e, LocalTransform.FromPosition(center));
        }

        try
        {
            // A 3 m pen of walls the baked map does not know: its path runs straight through them.
            var pen = new float3(150, 0, 150);
            // Walls sit 1.5 m from the middle and are 0.25 m thick to each side, leaving 1.25 m
            // free in each direction. Their half length of 1.75 m equals 1.5 + 0.25, which closes
            // the corners.
            wall(pen + new float3(1.5f, 1, 0), new float3(0.25f, 1, 1.75f));
            wall(pen + new float3(-1.5f, 1, 0), new float3(0.25f, 1, 1.75f));
            wall(pen + new float3(0, 1, 1.5f), new float3(1.75f, 1, 0.25f));
            wall(pen + new float3(0, 1, -1.5f), new float3(1.75f, 1, 0.25f));
            var boxed = trooper(pen, pen + new float3(40, 0, 0));
            var walker = trooper(new float3(150, 0, 120), new float3(190, 0, 80));
            var idle = trooper(new float3(120, 0, 120), new float3(120, 0, 120));

            // The window is 30 s; the walker needs about 15 s for its 57 m.
            var removed_at = -1;
            // Gives up after 70 s at 60 frames a second. If the unit is never removed, removed_at
            // stays -1 and fails the range check below.
            for (var frame = 0; frame < 60 * 70 && removed_at < 0; frame++)
            {
                game.Frame();
                if (!em.Exists(boxed) || em.HasComponent<destroy_component>(boxed)) removed_at = frame;
            }

            // The lower bound is just under one 30 s window, and the upper one leaves room for a
            // little more than two.
            Assert.InRange(removed_at, 60 * 29, 60 * 65);
            // This must come before more frames run, because it reads the marked unit's transform
            // and so needs the entity to exist. It proves that the unit never left the pen.
            Assert.True(math.distance(em.GetComponent<LocalTransform>(boxed).Position.xz, pen.xz) < 1.5f);
            // At least 39 s have then passed in total, longer than one window, so the idle unit
            // would have been caught if standing still were enough.
            game.Frame(60 * 10);
            foreach (var kept in new[] { walker, idle })
                Assert.True(em.Exists(kept) && !em.HasComponent<destroy_component>(kept), "a unit in the open was removed");
            Assert.True(math.distance(em.GetComponent<LocalTransform>(walker).Position.xz, new float2(190, 80)) < 1f);
        }
        finally
        {
            SceneObject.Destroy(spawn_point);
            foreach (var c in colliders) ColliderRegistry.Release(c);
        }
    }
}
