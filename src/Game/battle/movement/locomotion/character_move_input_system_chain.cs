using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.core;
using Game.modes.story;

namespace Game.battle.movement;

public sealed partial class character_move_input_system
{
    /// <summary>
    /// The seven links over one chunk, each unit taken through all of them in order. Which links a chunk's units take
    /// follows from what the chunk holds:
    /// 1 speed, 2 path following, 3 drive power, 4 body drive: not excluded from moving (and for 2 to 4 the agent,
    /// pose and parts each reads); 4 also not a controller unit, 5 controller drive only one, with an aim, not the
    /// player's commander;
    /// 6 turning: a body with mass, not excluded from turning and not spinning, whether or not it may move, and not
    /// the player's commander, whom the player's hand alone turns;
    /// 7 constant spin: a spinning unit.
    /// A controller unit is turned before its drive: its input is given in its own frame, and the drive writes it in
    /// the frame the unit will have once the physics step has turned it (the links touch different parts of the
    /// unit, so the order changes nothing else).
    /// </summary>
    /// <remarks>
    /// PERF: one pass instead of seven chained jobs: each link writes only the unit in hand and the ground probe reads
    /// a collision world nothing writes meanwhile, so taking a unit through every link before the next gives the same
    /// result, while its components are read from memory once rather than seven times, and the workers meet once.
    /// 5,000 walking units, one worker, medians of three runs on a loaded machine: 2.4 → 1.9 ms/step.
    /// </remarks>
    private struct locomotion_chain : IJobChunk
    {
        public CollisionWorld world;
        public bool probing;
        public character_move_input_system system;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var roles = chunk.GetSpan<role_state_component>();
            var moves = !chunk.Has<move_exclude>();
            var posed = chunk.Has<LocalTransform>();
            var timed = chunk.Has<common_state_component>();
            var guided = chunk.Has<navmesh_agent_component>();
            var powered = chunk.Has<physics_self_drive_power>();
            var bodied = chunk.Has<PhysicsVelocity>();
            var controlled = chunk.Has<CharacterControllerInternal>();
            var follows = moves && posed && timed && guided && chunk.Has<nav_waypoint_component>();
            var powers_up = moves && probing && posed && guided && powered && chunk.Has<PhysicsCollider>();
            var drives = moves && posed && timed && guided && powered && bodied && !controlled;
            // The player's hand alone writes the local commander's controller input, whatever the commander carries.
            var drives_controller = moves && posed && timed && guided && bodied && controlled && chunk.Has<aim_direction>() && !chunk.Has<local_player_leader>();
            var spins = posed && timed && chunk.Has<rotating_component>();
            var massive = chunk.Has<PhysicsMass>();
            var turns = posed && timed && guided && powered && bodied && massive && !chunk.Has<rotating_component>()
                && !chunk.Has<rotate_exclude>() && !chunk.Has<local_player_leader>();

            var poses = posed ? chunk.GetSpan<LocalTransform>() : default;
            var commons = timed ? chunk.GetReadOnlySpan<common_state_component>() : default;
            var agents = guided ? chunk.GetSpan<navmesh_agent_component>() : default;
            var powers = powered ? chunk.GetSpan<physics_self_drive_power>() : default;
            var velocities = bodied ? chunk.GetSpan<PhysicsVelocity>() : default;
            var masses = massive && (turns || drives_controller) ? chunk.GetReadOnlySpan<PhysicsMass>() : default;
            var controllers = drives_controller ? chunk.GetSpan<CharacterControllerInternal>() : default;
            var aims = drives_controller ? chunk.GetReadOnlySpan<aim_direction>() : default;
            var spinning = spins ? chunk.GetReadOnlySpan<rotating_component>() : default;

            for (var i = 0; i < roles.Length; i++)
            {
                ref var role = ref roles[i];
                if (moves) system.角色的实际速度设置1(ref role, entities[i]);
                var movable = !role.died && !role.cannot_translate;
                if (follows && movable)
                    follow_path(ref agents[i], chunk.GetBuffer<nav_waypoint_component>(i).AsSpan(), poses[i].Position, role.translate_speed_actually);
                if (powers_up) physics_power_set(world, ref powers[i], ref role, poses[i], agents[i]);
                if (drives && movable)
                {
                    ref readonly var agent = ref agents[i];
                    var distance = math.distance(agent.destination_valid, poses[i].Position);
                    velocities[i].Linear = drive_velocity(velocities[i].Linear, agent.avoid_steering, distance, role.translate_speed_actually,
                        commons[i].delta_time, powers[i].translate_power, role.move_type == move_type.air);
                }
                if (turns) 旋转(ref velocities[i], masses[i], poses[i], role, agents[i], powers[i].rotate_power, commons[i].delta_time);
                if (drives_controller)
                {
                    var walked = massive ? turned_by_step(velocities[i], masses[i], poses[i].Rotation, commons[i].delta_time) : poses[i].Rotation;
                    cc移动(ref velocities[i], ref controllers[i], role, agents[i], aims[i], poses[i], walked, commons[i].delta_time);
                }
                if (spins && !role.died && !role.cannot_rotate) poses[i].Rotation = spin(poses[i].Rotation, spinning[i].rotate_speed, commons[i].delta_time);
            }
        }
    }
}
