using System.Globalization;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Core.Text;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Engine.Rendering;
using Game.battle.lifecycle;
using Game.core;

namespace Game.presentation;

/// <summary>
/// Each fixed step, first: gives every new entity with a <see cref="particle_reference"/> its effect, once: placed
/// at the entity, scaled by its size or range, tinted in its team's colour, playing, at most
/// <see cref="max_p_per_frame"/> a step (the rest never get one). Until the effect pool is built, the effects
/// come from the engine's effect library, which reuses given-back copies. Main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
// Entities made by this step's playback are placed before their effect is.
[UpdateAfter(typeof(set_start_transform_system))]
public sealed partial class particle_init_system : SystemBase
{
    public const int max_p_per_frame = 40;

    /// <summary>The entity has been looked at; it is never looked at again.</summary>
    public struct Initialized : IComponentData;

    /// <summary>An effect is bound to the entity.</summary>
    public struct has_particle : IComponentData;

    /// <summary>An entity's effect and how it ends; <see cref="p"/> is null once the effect has ended by itself.</summary>
    public struct refernce
    {
        public Effect? p;
        public particle_recyle_type particle_recyle_type;
    }

    /// <summary>Entity → its effect, for the whole process; emptied (the effects given back) when the system goes with its world.</summary>
    public static readonly Dictionary<Entity, refernce> map = [];

    private readonly Dictionary<FixedString64, string> _names = [];
    private EntityQuery _new = null!;
    private EntityQuery _templates = null!;
    private int _templates_seen = -1;
    private static bool _preloaded;

    protected override void OnCreate()
    {
        // PERF: room for the effects of a big battle from the start, so the map does not grow in the middle of one.
        map.EnsureCapacity(4096);
        // Templates too: their effects are read and made ready before the first of them is spawned.
        _templates = GetEntityQuery(new EntityQueryDesc { All = [ComponentType.ReadOnly<particle_reference>()], Options = EntityQueryOptions.IncludePrefab });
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

    protected override void OnDestroy()
    {
        foreach (var entry in map.Values)
            if (entry.p is { } effect) EffectLibrary.Release(effect);
        map.Clear();
    }

    protected override void OnUpdate()
    {
        preload();
        if (_new.IsEmpty) return;
        CompleteDependency();
        var ecb = new EntityCommandBuffer(Allocator.Temp);
        var spawned = 0;
        using var entities = _new.ToEntityArray(Allocator.Temp);
        foreach (var entity in entities)
        {
            var reference = EntityManager.GetComponent<particle_reference>(entity);
            if (reference.debug) Log.Info(reference.prefab_name.ToString());
            var pose = pose_of(EntityManager, entity, reference.use_world_space);
            ecb.AddComponent<Initialized>(entity);
            var position = pose.c3.xyz;
            if (position.Equals(utility.safe_place_for_placing_objects)) continue;
            if (float.IsNaN(position.x))
            {
                log_bad_position(entity, position);
                continue;
            }
            if (spawned >= max_p_per_frame) continue;
            spawned++;
            if (EffectLibrary.Spawn(name_of(reference.prefab_name)) is not { } effect) continue;
            effect.Seed = (uint)entity.Index + 1u;
            var scale = scale_of(entity, reference);
            effect.SetPose(position, quaternion_of(pose), new float3(scale));
            tint(effect, EntityManager.GetComponent<team_info>(entity));
            effect.Play();
            if (map.TryGetValue(entity, out var known))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "exist entity {0} ref {1}", entity, known.p?.Template.Name));
                continue;
            }
            map.Add(entity, new refernce { p = effect, particle_recyle_type = reference.particle_type });
            ecb.AddComponent<has_particle>(entity);
        }
        ecb.Playback(EntityManager);
        ecb.Dispose();
    }

    /// <summary>Makes ready the effects of templates it has not seen (a count per chunk is all it costs when none is new).</summary>
    private void preload()
    {
        // Every shipped effect once per process, as the pool preloads its items: templates that appear late in a
        // battle (a coin, a burst) find theirs ready.
        if (!_preloaded)
        {
            _preloaded = true;
            EffectLibrary.PreloadAll();
        }
        var chunks = _templates.CalculateChunkCount();
        if (chunks == _templates_seen) return;
        _templates_seen = chunks;
        using var entities = _templates.ToEntityArray(Allocator.Temp);
        foreach (var entity in entities)
            if (EntityManager.HasComponent<Engine.Entities.Prefab>(entity)) EffectLibrary.Preload(name_of(EntityManager.GetComponent<particle_reference>(entity).prefab_name));
    }

    /// <summary>The entity's pose: its world matrix, or its local transform as a matrix.</summary>
    public static float4x4 pose_of(EntityManager em, Entity entity, bool use_world_space)
    {
        if (use_world_space) return em.GetComponent<LocalToWorld>(entity).Value;
        var t = em.GetComponent<LocalTransform>(entity);
        return float4x4.TRS(t.Position, t.Rotation, t.Scale);
    }

    public static void log_bad_position(Entity entity, float3 position) =>
        Log.Error("e " + entity + " pos " + string.Format(CultureInfo.InvariantCulture, "float3({0}f, {1}f, {2}f)", position.x, position.y, position.z));

    public static quaternion quaternion_of(in float4x4 m)
    {
        var z = math.normalizesafe(m.c2.xyz);
        var y = math.normalizesafe(m.c1.xyz);
        return math.lengthsq(z) > 0f ? quaternion.LookRotationSafe(z, y) : quaternion.identity;
    }

    private string name_of(in FixedString64 name)
    {
        if (!_names.TryGetValue(name, out var text)) _names.Add(name, text = name.ToString());
        return text;
    }

    /// <summary>The scale the reference asks for; 1 when the value is missing or zero.</summary>
    private float scale_of(Entity entity, in particle_reference reference)
    {
        var value = 0f;
        var cs = EntityManager.GetComponent<common_state_component>(entity);
        switch (reference.sync_role_radius_type)
        {
            case sync_role_radius_type.target:
                if (EntityManager.HasBuffer<targets_component>(entity) && EntityManager.GetBuffer<targets_component>(entity) is { Length: > 0 } targets
                    && EntityManager.Exists(targets[0].value) && EntityManager.HasComponent<role_shape_component>(targets[0].value))
                    value = EntityManager.GetComponent<role_shape_component>(targets[0].value).physic_shape;
                break;
            case sync_role_radius_type.source_creator:
                if (EntityManager.Exists(cs.source_creator) && EntityManager.HasComponent<role_shape_component>(cs.source_creator))
                    value = EntityManager.GetComponent<role_shape_component>(cs.source_creator).physic_shape;
                break;
            case sync_role_radius_type.custom_1:
                value = cs.custom_data.custom_1;
                break;
            case sync_role_radius_type.custom_in_refer:
                value = reference.vfx_scale;
                break;
        }
        return value != 0f && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>What the effect's controller does by default: its tintable parts take the team's colour, keeping their own alpha.</summary>
    private static void tint(Effect effect, in team_info team) =>
        effect.Tint(team_color_config_struct.convert_c_f(battle_config.color_config.get_color_ui_c(team.team_id - 1)));
}
