/*
 * Tests two upkeep systems in an upkeep_world: periodic energy income and the sound an entity
 * makes when it appears. Income cases build a unit with Earner, run a number of 0.25 s steps and
 * read the unit's role state. Sound cases swap in a recorder as the static output of
 * sound_library, step the world and compare the recorded plays. That output is shared by the whole
 * process, so it has to be reset after use.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;
using Game.Tests.battle.lifecycle.colors;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.upkeep;

[Collection(GameFlowCollection.Name)]
public sealed class energy_and_sound_tests : IDisposable
{
    private readonly upkeep_world _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Health starts at 50 of 100, so an unwanted change in either direction would show.
    /// </summary>
    private Entity Earner(float cooldown, float value, property_enum property, float delta_time, int energy = 0)
    {
        var e = _w.EM.CreateEntity();
        _w.EM.AddComponent(e, new common_state_component { delta_time = delta_time });
        _w.EM.AddComponent(e, new role_state_component { energy = energy, hp = 50, max_hp = 100 });
        _w.EM.AddComponent(e, new auto_modify_role_state { modify_cooldown = cooldown, modify_value = value, property_enum = property });
        return e;
    }

    // Cooldown, value, property, the unit's delta time (0: frozen), steps of 0.25 s, energy afterwards.
    [Theory]
    [InlineData(2f, 1.9f, property_enum.energy, 0.25f, 7, 0)]
    [InlineData(2f, 1.9f, property_enum.energy, 0.25f, 8, 1)]
    [InlineData(2f, 1.9f, property_enum.energy, 0.25f, 24, 3)]
    [InlineData(2f, 1.9f, property_enum.energy, 0f, 24, 0)]
    [InlineData(2f, 1.9f, property_enum.hp, 0.25f, 24, 0)]
    [InlineData(1f, -2.7f, property_enum.energy, 0.25f, 8, -4)]
    [InlineData(1f, float.PositiveInfinity, property_enum.energy, 0.25f, 8, 0)]
    [InlineData(1f, float.NaN, property_enum.energy, 0.25f, 8, 0)]
    [InlineData(0f, 3f, property_enum.energy, 0.25f, 3, 9)]
    public void Energy_income_adds_the_truncated_value_every_cooldown_of_unfrozen_time(
        float cooldown, float value, property_enum property, float delta_time, int steps, int energy)
    {
        // A 2 s cooldown takes 8 steps of 0.25 s, so 7 steps pay nothing, 8 pay once and 24 pay
        // three times. Truncation goes toward zero: 1.9 adds 1, and -2.7 adds -2, giving -4 after
        // two payments. A cooldown of 0 pays on every step, so 3 steps of 3 give 9. Infinite and
        // NaN values add nothing, and a unit delta time of 0 stops the cooldown.
        var unit = Earner(cooldown, value, property, delta_time);

        _w.Step(steps);

        var state = _w.EM.GetComponent<role_state_component>(unit);
        Assert.Equal(energy, state.energy);
        Assert.Equal(50, state.hp);
    }

    /// <summary>
    /// Finite sums saturate at the int limits: int.MaxValue - 1 plus 5 stays at int.MaxValue, and
    /// so does 7 plus 1e30. An infinite value is ignored instead, leaving 7 unchanged.
    /// </summary>
    [Theory]
    [InlineData(10, 2.9f, 12)]
    [InlineData(int.MaxValue - 1, 5f, int.MaxValue)]
    [InlineData(int.MinValue + 1, -5f, int.MinValue)]
    [InlineData(7, 1e30f, int.MaxValue)]
    [InlineData(7, float.NegativeInfinity, 7)]
    public void Energy_has_no_upper_bound_but_never_wraps(int energy, float value, int expected) =>
        Assert.Equal(expected, auto_modify_role_state_system.add_energy(energy, value));

    [Fact]
    public void Each_entity_sounds_once_where_it_stands_the_step_it_appears()
    {
        var sounds = new sound_recorder();
        sound_library.output = sounds;
        try
        {
            var first = Sounding("spawn_pop", new float3(1, 2, 3), team: true);
            Sounding("no_team", float3.zero, team: false);
            // The second step would record a repeated play if an entity could sound twice.
            _w.Step(2);
            var later = Sounding("spawn_pop", new float3(-4, 0, 8), team: true);
            _w.Step(2);

            // The list is compared in full, so it also proves that the entity without team_info
            // stayed silent.
            Assert.Equal([("spawn_pop", new float3(1, 2, 3)), ("spawn_pop", new float3(-4, 0, 8))],
                sounds.plays.Select(p => (p.name.ToString(), p.position)));
            Assert.All(sounds.plays, p => Assert.Equal((true, 1f, 0f), (p.spatial, p.volume, p.delay)));
            Assert.True(_w.EM.HasComponent<audio_system.Initialized>(first));
            Assert.True(_w.EM.HasComponent<audio_system.Initialized>(later));
        }
        finally
        {
            // The output is static, so a recorder left here would go on receiving sounds from
            // later tests.
            sound_library.output = null;
        }
    }

    /// <summary>
    /// The expected play position is the translation of the LocalToWorld written here; no
    /// LocalTransform is added.
    /// </summary>
    private Entity Sounding(string name, float3 position, bool team)
    {
        var e = _w.EM.CreateEntity();
        _w.EM.AddComponent(e, new audio_reference { audio_name = name });
        _w.EM.AddComponent(e, new LocalToWorld { Value = float4x4.Translate(position) });
        if (team) _w.EM.AddComponent(e, new team_info { team_id = 1, alliance_id = 1 });
        return e;
    }
}
