/*
 * Checks the scene objects that show units with an ordinary animator, and the system that mirrors
 * entities onto them. Data flows one way: mono_animation_system makes an object per unit and hands
 * it pose, skill, shading and flight, and the object's late_update turns these into transforms and
 * animator parameters. Some tests drive the object alone, others run the system in a small world,
 * and the last compares one worker with four. All of them instantiate one template built in the
 * constructor, which also replaces static state that Dispose puts back.
 */
using Engine.Core.Flows;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Scenes.Content;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.animation;

[Collection(GameFlowCollection.Name)]
public sealed class mono_animation_tests : IDisposable
{
    private const float step = 1f / 60f;

    /// <summary>
    /// Declares the parameters the objects write. move_speed starts at 1 and the rest at their zero
    /// values; the atk trigger leads from any state to attack with no blend time, so one evaluation
    /// is enough to arrive there.
    /// </summary>
    private const string controller = """
        { "parameters": { "move_speed": { "type": "float", "default": 1 }, "h": "float", "v": "float", "atk": "trigger",
                          "atk_index": "int", "atk_speed": "float", "exit_atk": "bool", "fly": "bool" },
          "states": { "move": { "clip": "idle" }, "attack": { "clip": "anim_3" } },
          "transitions": [ { "from": "any", "to": "attack", "when": [["atk", "trigger"]], "duration": 0 } ] }
        """;

    private readonly SceneRuntime _previous = SceneRuntime.Main;
    private readonly Scene _scene;
    /// <summary>
    /// Authored once per test and copied by each instance; a test that needs other settings must
    /// change it before it instantiates.
    /// </summary>
    private readonly SceneObject _template = SceneObject.CreateTemplate("animation object");
    private readonly team_color_config_struct _saved_palette = battle_config.color_config;

    public mono_animation_tests()
    {
        // The team palette is static: set here, so no test leans on what another left behind.
        battle_config.color_config = new team_color_config().convert_to_struct();
        var clock = new ManualClock(step);
        // Replaced before the scene is created, so that objects live in this runtime and the late
        // updates of the last test reach them through SceneRuntime.Main.
        SceneRuntime.Main = new SceneRuntime(clock, new FlowScheduler(clock));
        _scene = SceneRuntime.Main.CreateScene("battle");
        var report = new ContentReport();
        var animations = AnimationLoader.Parse("""
            { "model": "Models/f2_ranged_wasp", "locomotion": ["idle"],
              "clips": { "idle": { "length": 1, "loop": true }, "anim_3": { "length": 0.5 } } }
            """, "Animations/test_wasp", report)!;
        // Registered under the same path the template's Animator names, which is how an instance
        // finds it.
        AnimatorControllers.Register("Animators/test_wasp", AnimatorControllerLoader.ParseWith(controller, "Animators/test_wasp", report, animations)!);
        _template.AddComponent(new mono_animation_reference_target { target_go = "aim", locomotion_speed_offset = 1.5f });
        _template.AddComponent(new Animator { controller = "Animators/test_wasp" });
        _template.AddComponent(new SkinnedMeshRenderer { model = "Models/f2_ranged_wasp" });
        // Its name matches target_go above, which makes this child the instance's aim point, at
        // (0, 1, 4) until a pose moves it.
        new SceneObject("aim", _template) { LocalPosition = new float3(0, 1, 4) };
    }

    public void Dispose()
    {
        SceneRuntime.Main = _previous;
        // Registered controllers are static too, so they are dropped for the next test.
        AnimatorControllers.Forget();
        battle_config.color_config = _saved_palette;
    }

    private mono_animation_reference_target instance() => SceneObject.Instantiate(_template, _scene).GetComponent<mono_animation_reference_target>()!;

    [Fact]
    public void A_skill_start_sets_its_animator_parameters_once_and_the_backswing_lets_it_go()
    {
        var target = instance();
        var animator = target.animator!;
        // The controller declares all four skill parameters, so the flag for each must be true;
        // without them the checks below would say nothing.
        Assert.True(target.exit_atk && target.atk_speed && target.atk_index && target.atk);
        target.enter_skill((int)animation_state_name.anim_3, 1.5f);
        Assert.False(animator.GetBool("exit_atk"));
        Assert.Equal(1.5f, animator.GetFloat("atk_speed"));
        // The animator's attack index counts from 0, so anim_3 arrives as 2.
        Assert.Equal(2, animator.GetInteger("atk_index"));
        Assert.True(animator.IsTriggerSet("atk"));
        // The trigger only requests the transition; it is this evaluation that takes it.
        animator.Evaluate(step);
        Assert.Equal("attack", animator.CurrentStateName);
        target.exit_skill();
        Assert.True(animator.GetBool("exit_atk"));
    }

    [Fact]
    public void A_units_shading_reaches_its_own_materials_only_and_is_written_again_after_a_team_change_repainted_them()
    {
        var target = instance();
        target.is_commander = false;
        var material = Assert.Single(target.mats);
        // Each object drives only its own renderer's copy.
        var other = instance();
        Assert.NotSame(material, Assert.Single(other.mats));
        other.set_buff_color(new combine_skin_state_component { dizzy_val = 0.75f });
        // The other object's 0.75 must not show here: a shared material would let one unit's state
        // colour its neighbours.
        Assert.Equal(0f, material.GetFloat("_dizzy_val"));
        var red = new float4(1, 0, 0, 1);
        var shading = new combine_skin_state_component { team_color = red, buff_f_power = 0.5f, dizzy_val = 0.25f };
        target.set_buff_color(shading);
        Assert.Equal((red, 0.5f, 0.25f), (material.GetColor("_team_color"), material.GetFloat("_buff_f_power"), material.GetFloat("_dizzy_val")));

        // The palette colour of a new team goes on first; the same shading the next frame puts the unit's own back.
        target.update_team(2);
        Assert.NotEqual(red, material.GetColor("_team_color"));
        // The values equal those of the earlier call, so an object that skips unchanged shading
        // must forget what it wrote when the team is repainted; otherwise the palette colour would
        // stay.
        target.set_buff_color(shading);
        Assert.Equal(red, material.GetColor("_team_color"));
        target.set_buff_color(shading with { dizzy_val = 1f });
        Assert.Equal(1f, material.GetFloat("_dizzy_val"));
    }

    [Theory]
    // Standing: "move_speed" 1 and no direction. 4 units a second straight ahead with the offset 1.5: 6, and v easing to 1.
    [InlineData(0f, 1f, 0f)]
    [InlineData(4f, 6f, 1f)]
    public void The_locomotion_parameters_come_from_the_measured_velocity(float speed, float move_speed, float v)
    {
        // The unit moves 4 × 1/60 per frame, which measured over 1/60 s is a velocity of 4; times
        // the offset 1.5 that gives move_speed 6. Standing still gives 1 rather than 0.
        var target = instance();
        var animator = target.animator!;
        // v eases towards its goal, so it needs this second of frames to come within the two
        // decimals checked.
        for (var i = 0; i < 60; i++)
        {
            target.set_pose(new float3(0, 0, speed * step * i), quaternion.identity);
            // The pose comes first and the late update second, as velocity is the change of
            // position between two late updates.
            target.late_update(step);
        }
        Assert.Equal(move_speed, animator.GetFloat("move_speed"), 3);
        Assert.Equal(v, animator.GetFloat("v"), 2);
        Assert.Equal(0f, animator.GetFloat("h"), 3);
    }

    [Fact]
    public void Poses_that_are_not_numbers_and_an_aim_at_the_origin_are_ignored_and_a_frame_of_no_time_measures_over_a_second()
    {
        var target = instance();
        target.set_pose(new float3(1, 2, 3), quaternion.identity);
        // A NaN in the position would spread into the transform and the velocity, so the whole
        // pose is refused and the last good one stays.
        target.set_pose(new float3(float.NaN, 0, 0), quaternion.identity);
        Assert.Equal(new float3(1, 2, 3), target.target_pos);
        // A zero aim counts as no aim, so the point keeps its authored place.
        target.update_target_pose(float3.zero);
        Assert.Equal(new float3(0, 1, 4), target.target_object!.LocalPosition);
        target.update_target_pose(new float3(5, 1, 5));
        Assert.Equal(new float3(5, 1, 5), ScenePose.WorldPosition(target.target_object));

        // This late update sets the position the next one measures from, (1, 2, 3).
        target.late_update(step);
        target.set_pose(new float3(3, 2, 3), quaternion.identity);
        // With no time to divide by, the move of 2 along x is taken as if it lasted one second:
        // velocity (2, 0, 0).
        target.late_update(0f);
        Assert.Equal(new float3(2, 0, 0), target.velocity);
    }

    [Fact]
    public void Flying_shows_after_the_unit_has_been_off_the_ground_long_enough()
    {
        var target = instance();
        // Time off the ground adds up over the calls: 0.5 is not above the threshold of 0.75, and
        // the second call brings it to 1. The animator's flag changes only in late_update.
        target.set_fly(true, 0.5f);
        target.late_update(step);
        Assert.False(target.animator!.GetBool("fly"));
        target.set_fly(true, 0.5f);
        target.late_update(step);
        Assert.True(target.animator.GetBool("fly"));
        // Ground contact ends the flight at once, whatever time had been gathered.
        target.set_fly(false, step);
        target.late_update(step);
        Assert.False(target.animator.GetBool("fly"));
        // A jump needs no waiting: it puts the timer above the threshold directly.
        target.jump();
        target.late_update(step);
        Assert.True(target.animator.GetBool("fly"));
    }

    /// <summary>A unit with an animation object to make, standing at (2, 0, 1), in the first frame of an attack's foreswing.</summary>
    private Entity unit(EntityManager em)
    {
        var e = em.CreateEntity();
        em.AddComponentObject(e, new mono_animation_reference_class { animation_prefab = _template });
        em.AddComponent(e, LocalTransform.FromPosition(new float3(2, 0, 1)));
        // Written by hand because these worlds hold only the tested system, so nothing derives it
        // from LocalTransform.
        em.AddComponent(e, new LocalToWorld { Value = float4x4.Translate(new float3(2, 0, 1)) });
        em.AddComponent(e, new team_info { team_id = 2 });
        em.AddComponent(e, new role_state_component { role_id = 2002 });
        em.AddComponent(e, default(combine_skin_state_component));
        em.AddComponent(e, new role_animation_state { active_state = skill_state_enum.foreswing, current_animation_state = animation_state_name.anim_3, animation_speed = 1f });
        em.AddComponent(e, new aim_direction());
        return e;
    }

    [Fact]
    public void The_system_makes_each_units_object_once_gives_it_the_pose_and_skill_and_destroys_it_with_the_unit()
    {
        using var world = DefaultWorldInitialization.CreateWorld("mono", [typeof(mono_animation_system)]);
        var em = world.EntityManager;
        var with_turret = unit(em);
        // The reference points at the unit itself, since here only its presence matters.
        em.AddComponent(with_turret, new turret_refernce_component { turret_y = with_turret });
        var without = unit(em);
        world.GetExistingSystem<mono_animation_system>()!.Update();
        // The second update must reuse the objects the first one made; a scene with more than two
        // roots would mean they were made again.
        world.GetExistingSystem<mono_animation_system>()!.Update();

        var reference = em.GetComponentObject<mono_animation_reference_class>(with_turret);
        var target = reference.target!;
        Assert.Single(_scene.RootObjects, r => ReferenceEquals(r, reference.animation_instance));
        Assert.Equal(new float3(2, 0, 1), target.target_pos);
        Assert.Equal(2002, target.id);
        Assert.Equal(with_turret.Index, target.entity);
        // Only the unit with a turret reference hears its skill start.
        Assert.Equal(2, target.animator!.GetInteger("atk_index"));
        Assert.Equal(0, em.GetComponentObject<mono_animation_reference_class>(without).target!.animator!.GetInteger("atk_index"));
        Assert.Equal(2, _scene.RootObjects.Count);

        em.DestroyEntity(with_turret);
        // No further update runs in between: destroying the entity takes its object with it
        // directly.
        Assert.False(reference.animation_instance is { IsAlive: true });
    }

    [Fact]
    public void Each_turret_part_hands_on_its_own_world_pose_and_a_missing_part_the_units()
    {
        using var world = DefaultWorldInitialization.CreateWorld("mono", [typeof(mono_animation_system)]);
        var em = world.EntityManager;
        var e = unit(em);
        var yaw = em.CreateEntity();
        // Yaw and pitch get different positions and rotations, so swapped parts could not pass.
        em.AddComponent(yaw, new LocalToWorld { Value = float4x4.TRS(new float3(2, 1, 1), quaternion.RotateY(1f), new float3(1)) });
        var pitch = em.CreateEntity();
        em.AddComponent(pitch, new LocalToWorld { Value = float4x4.TRS(new float3(2, 1.5f, 1.4f), quaternion.RotateX(-0.3f), new float3(1)) });
        em.AddComponent(e, new turret_refernce_component { turret_x = pitch, turret_y = yaw });
        var lone = unit(em);
        // turret_x is left at its default, which names no entity, so the unit's own matrix must
        // stand in for it.
        em.AddComponent(lone, new turret_refernce_component { turret_y = yaw });
        world.GetExistingSystem<mono_animation_system>()!.Update();
        world.GetExistingSystem<mono_animation_system>()!.Update();

        var target = em.GetComponentObject<mono_animation_reference_class>(e).target!;
        Assert.Equal(em.GetComponent<LocalToWorld>(pitch).Value, target.x_target_pose);
        Assert.Equal(em.GetComponent<LocalToWorld>(yaw).Value, target.y_target_pose);
        var alone = em.GetComponentObject<mono_animation_reference_class>(lone).target!;
        // The lone unit stands at (2, 0, 1) and its yaw part at (2, 1, 1), so the fallback is told
        // apart from the other part.
        Assert.Equal(em.GetComponent<LocalToWorld>(lone).Value, alone.x_target_pose);
    }

    // Frames of 0.25 s: (jumping, support) per frame for a controller unit, and the fly flag after the last one.
    [Theory]
    [InlineData("jump:air", true)]              // 1 + 0.25 at once
    [InlineData("walk:air walk:air walk:air", false)] // 0.75 is not more than 0.75
    [InlineData("walk:air walk:air walk:air walk:air", true)]
    [InlineData("jump:air walk:slide", false)]  // sliding is support
    [InlineData("jump:air walk:ground", false)]
    public void A_controller_unit_flies_at_once_after_a_jump_or_after_long_enough_in_the_air_and_lands_on_any_support(string frames, bool flying)
    {
        using var world = DefaultWorldInitialization.CreateWorld("mono", [typeof(mono_animation_system)]);
        var em = world.EntityManager;
        var e = unit(em);
        // The controller's state decides, not the body's ground contact the unit also carries.
        em.AddComponent(e, new physics_self_drive_power { is_ground = true });
        em.AddComponent(e, default(CharacterControllerInternal));
        // Makes the object before any time passes, so that target can be fetched and the frames
        // below start from zero air time.
        world.GetExistingSystem<mono_animation_system>()!.Update();
        var target = em.GetComponentObject<mono_animation_reference_class>(e).target!;
        foreach (var frame in frames.Split(' '))
        {
            // "jump:air" splits into the jump flag and the word after the colon; any word but air
            // and slide counts as supported.
            var (jump, support) = (frame.StartsWith("jump", StringComparison.Ordinal), frame.Split(':')[1]);
            em.SetComponent(e, new CharacterControllerInternal
            {
                IsJumping = jump,
                SupportedState = support switch { "air" => CharacterSupportState.Unsupported, "slide" => CharacterSupportState.Sliding, _ => CharacterSupportState.Supported },
            });
            // Time first, then the system, which passes on the air time, then the late update,
            // which shows it. Another order would put the flag a frame behind the table above.
            world.AdvanceTime(0.25f);
            world.GetExistingSystem<mono_animation_system>()!.Update();
            target.late_update(0.25f);
        }
        Assert.Equal(flying, target.animator!.GetBool("fly"));
    }

    [Fact]
    public void A_body_that_never_touches_the_ground_flies_once_its_object_is_older_than_the_threshold()
    {
        using var world = DefaultWorldInitialization.CreateWorld("mono", [typeof(mono_animation_system)]);
        var em = world.EntityManager;
        var e = unit(em);
        // This unit has no character controller, so ground contact of the body decides.
        em.AddComponent(e, new physics_self_drive_power { is_ground = false });
        var seen = new List<bool>();
        for (var i = 0; i < 5; i++)
        {
            world.AdvanceTime(0.25f);
            world.GetExistingSystem<mono_animation_system>()!.Update();
            var target = em.GetComponentObject<mono_animation_reference_class>(e).target!;
            target.late_update(0.25f);
            seen.Add(target.animator!.GetBool("fly"));
        }
        // After three frames the time is 0.75, which is not more than the threshold; the fourth
        // frame reaches 1 and the flag stays on from there.
        Assert.Equal([false, false, false, true, true], seen);
    }

    [Fact]
    public void Parts_follow_their_poses_in_world_space_under_a_turned_object_and_the_face_target_rate_ignores_the_pose()
    {
        // Set on the template before instance() copies it. The barrel's rates of 0 mean no easing,
        // so it sits on its pose after one late update; face_target makes the body turn to the aim
        // point instead of to its pose.
        var authored = _template.GetComponent<mono_animation_reference_target>()!;
        (authored.x, authored.x_pos_lerpspeed, authored.x_rot_lerp_speed) = ("barrel", 0f, 0f);
        (authored.y, authored.y_rot_lerp_speed) = ("body", mono_animation_reference_target.face_target);
        new SceneObject("barrel", _template);
        new SceneObject("body", _template) { LocalPosition = new float3(0, 1, 0) };
        var target = instance();

        target.set_pose(new float3(1, 0, 1), quaternion.RotateY(math.PI / 2));
        // The aim point is a child of the object: place the object first, as the frames before would have.
        target.late_update(step);
        var barrel = float4x4.TRS(new float3(3, 1, 2), quaternion.RotateX(-0.5f), new float3(1));
        // The body's matrix is a decoy: a rotation of 2 radians at the origin that must leave no
        // trace in the result.
        target.set_turret(barrel, float4x4.TRS(float3.zero, quaternion.RotateY(2f), new float3(1)));
        target.update_target_pose(new float3(6, 3, 6));
        target.late_update(step);

        // The object is moved and turned by a quarter, so a pose written as a local one would end
        // somewhere else.
        Assert.Equal(new float3(3, 1, 2), ScenePose.WorldPosition(target.x_part!), new float3_close(1e-4f));
        // A quaternion and its negative are the same rotation, hence the absolute value; near 1
        // means equal.
        Assert.True(math.abs(math.dot(ScenePose.WorldRotation(target.x_part!).value, quaternion.RotateX(-0.5f).value)) > 0.9999f);
        // The body stands at (1, 1, 1) and faces the aim point (6, 3, 6) across the ground, along +x+z.
        var facing = math.forward(ScenePose.WorldRotation(target.y_part!));
        // From the body to the aim point is (5, 2, 5); with the height dropped, the direction is
        // (1, 0, 1) normalised.
        Assert.Equal(math.normalize(new float3(1, 0, 1)), facing, new float3_close(1e-4f));
    }

    [Fact]
    public void Objects_mirrored_and_late_updated_on_four_workers_end_as_they_do_on_one()
    {
        // The run on one worker is the reference; both runs use the same inputs, computed from
        // frame and unit number only.
        var alone = fight(workers.one, JobOptions.Default);
        var statistics = new JobStatistics();
        var spread = workers.spread(4, statistics);
        var shared = fight(spread, spread.Jobs);

        // Comes before the comparison, because equal results prove nothing about sharing if the
        // work was not spread.
        workers.assert_took_part(statistics);
        Assert.Equal(alone, shared);
    }

    /// <summary>
    /// Frames of 240 units of both teams that walk, turn, change shading, start skills and leave the ground at their
    /// own pace, each of the system and the scene's late updates under <paramref name="jobs"/>; then what every
    /// object shows.
    /// </summary>
    private List<string> fight(WorldSettings settings, JobOptions jobs)
    {
        // Clears what the previous run left in the shared scene. The list is copied first, as
        // destroying a root changes it.
        foreach (var root in _scene.RootObjects.ToArray()) SceneObject.Destroy(root);
        using var world = DefaultWorldInitialization.CreateWorld("mono", [typeof(mono_animation_system)], settings);
        var em = world.EntityManager;
        var units = new List<Entity>();
        for (var i = 0; i < 240; i++)
        {
            var e = unit(em);
            em.SetComponent(e, new team_info { team_id = 1 + i % 2 });
            // Every third unit hears skill starts, and every fourth has a body, half of them
            // grounded (1, 9, 17) and half in the air (5, 13, 21), so the workers meet mixed kinds
            // of units.
            if (i % 3 == 0) em.AddComponent(e, new turret_refernce_component { turret_y = e });
            if (i % 4 == 1) em.AddComponent(e, new physics_self_drive_power { is_ground = i % 8 == 1 });
            units.Add(e);
        }
        var mirror = world.GetExistingSystem<mono_animation_system>()!;
        for (var frame = 0; frame < 12; frame++)
        {
            for (var i = 0; i < units.Count; i++)
            {
                var e = units[i];
                // Seven different paces keep neighbouring units out of step, so data written to
                // the wrong object would show.
                var t = frame * (0.5f + i % 7 * 0.1f);
                em.SetComponent(e, LocalTransform.FromPositionRotation(new float3(i + math.sin(t), 0, math.cos(t) * 3), quaternion.RotateY(t)));
                em.SetComponent(e, new combine_skin_state_component { buff_state_color = new float4((frame + i) % 5 * 0.2f, 0, 1, 1), buff_f_power = i % 3 });
                em.SetComponent(e, new role_animation_state
                {
                    active_state = (frame + i) % 4 == 0 ? skill_state_enum.foreswing : skill_state_enum.backswing,
                    current_animation_state = animation_state_name.anim_3, animation_speed = 1f + i % 5,
                });
            }
            world.AdvanceTime(step);
            mirror.Update();
            SceneRuntime.Main.Update();
            // The system takes its workers from the world's settings, but the scene's late updates
            // run outside that world, so the job options are set around this call.
            using (JobsUtility.Use(jobs)) SceneRuntime.Main.LateUpdate();
        }
        var shown = new List<string>();
        foreach (var e in units)
        {
            // Read in the order the units were created, so both lists line up entry by entry.
            var target = em.GetComponentObject<mono_animation_reference_class>(e).target!;
            var a = target.animator!;
            var root = target.SceneObject;
            // Formatted with the invariant culture, so the text does not depend on the machine;
            // exact text also lets the smallest difference in a value fail the comparison.
            shown.Add(FormattableString.Invariant(
                $"{root.LocalPosition} {root.LocalRotation} {target.velocity} {target.fly_timer} {a.GetFloat("move_speed")} {a.GetFloat("h")} {a.GetFloat("v")} ") + FormattableString.Invariant(
                $"{a.GetBool("fly")} {a.GetBool("exit_atk")} {a.GetFloat("atk_speed")} {a.IsTriggerSet("atk")} ") + FormattableString.Invariant(
                $"{target.mats[0].GetColor("_team_color")} {target.mats[0].GetColor("_buff_state_color")} {target.mats[0].GetFloat("_buff_f_power")}"));
        }
        return shown;
    }

    private sealed class float3_close(float tolerance) : IEqualityComparer<float3>
    {
        /// <summary>
        /// Two vectors are equal when their largest difference on any axis is within the tolerance.
        /// </summary>
        public bool Equals(float3 a, float3 b) => math.cmax(math.abs(a - b)) <= tolerance;

        /// <summary>
        /// Vectors that count as equal may differ in their bits, so only a constant keeps the hash
        /// consistent with Equals.
        /// </summary>
        public int GetHashCode(float3 v) => 0;
    }
}
