using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Scenes;
using Game.battle.lifecycle;
using Game.core;
using Game.meta;

namespace Game.presentation;

/// <summary>
/// First in the fixed step: drives the effect pool's own step, then spawns the effect of every entity with an
/// effect reference that has not been seen yet, at most <see cref="max_p_per_frame"/> a step (the rest never get
/// one), scaled and tinted for the entity, and remembers which copy belongs to which entity. While the player has
/// effects switched off, new entities are left unseen. Main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
// Created objects are placed at their start transform first.
[UpdateAfter(typeof(set_start_transform_system))]
public sealed partial class particle_init_system : SystemBase
{
    public const int max_p_per_frame = 40;

    /// <summary>Seen once; never looked at again.</summary>
    public struct Initialized : IComponentData;

    /// <summary>The copy an entity's effect is, with the spawn it was handed out in.</summary>
    public readonly struct refernce(SceneObject p, particle_controller? pc, particle_recyle_type type, int spawn)
    {
        public readonly SceneObject p = p;
        public readonly particle_controller? pc = pc;
        public readonly particle_recyle_type particle_recyle_type = type;

        /// <summary>The copy's spawn count when it was bound: once the copy has been handed out again it is another entity's.</summary>
        public readonly int spawn = spawn;

        /// <summary>The copy is still in use for this entity (not given back and handed to another since).</summary>
        public bool still_bound => p.IsAlive && (p.GetComponent<PoolableInfo>()?.spawns ?? spawn) == spawn;
    }

    /// <summary>Every bound effect, by entity; emptied when the system goes with its world.</summary>
    public static readonly Dictionary<Entity, refernce> map = [];

    private EntityQuery _new = null!;

    // PERF: the tags are added after the walk from two kept lists rather than through a command buffer made each step.
    private readonly List<Entity> _seen = [];
    private readonly List<Entity> _bound = [];

    protected override void OnCreate()
    {
        _new = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadOnly<particle_reference>(), ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<LocalToWorld>(),
                ComponentType.ReadOnly<team_info>(), ComponentType.ReadOnly<common_state_component>(),
            ],
            None = [ComponentType.ReadOnly<Initialized>(), ComponentType.ReadOnly<has_particle>()],
        });
    }

    protected override void OnDestroy() => map.Clear();

    protected override void OnUpdate()
    {
        var pool = Tarnwell.Instance;
        pool?.ecs_update();
        if (settings_ui_mgr.Instance is { vfx_off: true } || _new.IsEmpty) return;
        CompleteDependency();
        _seen.Clear();
        _bound.Clear();
        var spawned = 0;
        foreach (var chunk in _new.Chunks)
        {
            var entities = chunk.GetEntities();
            var refs = chunk.GetReadOnlySpan<particle_reference>();
            var locals = chunk.GetReadOnlySpan<LocalTransform>();
            var worlds = chunk.GetReadOnlySpan<LocalToWorld>();
            var teams = chunk.GetReadOnlySpan<team_info>();
            var states = chunk.GetReadOnlySpan<common_state_component>();
            for (var i = 0; i < chunk.Count; i++)
            {
                var entity = entities[i];
                ref readonly var reference = ref refs[i];
                if (reference.debug) Log.Info(reference.prefab_name.ToString());
                var pose = pose_of(reference, locals[i], worlds[i]);
                _seen.Add(entity);
                var position = pose.c3.xyz;
                if (position.Equals(utility.safe_place_for_placing_objects)) continue;
                if (float.IsNaN(position.x))
                {
                    Log.Error($"e {entity} pos {format(position)}");
                    continue;
                }
                if (spawned >= max_p_per_frame) continue;
                spawned++;
                if (pool?.SpawnInPool(reference.prefab_name, position, rotation_of(pose)) is not { } copy) continue;
                scale(copy, reference, entity, states[i]);
                var pc = copy.GetComponent<particle_controller>();
                pc?.set_data(teams[i], entity, states[i]);
                if (map.TryGetValue(entity, out var existing))
                {
                    Log.Error($"exist entity {entity} ref {existing.p.Name}");
                    continue;
                }
                map.Add(entity, new refernce(copy, pc, reference.particle_type, copy.GetComponent<PoolableInfo>()?.spawns ?? 0));
                _bound.Add(entity);
            }
        }
        // Added before any later system of the step runs, as a buffer played back at once would.
        foreach (var entity in _seen) EntityManager.AddComponent<Initialized>(entity);
        foreach (var entity in _bound) EntityManager.AddComponent<has_particle>(entity);
    }

    /// <summary>The world matrix, or the local transform as a matrix, as the reference asks.</summary>
    public static float4x4 pose_of(in particle_reference reference, in LocalTransform local, in LocalToWorld world) =>
        reference.use_world_space ? world.Value : local.ToMatrix();

    /// <summary>The rotation of a pose matrix, its scale divided out.</summary>
    public static quaternion rotation_of(in float4x4 pose) =>
        new(new float3x3(math.normalizesafe(pose.c0.xyz), math.normalizesafe(pose.c1.xyz), math.normalizesafe(pose.c2.xyz)));

    public static string format(float3 p) => $"float3({p.x}f, {p.y}f, {p.z}f)";

    private void scale(SceneObject copy, in particle_reference reference, Entity entity, in common_state_component state)
    {
        var value = reference.sync_role_radius_type switch
        {
            sync_role_radius_type.target => first_target_radius(entity),
            sync_role_radius_type.source_creator => EntityManager.TryGetComponent<role_shape_component>(state.source_creator, out var shape) ? shape.physic_shape : 0f,
            sync_role_radius_type.custom_1 => state.custom_data.custom_1,
            sync_role_radius_type.custom_in_refer => reference.vfx_scale,
            _ => 0f,
        };
        if (value != 0f) copy.LocalScale = new float3(value);
    }

    private float first_target_radius(Entity entity)
    {
        if (!EntityManager.HasBuffer<targets_component>(entity)) return 0f;
        var targets = EntityManager.GetBuffer<targets_component>(entity);
        return targets.Length > 0 && EntityManager.TryGetComponent<role_shape_component>(targets[0].value, out var shape) ? shape.physic_shape : 0f;
    }
}
