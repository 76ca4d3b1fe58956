using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Rendering;
using Engine.Scenes;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.animation;

/// <summary>
/// The shipped kinds drawn by a skeletal animator aim with it: their turret turns toward the target, the animation
/// object's body follows the turret across the ground, and its aim point (which the look and aim solvers follow)
/// stands on the target's centre.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class skeletal_aim_tests : IDisposable
{
    private readonly GameHarness _game = new(sessionsBefore: 1);

    public void Dispose() => _game.Dispose();

    public static TheoryData<string> Kinds => new() { "f2_ranged_wasp", "f1_commander" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_template_has_a_turret_of_two_parts_and_an_animation_object_whose_animator_hears_every_parameter(string kind)
    {
        BootBattle();
        var em = Game_Mgr.EM;
        var unit = em.Instantiate(Game_Mgr.pool.get_prefab(kind));
        var group = em.GetBuffer<LinkedEntityGroup>(unit).AsSpan().ToArray().Select(g => g.Value).ToHashSet();
        var turret = em.GetComponent<turret_refernce_component>(unit);
        Assert.Contains(turret.turret_y, group);
        Assert.Contains(turret.turret_x, group);
        Assert.Equal(turret.turret_y, em.GetComponent<Parent>(turret.turret_x).Value);
        // The muzzle rides the pitch part, so shots and the line of sight leave where the turret points.
        Assert.Equal(turret.turret_x, em.GetComponent<Parent>(em.GetComponent<skin_anchor_ltw>(unit).weapon_e).Value);

        var prefab = em.GetComponentObject<mono_animation_reference_class>(unit).animation_prefab!;
        var instance = SceneObject.Instantiate(prefab, SceneRuntime.Main.ActiveScene!);
        var target = instance.GetComponent<mono_animation_reference_target>()!;
        Assert.NotNull(target.y_part);
        Assert.NotNull(target.target_object);
        var animator = target.animator!;
        Assert.Same(target.y_part, animator.SceneObject);
        foreach (var name in new[] { "move_speed", "h", "v", "fly", "atk", "atk_index", "atk_speed", "exit_atk" })
            Assert.True(animator.ContainsParam(name), $"{kind}'s animator has no \"{name}\"");
        Assert.True(target.exit_atk && target.atk && target.atk_index && target.atk_speed);
        // Its shading reaches the renderer it draws with.
        Assert.Same(animator.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial, Assert.Single(target.mats));
        Assert.Same(target.target_object, animator.GetComponent<LookAtSolver>()!.Target);
        SceneObject.Destroy(instance);
    }

    // The unit faces +z and may neither walk nor turn; its enemy stands off to its right, within reach.
    [Theory]
    [InlineData("f2_ranged_wasp", "f1_melee_trooper", 8f, 4f)]
    [InlineData("f1_commander", "f2_melee_ravager", 2f, 0.3f)]
    public void The_body_turns_to_the_target_and_the_aim_point_stands_on_its_centre(string kind, string enemy_kind, float x, float z)
    {
        BootBattle();
        var em = Game_Mgr.EM;
        var unit = Spawn(em, kind, 1, new float3(0, 0.1f, 0), quaternion.identity);
        var enemy = Spawn(em, enemy_kind, 2, new float3(x, 0.1f, z), quaternion.RotateY(-math.PI / 2));
        var state = em.GetComponent<role_state_component>(unit);
        // A commander looks for nothing by itself (its steering picks for it): here it picks what stands beside it.
        em.SetComponent(unit, state with { cannot_translate = true, cannot_rotate = true, search_target_radius = math.max(state.search_target_radius, 12f) });
        em.SetComponent(enemy, em.GetComponent<role_state_component>(enemy) with { cannot_translate = true, cannot_rotate = true, cannot_attack = true });

        for (var i = 0; i < 120; i++) _game.Frame();

        Assert.Equal(enemy, em.GetComponent<aim_direction>(unit).aim_target.target);
        var target = em.GetComponentObject<mono_animation_reference_class>(unit).target!;
        var centre = em.GetComponent<skin_anchor_ltw>(enemy).skin_anchor_ltw_data.center_ltw.c3.xyz;
        Assert.True(math.distance(centre, ScenePose.WorldPosition(target.target_object!)) < 0.05f, $"aim point at {ScenePose.WorldPosition(target.target_object!)}, centre at {centre}");

        // The hull still faces +z; the turret's yaw part and the object's body face the enemy.
        var to_enemy = math.normalize(new float3(x, 0, z));
        Assert.True(Across(math.forward(em.GetComponent<LocalToWorld>(unit).Rotation), new float3(0, 0, 1)) < 5f);
        var yaw = em.GetComponent<LocalToWorld>(em.GetComponent<turret_refernce_component>(unit).turret_y);
        Assert.True(Across(yaw.Forward, to_enemy) < 5f, $"turret faces {yaw.Forward}");
        var body = math.forward(ScenePose.WorldRotation(target.y_part!));
        Assert.True(Across(body, to_enemy) < 8f, $"body faces {body}");
    }

    /// <summary>The angle between two directions across the ground, in degrees.</summary>
    private static float Across(float3 a, float3 b) =>
        math.degrees(MathF.Acos(math.clamp(math.dot(math.normalize(new float3(a.x, 0, a.z)), math.normalize(new float3(b.x, 0, b.z))), -1f, 1f)));

    private void BootBattle()
    {
        _game.Boot();
        _game.FramesUntil(() => Game_Mgr.Instance is { } m && m.all_team_es.Count == 2 && Game_Mgr.pool.is_done());
        _game.Mgr.start_battle(battle_mode.story);
    }

    private static Entity Spawn(EntityManager em, string kind, int team, float3 position, quaternion rotation)
    {
        var unit = em.Instantiate(Game_Mgr.pool.get_prefab(kind));
        em.AddComponent(unit, em.GetComponent<team_info>(Game_Mgr.Instance!.get_team_e(team)));
        em.SetComponent(unit, new LocalTransform { Position = position, Rotation = rotation, Scale = 1 });
        return unit;
    }
}
