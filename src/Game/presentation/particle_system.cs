using System.Runtime.InteropServices;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Engine.Rendering;
using Game.battle.lifecycle;
using Game.battle.movement;

namespace Game.presentation;

/// <summary>
/// Each fixed step, last: moves following effects onto their entities, and ends the effect of an entity marked
/// for destruction as its reference says (given back, stopped, or stopped and given back
/// <see cref="stop_then_recycle_delay"/> seconds later), its entry leaving the map. An effect that has ended by
/// itself goes back to the library and its entry stops pointing at it, so a later follow or destruction cannot
/// reach a copy the library has handed to someone else; so does the effect of an entity removed without the
/// destruction mark. Main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
// Followers have moved this step's effects' entities.
[UpdateAfter(typeof(follower_system))]
public sealed partial class particle_system : SystemBase
{
    /// <summary>Seconds a stopped effect of type <see cref="particle_recyle_type.stop_on_entity_destroy_then_recycle"/> stays before it is given back.</summary>
    public const float stop_then_recycle_delay = 2f;

    /// <summary>Seconds an effect left behind by its entity plays on by itself before it is stopped (a looping one would never end).</summary>
    public const float self_control_grace = 5f;

    /// <summary>An effect no entity owns: given back when <see cref="left"/> runs out (stopped first when <see cref="fade"/>), or once it has faded.</summary>
    private record struct pending(Effect effect, float left, bool fade);

    private readonly List<pending> _delayed = new(256);
    private readonly List<Entity> _gone = new(256);
    private readonly List<Entity> _ended = new(256);
    private EntityQuery _following = null!;
    private EntityQuery _destroyed = null!;

    protected override void OnCreate()
    {
        _following = GetEntityQuery(
            ComponentType.ReadOnly<particle_init_system.Initialized>(), ComponentType.ReadOnly<particle_init_system.has_particle>(),
            ComponentType.ReadOnly<particle_reference>(), ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<LocalToWorld>());
        _destroyed = GetEntityQuery(
            ComponentType.ReadOnly<destroy_component>(), ComponentType.ReadOnly<particle_init_system.Initialized>(),
            ComponentType.ReadOnly<particle_init_system.has_particle>(), ComponentType.ReadOnly<particle_reference>());
    }

    protected override void OnDestroy()
    {
        foreach (var p in _delayed) EffectLibrary.Release(p.effect);
        _delayed.Clear();
    }

    protected override void OnUpdate()
    {
        var map = particle_init_system.map;
        if (map.Count == 0 && _delayed.Count == 0) return;
        CompleteDependency();
        follow(map);
        end_destroyed(map);
        collect(map);
        release_delayed(Time.DeltaTime);
    }

    private void follow(Dictionary<Entity, particle_init_system.refernce> map)
    {
        if (_following.IsEmpty) return;
        using var entities = _following.ToEntityArray(Allocator.Temp);
        foreach (var entity in entities)
        {
            var reference = EntityManager.GetComponent<particle_reference>(entity);
            if (reference.particle_move_type != particle_move_type.follow_entity) continue;
            if (!map.TryGetValue(entity, out var entry) || entry.p is not { } effect) continue;
            var pose = particle_init_system.pose_of(EntityManager, entity, reference.use_world_space);
            var position = pose.c3.xyz;
            if (float.IsNaN(position.x))
            {
                particle_init_system.log_bad_position(entity, position);
                continue;
            }
            // The scale the effect was given at its start stays; only the place and the turn follow.
            var m = effect.WorldMatrix;
            effect.SetPose(position, particle_init_system.quaternion_of(pose), new float3(math.length(m.c0.xyz), math.length(m.c1.xyz), math.length(m.c2.xyz)));
        }
    }

    private void end_destroyed(Dictionary<Entity, particle_init_system.refernce> map)
    {
        if (_destroyed.IsEmpty) return;
        using var entities = _destroyed.ToEntityArray(Allocator.Temp);
        foreach (var entity in entities)
            if (map.Remove(entity, out var entry)) end(entry);
    }

    /// <summary>Effects that have ended by themselves go back; entries of entities gone without the mark end their effect as if marked.</summary>
    private void collect(Dictionary<Entity, particle_init_system.refernce> map)
    {
        _gone.Clear();
        foreach (var (entity, entry) in map)
        {
            if (!EntityManager.Exists(entity)) _gone.Add(entity);
            else if (entry.p is { IsAlive: false }) _ended.Add(entity);
        }
        foreach (var entity in _ended)
        {
            ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(map, entity);
            EffectLibrary.Release(entry.p!);
            entry.p = null;
        }
        _ended.Clear();
        foreach (var entity in _gone)
            if (map.Remove(entity, out var entry)) end(entry);
    }

    private void end(particle_init_system.refernce entry)
    {
        if (entry.p is not { } effect) return;
        switch (entry.particle_recyle_type)
        {
            case particle_recyle_type.recyle_on_entity_destroy:
                EffectLibrary.Release(effect);
                break;
            case particle_recyle_type.self_control_stop:
                effect.Stop();
                _delayed.Add(new pending(effect, 0f, fade: true));
                break;
            case particle_recyle_type.stop_on_entity_destroy_then_recycle:
                effect.Stop();
                _delayed.Add(new pending(effect, stop_then_recycle_delay, fade: false));
                break;
            default:
                _delayed.Add(new pending(effect, self_control_grace, fade: true));
                break;
        }
    }

    private void release_delayed(float dt)
    {
        for (var i = _delayed.Count - 1; i >= 0; i--)
        {
            var p = _delayed[i];
            p.left -= dt;
            var done = p.fade ? !p.effect.IsAlive : p.left <= 0f;
            if (p.fade && p.left <= 0f) p.effect.Stop();
            if (!done)
            {
                _delayed[i] = p;
                continue;
            }
            EffectLibrary.Release(p.effect);
            _delayed.RemoveAt(i);
        }
    }
}
