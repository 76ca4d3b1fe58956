/*
 * Checks how a unit's animation state becomes the AnimationControl request of its linked animator.
 * Most cases call the static write method directly through a helper, with no world involved; the
 * last one runs the system in a world to cover the lookup through the link. A skill writes its
 * request once, at the start of the foreswing, while locomotion writes one on each step that has
 * time.
 */
using Engine.Entities;
using Engine.Rendering;
using Game.battle.combat;
using Game.presentation;

namespace Game.Tests.presentation.animation;

public sealed class gpuecs_animator_link_system_tests
{
    private const float step = 1f / 60f;
    private static readonly gpuecs_animator_link_component link = gpuecs_animator_link_component.of(Entity.Null);

    private static AnimationControl written(role_animation_state state, float dt = step, AnimationControl? before = null)
    {
        // Without an earlier request the fields start at -7, which no case expects, so a field
        // that write leaves untouched shows up in the comparison.
        var control = before ?? new AnimationControl { ClipIndex = -7, BlendFactor = -7, SpeedFactor = -7, StartNormalizedTime = -7, TransitionSpeed = -7 };
        gpuecs_animator_link_system.write(link, state, ref control, dt);
        return control;
    }

    /// <summary>
    /// The timer at 0 in the foreswing marks the frame in which the skill starts, the one moment
    /// its clip is requested.
    /// </summary>
    private static role_animation_state skill_start(animation_state_name name, float speed = 1.5f) => new()
    {
        animation_state_layer = animation_state_layer.skill,
        active_state = skill_state_enum.foreswing,
        active_state_timer = 0f,
        current_animation_state = name,
        animation_speed = speed,
    };

    /// <summary>
    /// A numbered state asks for the clip of the same number; idle and hit_back have none of their
    /// own here and fall back to clip 1.
    /// </summary>
    [Theory]
    [InlineData(animation_state_name.anim_3, 3)]
    [InlineData(animation_state_name.anim_1, 1)]
    [InlineData(animation_state_name.anim_21, 21)]
    [InlineData(animation_state_name.idle, 1)]
    [InlineData(animation_state_name.hit_back, 1)]
    public void A_skill_asks_for_its_clip_once_at_the_start_of_its_foreswing(animation_state_name name, int clip)
    {
        var control = written(skill_start(name));
        Assert.Equal(new AnimationControl { ClipIndex = clip, BlendFactor = 0f, SpeedFactor = 1.5f, StartNormalizedTime = 0f, TransitionSpeed = 0.2f }, control);

        // Later in the foreswing, and while the skill layer holds, the request stands even when the unit is moved.
        var later = skill_start(name) with { active_state_timer = 0.1f, delta_move = 3f };
        // Passing the earlier request in as before shows that nothing is rewritten, although
        // delta_move = 3 would otherwise call for locomotion.
        Assert.Equal(control, written(later, before: control));
        Assert.Equal(control, written(later with { active_state = skill_state_enum.backswing, active_state_timer = 0f }, before: control));
    }

    [Theory]
    // 0.05 m in a step of 1/60 s is 3 m/s: blend 0.3, rate 0.3. Standing still plays at the floor rate 60 × 0.001 × 0.1.
    [InlineData(0.05f, 0.3f, 0.3f)]
    [InlineData(0f, 0f, 0.006f)]
    // A teleport of 200 m: the blend is full and the distance is capped at 100.
    [InlineData(200f, 1f, 600f)]
    public void The_locomotion_entry_is_blended_and_paced_by_the_units_speed(float moved, float blend, float speed)
    {
        // The layer is left at its default, which takes the locomotion path, and that path
        // requests entry 0.
        var control = written(new role_animation_state { delta_move = moved });
        Assert.Equal(0, control.ClipIndex);
        Assert.Equal(blend, control.BlendFactor, 4);
        Assert.Equal(speed, control.SpeedFactor, 3);
        Assert.Equal(0f, control.StartNormalizedTime);
        Assert.Equal(0.2f, control.TransitionSpeed);
    }

    [Fact]
    public void A_step_without_time_leaves_the_locomotion_request_as_it_was()
    {
        var before = new AnimationControl { ClipIndex = 0, BlendFactor = 0.4f, SpeedFactor = 0.4f, TransitionSpeed = 0.2f };
        // Speed is distance over time, so a step of 0 would divide by zero; the earlier request
        // must come back unchanged.
        Assert.Equal(before, written(new role_animation_state { delta_move = 0.1f }, dt: 0f, before: before));
    }

    [Fact]
    public void The_system_reads_the_linked_units_state_and_leaves_animators_of_gone_units_alone()
    {
        using var world = DefaultWorldInitialization.CreateWorld("link test", [typeof(gpuecs_animator_link_system)]);
        var em = world.EntityManager;
        var unit = em.CreateEntity();
        em.AddComponent(unit, skill_start(animation_state_name.anim_5));
        var gone = em.CreateEntity();
        var animators = new[] { em.CreateEntity(), em.CreateEntity() };
        em.AddComponent(animators[0], gpuecs_animator_link_component.of(unit));
        em.AddComponent(animators[1], gpuecs_animator_link_component.of(gone));
        // Clip 9 is a marker: it must survive on the animator whose unit is gone.
        foreach (var animator in animators) em.AddComponent(animator, new AnimationControl { ClipIndex = 9 });
        // Destroyed after the link was made, so the second animator points at an entity that no
        // longer exists.
        em.DestroyEntity(gone);

        // The system takes its step from the world's time; Update alone would run with no time
        // passed.
        world.AdvanceTime(step);
        world.GetExistingSystem<gpuecs_animator_link_system>()!.Update();

        Assert.Equal(5, em.GetComponent<AnimationControl>(animators[0]).ClipIndex);
        Assert.Equal(9, em.GetComponent<AnimationControl>(animators[1]).ClipIndex);
    }
}
