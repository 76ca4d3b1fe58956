using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Rendering;
using Game.battle.combat;

namespace Game.presentation;

/// <summary>
/// Each fixed step, after the skills have run, turns each linked unit's <see cref="role_animation_state"/> into its
/// animator's control record: a skill clip once at the start of a foreswing, otherwise the locomotion entry
/// blended and paced by the unit's speed. Reads nothing back. A unit that is gone or has no animation state
/// leaves the record as it was.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// The skill pipeline publishes this step's animation state first.
[UpdateAfter(typeof(role_main_skill_system))]
public sealed partial class gpuecs_animator_link_system : SystemBase
{
    public const float transition_speed = 0.2f;

    private EntityQuery _animators = null!;

    protected override void OnCreate()
    {
        _animators = GetEntityQuery(ComponentType.ReadOnly<gpuecs_animator_link_component>(), ComponentType.ReadWrite<AnimationControl>());
        RequireForUpdate(_animators);
    }

    protected override void OnUpdate()
    {
        // The skill pipeline's jobs write the animation state read here.
        CompleteDependency();
        Dependency = new link_job { states = GetComponentLookup<role_animation_state>(isReadOnly: true), dt = Time.DeltaTime }
            .ScheduleParallel(_animators, Dependency);
    }

    private struct link_job : IJobChunk
    {
        public ComponentLookup<role_animation_state> states;
        public float dt;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var links = chunk.GetReadOnlySpan<gpuecs_animator_link_component>();
            var controls = chunk.GetSpan<AnimationControl>();
            for (var i = 0; i < links.Length; i++)
                if (states.TryGetComponent(links[i].role_entity, out var state)) write(links[i], state, ref controls[i], dt);
        }
    }

    /// <summary>The record for one animator given its unit's state and the step's delta time.</summary>
    public static void write(in gpuecs_animator_link_component link, in role_animation_state state, ref AnimationControl control, float dt)
    {
        if (state.active_state_timer == 0f && state.active_state == skill_state_enum.foreswing)
        {
            control.ClipIndex = math.max((int)state.current_animation_state - 4, 1);
            control.BlendFactor = 0f;
            control.SpeedFactor = state.animation_speed;
            control.StartNormalizedTime = 0f;
            control.TransitionSpeed = transition_speed;
        }
        if (state.animation_state_layer == animation_state_layer.skill) return;
        // A step of no time has no speed to read; the record keeps the last one rather than a division by zero.
        if (!(dt > 0f)) return;
        var per_second = 1f / dt;
        control.ClipIndex = 0;
        control.BlendFactor = math.clamp(per_second * state.delta_move * link.locomotion_param_1, 0f, 1f);
        control.SpeedFactor = per_second * math.clamp(state.delta_move, 0.001f, 100f) * link.locomotion_param_2;
        control.StartNormalizedTime = 0f;
        control.TransitionSpeed = transition_speed;
    }
}
