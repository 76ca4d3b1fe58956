/*
 * Checks when an entity with a particle_reference is bound to a pooled copy, how the copy follows
 * it, and what becomes of the copy when entity or effect ends. xUnit builds the class anew for
 * each test, so rig, pool and world are fresh. A test makes entities with Effect, changes them
 * with Move or a destroy_component, lets Step run the systems, then reads the copy from the static
 * particle_init_system.map. That map and the main clock, scheduler and runtime are shared by the
 * process, so Dispose must leave nothing behind in them.
 */
using Engine.Core.Application;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Rendering;
using Engine.Scenes;
using Game.battle.lifecycle;
using Game.core;
using Game.meta;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.effects;

/// <summary>
/// Entity-bound effects: a world of the two effect systems stepped with an effect pool whose templates carry a
/// controller and a recording particle part.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class particle_effect_tests : IDisposable
{
    private readonly pool_rig _rig;
    private readonly World _world;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "fx-" + Guid.NewGuid().ToString("N"));

    public particle_effect_tests()
    {
        // At 1/60 s a step, glow's life of 0.5 s is 30 steps and smoke's delay of 2 s is 120.
        // test_loop does not end by itself, while test_once is over after its 0.1 s duration and
        // 0.2 s particle lifetime, about 18 steps.
        _rig = new pool_rig(
            ("flash", """{ "$type": "particle_controller" }, { "$type": "EffectPlayer", "effect": "test_loop" }"""),
            ("glow", """{ "$type": "particle_controller", "life_time": 0.5 }, { "$type": "EffectPlayer", "effect": "test_loop" }"""),
            ("beam", """{ "$type": "particle_controller", "range_bind_scale": true, "prefab_range": 8 }"""),
            ("smoke", """{ "$type": "particle_controller", "stop_then_recycle_delay": 2 }, { "$type": "EffectPlayer", "effect": "test_loop" }"""),
            ("spark", """{ "$type": "particle_controller" }, { "$type": "EffectPlayer", "effect": "test_once" }"""));
        // Fifty flash copies outnumber the 41 entities of the first test, so stock is not what
        // holds the last one back. The others have one copy each, so a copy given back is the one
        // handed out next, which the Assert.Same checks rely on.
        _rig.Pool(1,
            new TarnwellItem { prefabTransform = "flash", instancesToPreload = 50 },
            new TarnwellItem { prefabTransform = "glow", instancesToPreload = 1 },
            new TarnwellItem { prefabTransform = "beam", instancesToPreload = 1 },
            new TarnwellItem { prefabTransform = "smoke", instancesToPreload = 1 },
            new TarnwellItem { prefabTransform = "spark", instancesToPreload = 1 });
        _world = DefaultWorldInitialization.CreateWorld("effects", [typeof(particle_init_system), typeof(particle_system)]);
        // Without a rate manager the group does not wait for accumulated time, so one Step is one
        // pass of the effect systems.
        _world.GetExistingSystem<FixedStepSimulationSystemGroup>()!.SetRateManager(null);
        battle_config.color_config.set_color(1, new LinearColor(0.2f, 0.4f, 0.9f, 1f));
    }

    public void Dispose()
    {
        // The world goes first, because its disposal has to empty the static map; the rig then
        // destroys the scene the copies live in.
        _world.Dispose();
        Assert.Empty(particle_init_system.map);
        _rig.Dispose();
        AppInfo.SetUserDataFolder(null);
        // Only one test creates this folder; for the others the delete throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private EntityManager EM => _world.EntityManager;

    /// <summary>
    /// The clock moves first so that everything after it sees the new time. The world gets a fixed
    /// 1/60 s, but effects get the clock's DeltaTime, so with TimeScale 0 the systems still run
    /// while effect time stands still.
    /// </summary>
    private void Step(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            _rig.Clock.Step();
            _world.Update(1f / 60f);
            EffectWorld.Default.Update(_rig.Clock.DeltaTime);
            _rig.Runtime.Update();
            _rig.Flows.Update();
        }
    }

    private Entity Effect(string name, float3 at, particle_recyle_type type = particle_recyle_type.recyle_on_entity_destroy,
        particle_move_type move = particle_move_type.follow_entity, float inherit_range = 0f)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, new particle_reference { prefab_name = name, particle_type = type, particle_move_type = move, use_world_space = true });
        Move(e, at);
        EM.AddComponent(e, new team_info { team_id = 2, alliance_id = 2 });
        EM.AddComponent(e, new common_state_component { inherit_range = inherit_range });
        return e;
    }

    private void Move(Entity e, float3 to)
    {
        // Both components are written by hand, since no transform system runs here to derive
        // LocalToWorld from LocalTransform. AddComponent also overwrites the value when a later
        // move finds the component present.
        EM.AddComponent(e, LocalTransform.FromPosition(to));
        EM.AddComponent(e, new LocalToWorld { Value = float4x4.Translate(to) });
    }

    /// <summary>
    /// The entity must be bound at the time of the call. Tests keep the copy in a local, because
    /// the entry is gone once the entity's destruction has been handled.
    /// </summary>
    private static SceneObject Copy(Entity e) => particle_init_system.map[e].p;

    private static ParticleSystem Part(SceneObject copy) => copy.GetComponent<particle_controller>()!.pss[0];

    [Fact]
    public void Of_41_new_effect_entities_in_one_step_40_get_effects_and_the_41st_never_does()
    {
        var entities = Enumerable.Range(0, 41).Select(i => Effect("flash", new float3(i, 0, 0))).ToList();
        // More steps than one, to show that the 41st is passed over for good and not merely put
        // off: it is already marked Initialized.
        Step(3);
        Assert.Equal(40, entities.Count(e => EM.HasComponent<has_particle>(e)));
        Assert.False(EM.HasComponent<has_particle>(entities[40]));
        Assert.True(EM.HasComponent<particle_init_system.Initialized>(entities[40]));
        // Placed at its entity, tinted in its team's colour with the part's own alpha kept, and playing.
        var copy = Copy(entities[7]);
        Assert.Equal(new float3(7, 0, 0), copy.LocalPosition);
        var part = Part(copy);
        Assert.Equal(new float4(0.2f, 0.4f, 0.9f, 0.5f), part.StartColor);
        Assert.True(part.IsPlaying);
    }

    [Fact]
    public void An_entity_first_seen_at_the_waiting_point_never_gets_an_effect_even_after_it_moves()
    {
        var e = Effect("flash", utility.safe_place_for_placing_objects);
        // This step marks the entity as seen while it still stands at the waiting point, so the
        // later move comes too late.
        Step();
        Move(e, new float3(3, 0, 3));
        Step(2);
        Assert.False(EM.HasComponent<has_particle>(e));
    }

    [Fact]
    public void With_effects_off_new_entities_stay_unseen_until_effects_are_on_again()
    {
        Directory.CreateDirectory(_data);
        AppInfo.SetUserDataFolder(_data);
        var settings = new SceneObject("settings", _rig.Scene).AddComponent<settings_ui_mgr>();
        settings.vfx_off = true;
        var e = Effect("flash", new float3(1, 0, 1));
        Step(2);
        // Staying unmarked is what lets the entity be picked up later, unlike one passed over for
        // the limit of 40.
        Assert.False(EM.HasComponent<particle_init_system.Initialized>(e));
        settings.vfx_off = false;
        Step();
        Assert.True(EM.HasComponent<has_particle>(e));
    }

    [Fact]
    public void A_following_effect_moves_with_its_entity_until_its_life_ends_and_its_destruction_then_changes_nothing()
    {
        var e = Effect("glow", new float3(1, 0, 0));
        Step();
        var copy = Copy(e);
        Move(e, new float3(5, 0, 2));
        Step();
        Assert.Equal(new float3(5, 0, 2), copy.LocalPosition);
        Step(40);
        Assert.False(copy.ActiveSelf);
        Move(e, new float3(9, 0, 9));
        Step();
        Assert.Equal(new float3(5, 0, 2), copy.LocalPosition);

        // Handed to another entity meanwhile, the copy is that entity's: the first one's destruction leaves it alone.
        var other = Effect("glow", new float3(-4, 0, 0));
        Step();
        Assert.Same(copy, Copy(other));
        EM.AddComponent(e, new destroy_component());
        Step();
        Assert.True(copy.ActiveSelf);
        Assert.False(particle_init_system.map.ContainsKey(e));
    }

    [Fact]
    public void A_range_bound_effect_is_stretched_to_its_entitys_range()
    {
        var e = Effect("beam", float3.zero, inherit_range: 16f);
        EM.SetComponent(e, new particle_reference { prefab_name = "beam", sync_role_radius_type = sync_role_radius_type.custom_in_refer, vfx_scale = 3f, use_world_space = true });
        Step();
        // The stretch is range over prefab_range, 16 / 8 = 2, on z only; the vfx_scale of 3 does
        // not show in the result.
        Assert.Equal(new float3(1f, 1f, 2f), Copy(e).LocalScale);
    }

    [Theory]
    [InlineData(particle_recyle_type.self_control, true, true)]
    [InlineData(particle_recyle_type.recyle_on_entity_destroy, false, false)]
    [InlineData(particle_recyle_type.self_control_stop, true, false)]
    public void A_destroyed_entitys_effect_ends_by_its_destroy_type(particle_recyle_type type, bool in_use, bool emitting)
    {
        var e = Effect("flash", float3.zero, type);
        // Ten steps at 20 particles a second emit about three, which live 0.5 s, so under
        // self_control_stop the copy is still in use one step after emission stops.
        Step(10);
        var copy = Copy(e);
        EM.AddComponent(e, new destroy_component());
        Step();
        Assert.Equal(in_use, copy.ActiveSelf);
        Assert.Equal(emitting, Part(copy).IsEmitting);
        Assert.False(particle_init_system.map.ContainsKey(e));
    }

    [Fact]
    public void A_stop_then_recycle_effect_is_given_back_two_seconds_of_game_time_after_its_entity_is_destroyed()
    {
        var e = Effect("smoke", float3.zero, particle_recyle_type.stop_on_entity_destroy_then_recycle);
        Step();
        var copy = Copy(e);
        EM.AddComponent(e, new destroy_component());
        Step();
        Assert.False(Part(copy).IsEmitting);
        // A paused second does not count.
        _rig.Clock.TimeScale = 0f;
        Step(60);
        _rig.Clock.TimeScale = 1f;
        // 118 steps are 1.97 s, just short of the delay; three more make 2.02 s and pass it.
        Step(118);
        Assert.True(copy.ActiveSelf);
        Step(3);
        Assert.False(copy.ActiveSelf);
    }

    [Fact]
    public void An_effect_that_has_ended_by_itself_is_given_back_and_its_entitys_destruction_then_leaves_the_copy_alone()
    {
        var e = Effect("spark", float3.zero, particle_recyle_type.self_control_stop);
        Step();
        var copy = Copy(e);
        Assert.True(copy.ActiveSelf);
        Step(60);
        Assert.False(copy.ActiveSelf);

        // The pool hands the copy to another entity; the first one's destruction must not stop that one's effect.
        var other = Effect("spark", new float3(2, 0, 0), particle_recyle_type.self_control_stop);
        Step();
        Assert.Same(copy, Copy(other));
        EM.AddComponent(e, new destroy_component());
        Step();
        // Two steps into a duration of six, the second effect is still emitting unless something
        // stopped it.
        Assert.True(Part(copy).IsEmitting);
    }

    [Fact]
    public void An_entity_removed_without_the_mark_still_ends_its_effect_and_leaves_the_map()
    {
        var e = Effect("flash", float3.zero);
        Step();
        var copy = Copy(e);
        EM.DestroyEntity(e);
        Step();
        Assert.False(copy.ActiveSelf);
        Assert.False(particle_init_system.map.ContainsKey(e));
    }

    [Fact]
    public void An_entity_seen_again_while_bound_keeps_its_first_effect_and_is_reported()
    {
        var e = Effect("flash", float3.zero);
        Step();
        var first = Copy(e);
        // With both marks removed the entity looks new to the init system while the map still
        // holds its copy.
        EM.RemoveComponent<has_particle>(e);
        EM.RemoveComponent<particle_init_system.Initialized>(e);
        using var log = MemoryLogSink.Attach();
        Step();
        Assert.True(log.Contains(LogLevel.Error, $"exist entity {e}"));
        Assert.Same(first, Copy(e));
    }
}
