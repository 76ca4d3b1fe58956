using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Input;
using Game.battle.combat;
using Game.Boot;
using Game.core;
using Game.modes.story;

namespace Game.battle.movement;

/// <summary>
/// The player's hand on the local commander: the "move" action (a pad's left stick, the on-screen stick, W/A/S/D),
/// read as a direction on the screen and turned into one on the ground as the camera sees it, faces the commander
/// that way at once and walks it straight ahead through its controller; a pending jump from the jump spell is
/// passed on while it stands on ground. Reports to the unit's state whether it stands on ground and whether a jump
/// began. Runs on the main thread before the controller, so it reads the controller's result of the last step.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Unit properties read by the reactions see this step's ground and jump flags.
[UpdateBefore(typeof(pre_buff_reaction_system))]
// The controller takes this step's input.
[UpdateBefore(typeof(CharacterControllerSystem))]
public sealed partial class local_move_input_system : SystemBase
{
    /// <summary>Set by the jump spell; used by exactly one update.</summary>
    public bool jump_input;

    private EntityQuery _commanders = null!;
    private EntityQuery _battle = null!;

    protected override void OnCreate()
    {
        _commanders = GetEntityQuery(ComponentType.ReadOnly<local_player_leader>(), ComponentType.ReadWrite<CharacterControllerInternal>(),
            ComponentType.ReadWrite<LocalTransform>(), ComponentType.ReadWrite<role_state_component>());
        _battle = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<battle_state>()],
            Options = EntityQueryOptions.IncludeSystems,
        });
    }

    protected override void OnUpdate()
    {
        var jump = jump_input;
        jump_input = false;
        var w = move_direction(InputSystem.Main.Actions.Find(InputBindings.Move)?.ReadVector2() ?? float2.zero);
        if (!_battle.TryGetSingleton<battle_state>(out var battle) || battle.battle_progress != battle_progress.start) w = float2.zero;
        if (_commanders.IsEmpty) return;
        CompleteDependency();
        foreach (var chunk in _commanders.Chunks)
        {
            var controllers = chunk.GetSpan<CharacterControllerInternal>();
            var poses = chunk.GetSpan<LocalTransform>();
            var roles = chunk.GetSpan<role_state_component>();
            for (var i = 0; i < controllers.Length; i++) steer(ref controllers[i], ref poses[i], ref roles[i], w, jump);
        }
    }

    /// <summary>
    /// The ground direction (x, z) that a stick value asks for: any deflection counts in full, up on the stick is
    /// the camera's forward on the ground, right its right. Zero, or not a number, asks for nothing.
    /// </summary>
    public static float2 move_direction(float2 stick)
    {
        var length_sq = math.lengthsq(stick);
        if (!(length_sq > 1.1754944e-38f) || !float.IsFinite(length_sq)) return float2.zero;
        var d = utility.convert_ui_to_world_space(stick / MathF.Sqrt(length_sq));
        return new float2(d.x, d.z);
    }

    /// <summary>
    /// One commander's step. A dead commander neither turns, walks nor jumps; one that cannot walk still turns
    /// but does not walk or jump; one that cannot turn walks the asked direction from the facing it has.
    /// </summary>
    public static void steer(ref CharacterControllerInternal controller, ref LocalTransform pose, ref role_state_component role, float2 w, bool jump)
    {
        if (role.died) w = float2.zero;
        var ground = new float3(w.x, 0f, w.y);
        var length = math.length(w);
        var rotate = !role.died && !role.cannot_rotate;
        if (rotate && length > 0f) pose.Rotation = quaternion.LookRotationSafe(ground, new float3(0f, 1f, 0f));
        if (role.died || role.cannot_translate || length == 0f) controller.Input.Movement = float2.zero;
        else if (rotate) controller.Input.Movement = new float2(0f, length);
        else
        {
            var local = math.rotate(math.conjugate(pose.Rotation), ground);
            controller.Input.Movement = new float2(local.x, local.z);
        }
        if (controller.SupportedState == CharacterSupportState.Supported)
            controller.Input.Jumped = jump && !role.died && !role.cannot_translate ? 1 : 0;
        role.jump_trigger = controller.IsJumping && !controller.last_frame_IsJumping;
        role.is_ground = controller.SupportedState != CharacterSupportState.Unsupported;
        controller.last_frame_IsJumping = controller.IsJumping;
    }
}
