/*
 * Checks the bridge between entities and visual effects: particle_init_system gives an entity its
 * effect and records it in a static map, and particle_system moves, stops and gives back those
 * effects. Tests make entities with carrier, advance both systems and the effect world with run,
 * and look effects up with effect_of. xUnit makes a new instance for each test, so the constructor
 * and Dispose surround each one. The library, the map and the default effect world are static and
 * outlive an instance.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Rendering;
using Engine.Scenes.Content;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation;

/// <summary>
/// The map, the effect library and EffectWorld.Default are shared by the whole process, so these
/// tests must not run beside others that use them.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class particle_bridge_tests : IDisposable
{
    private const float step = 1f / 60f;
    /// <summary>
    /// Only the two systems under test are named, and run updates only those, so nothing else
    /// refreshes transforms or destroys marked entities.
    /// </summary>
    private readonly World _world = DefaultWorldInitialization.CreateWorld("effect bridge", [typeof(particle_init_system), typeof(particle_system)]);
    private EntityManager em => _world.EntityManager;

    public particle_bridge_tests()
    {
        // A short one-off spark, and a looping glow that only its owner ends.
        EffectLibrary.Register(EffectLoader.Parse("""{ "systems": [ { "lifetime": 0.2, "bursts": [ { "time": 0, "count": 3 } ], "duration": 0.1 } ] }""", "test_spark", "Effects/test_spark", new ContentReport())!);
        EffectLibrary.Register(EffectLoader.Parse("""{ "systems": [ { "lifetime": 0.3, "rate": 20, "loop": true } ] }""", "test_glow", "Effects/test_glow", new ContentReport())!);
        // Entities left in the static map by an earlier test could be taken for entities of this
        // new world.
        particle_init_system.map.Clear();
    }

    public void Dispose()
    {
        // The world goes first because its disposal is what must empty the map, as the next line
        // checks.
        _world.Dispose();
        Assert.Empty(particle_init_system.map);
        EffectLibrary.Forget();
    }

    /// <summary>
    /// Makes an entity with the components given here and an effect of the chosen kind.
    /// LocalToWorld is filled by hand because no transform system runs. The type says what becomes
    /// of the effect when the entity ends, the move whether it follows the entity.
    /// </summary>
    private Entity carrier(string effect, float3 position, particle_recyle_type type = particle_recyle_type.self_control, particle_move_type move = particle_move_type.self_control)
    {
        var e = em.CreateEntity();
        em.AddComponent(e, new particle_reference { prefab_name = new(effect), particle_type = type, particle_move_type = move });
        em.AddComponent(e, LocalTransform.FromPosition(position));
        em.AddComponent(e, new LocalToWorld { Value = float4x4.Translate(position) });
        em.AddComponent(e, new team_info { team_id = 1 });
        em.AddComponent(e, default(common_state_component));
        return e;
    }

    /// <summary>
    /// One step assigns effects to new entities, then updates the existing ones, then lets the
    /// effects play. This order lets a new entity have its effect after a single run. The same step
    /// length goes to the world and the effects, so their clocks agree.
    /// </summary>
    private void run(int steps = 1)
    {
        for (var i = 0; i < steps; i++)
        {
            _world.AdvanceTime(step);
            _world.GetExistingSystem<particle_init_system>()!.Update();
            _world.GetExistingSystem<particle_system>()!.Update();
            EffectWorld.Default.Update(step);
        }
    }

    /// <summary>
    /// Null means that the entity has no effect in the map, either because it never got one or
    /// because the effect was given back.
    /// </summary>
    private Effect? effect_of(Entity e) => particle_init_system.map.TryGetValue(e, out var r) ? r.p : null;

    [Fact]
    public void At_most_forty_entities_a_step_get_an_effect_and_the_rest_never_do()
    {
        var entities = Enumerable.Range(0, 41).Select(i => carrier("test_glow", new float3(i, 0, 0))).ToArray();
        run();
        Assert.Equal(40, entities.Count(e => em.HasComponent<particle_init_system.has_particle>(e)));
        // The entity left out is marked Initialized as well, so it is not tried again: three steps
        // later the map still holds 40.
        Assert.All(entities, e => Assert.True(em.HasComponent<particle_init_system.Initialized>(e)));
        run(3);
        Assert.Equal(40, particle_init_system.map.Count);
        Assert.Equal(new float3(3, 0, 0), effect_of(entities[3])!.WorldMatrix.c3.xyz);
    }

    [Fact]
    public void An_entity_first_seen_at_the_waiting_point_never_gets_an_effect()
    {
        var waiting = carrier("test_glow", utility.safe_place_for_placing_objects);
        run();
        // The entity was already seen and marked while at the waiting point, so moving it to an
        // ordinary place afterwards no longer brings an effect.
        em.SetComponent(waiting, LocalTransform.FromPosition(new float3(1, 0, 0)));
        run(2);
        Assert.Null(effect_of(waiting));
        Assert.False(em.HasComponent<particle_init_system.has_particle>(waiting));
    }

    [Fact]
    public void A_following_effect_moves_with_its_entity_and_a_destroyed_one_is_given_back_at_once()
    {
        var e = carrier("test_glow", float3.zero, particle_recyle_type.recyle_on_entity_destroy, particle_move_type.follow_entity);
        run();
        var effect = effect_of(e)!;
        // LocalToWorld stays at the origin, so an effect that reaches (0, 0, 5) must have taken
        // its place from LocalTransform.
        em.SetComponent(e, LocalTransform.FromPosition(new float3(0, 0, 5)));
        run();
        Assert.Equal(new float3(0, 0, 5), effect.WorldMatrix.c3.xyz);
        Assert.Contains(effect, EffectWorld.Default.Effects);

        // The mark is enough: the entity itself still exists when the effect is given back within
        // one step.
        em.AddComponent(e, default(destroy_component));
        run();
        Assert.DoesNotContain(effect, EffectWorld.Default.Effects);
        Assert.False(particle_init_system.map.ContainsKey(e));
    }

    [Fact]
    public void Stopped_then_given_back_two_seconds_after_its_entity_goes()
    {
        var e = carrier("test_glow", float3.zero, particle_recyle_type.stop_on_entity_destroy_then_recycle);
        run();
        var effect = effect_of(e)!;
        em.AddComponent(e, default(destroy_component));
        run();
        Assert.False(effect.Systems[0].IsEmitting);
        // The glow's particles live 0.3 s, so by now the last has long faded, yet the effect is
        // still held. Another 0.2 s brings the total to about 2.1 s, past the two-second wait.
        run((int)(1.9f / step));
        Assert.Contains(effect, EffectWorld.Default.Effects);
        run((int)(0.2f / step));
        Assert.DoesNotContain(effect, EffectWorld.Default.Effects);
    }

    [Fact]
    public void An_effect_that_ended_by_itself_is_given_back_and_its_entity_no_longer_reaches_it()
    {
        var e = carrier("test_spark", float3.zero, particle_recyle_type.recyle_on_entity_destroy, particle_move_type.follow_entity);
        run();
        var effect = effect_of(e)!;
        // The spark emits once and its particles live 0.2 s, so half a second is well past its end
        // although its entity is still there.
        run((int)(0.5f / step));
        Assert.Null(effect_of(e));
        Assert.DoesNotContain(effect, EffectWorld.Default.Effects);

        // The library hands the copy to a new owner; the first entity's end must leave it alone.
        var other = carrier("test_spark", new float3(9, 0, 0), move: particle_move_type.follow_entity);
        run();
        // The rest of the test depends on this: it must be the very same object, now owned by the
        // second entity.
        Assert.Same(effect, effect_of(other));
        // The first entity would give its effect back on destruction. If it still held the old
        // link, it would take the spark away from the second entity or move it back to the origin.
        em.AddComponent(e, default(destroy_component));
        run();
        Assert.Contains(effect, EffectWorld.Default.Effects);
        Assert.Equal(new float3(9, 0, 0), effect.WorldMatrix.c3.xyz);
    }

    [Fact]
    public void An_entity_removed_without_the_mark_still_ends_its_effect()
    {
        var e = carrier("test_glow", float3.zero);
        run();
        var effect = effect_of(e)!;
        // Destroyed directly, so there is no destroy_component to react to; the bridge has to
        // notice that the entity in its map no longer exists.
        em.DestroyEntity(e);
        run();
        Assert.False(particle_init_system.map.ContainsKey(e));
        // Left behind, the looping glow plays on for its grace, then stops and fades and goes back.
        run((int)((particle_system.self_control_grace + 0.5f) / step));
        Assert.DoesNotContain(effect, EffectWorld.Default.Effects);
    }
}
