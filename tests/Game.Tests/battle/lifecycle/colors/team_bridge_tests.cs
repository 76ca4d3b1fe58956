/*
 * Checks how team state reaches the presentation side: unit colours, the decal under a team, and
 * the HUD's token counter. Tests create units or teams in a bridge_world, step it, and read back
 * the component, scene object or HUD the systems wrote to. The palette in battle_config and the
 * sound output are static, so bridge_world restores the first on dispose and the sound test clears
 * the second itself.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities.Transforms;
using Engine.Scenes;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.colors;

[Collection(GameFlowCollection.Name)]
public sealed class team_bridge_tests : IDisposable
{
    private readonly bridge_world _w = new();

    public void Dispose() => _w.Dispose();

    private float4 Painted(Engine.Entities.Entity e) => _w.EM.GetComponent<team_color>(e).value;

    /// <summary>
    /// A team reads entry team_id - 1, so team 21 takes entry 20, the last one. An entry of -1 here
    /// only tells the test to expect the out-of-palette colour, as for teams 0 and 22.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(21, 20)]
    [InlineData(0, -1)]
    [InlineData(22, -1)]
    public void Each_unit_is_painted_once_from_its_teams_entry(int team_id, int entry)
    {
        var unit = _w.Unit(team_id);
        // Read before the palette is changed below, since the last assertion needs the colour as
        // it was when the unit was painted.
        var expected = entry < 0 ? team_color_config_struct.out_of_palette_color : battle_config.color_config[entry];

        _w.Step();
        Assert.Equal(expected, Painted(unit));
        Assert.True(_w.EM.HasComponent<team_color_system.Initialized>(unit));

        // A later colour choice in the settings does not repaint units already painted.
        battle_config.color_config.set_color(0, new LinearColor(1, 1, 1, 1));
        // Entries 0 and 1 turn white, so the rows for teams 1 and 2 would fail if their units were
        // painted again.
        battle_config.color_config.set_color(1, new LinearColor(1, 1, 1, 1));
        _w.Step();
        Assert.Equal(expected, Painted(unit));
    }

    [Fact]
    public void A_unit_that_gets_its_colour_late_is_painted_in_the_step_it_first_matches()
    {
        var unit = _w.Unit(2, with_color: false);
        _w.Step(2);
        Assert.False(_w.EM.HasComponent<team_color_system.Initialized>(unit));

        _w.EM.AddComponent(unit, new team_color());
        // The palette changes after the unit was created but before it first matches, so the
        // expected colour shows that the palette is read at painting time.
        battle_config.color_config.set_color(1, new LinearColor(0.3f, 0.6f, 0.9f, 1));
        _w.Step();
        Assert.Equal(new float4(0.3f, 0.6f, 0.9f, 1), Painted(unit));
    }

    // Slots (the first is the commander's), formation radius, whether the decal shows and its scale (the detection range).
    [Theory]
    [InlineData(1, 20f, false, 24f)]
    [InlineData(2, 20f, true, 24f)]
    [InlineData(5, 4f, true, 16f)]
    public void The_decal_sits_under_the_team_sized_to_its_range_and_shows_only_with_members(int slots, float radius, bool shown, float scale)
    {
        var prefab = SceneObject.CreateTemplate("ring decal");
        var team = _w.Team(slots, new float3(3, 0, -7), radius, prefab);

        _w.Step();

        // The system fills decal_instance during the step, so it can only be read afterwards.
        var decal = _w.EM.GetComponentObject<team_decal_reference_class>(team).decal_instance!;
        var pose = _w.EM.GetComponent<LocalTransform>(team);
        Assert.Equal("ring decal(Clone)", decal.Name);
        Assert.Same(_w.Scene, decal.Scene);
        Assert.Equal(shown, decal.ActiveSelf);
        Assert.Equal(new float3(scale), decal.LocalScale);
        Assert.Equal(pose.Position, decal.LocalPosition);
        Assert.Equal(pose.Rotation, decal.LocalRotation);

        // The same object is kept, and goes with the team entity.
        _w.Step();
        Assert.Same(decal, _w.EM.GetComponentObject<team_decal_reference_class>(team).decal_instance);
        _w.EM.DestroyEntity(team);
        // No step runs after the entity is destroyed, so the decal must go as part of the
        // destruction itself and not through a later system update.
        Assert.True(decal.IsDestroyed);
    }

    [Fact]
    public void A_team_decal_without_a_template_is_reported_once_and_a_bare_object_stands_in()
    {
        using var log = MemoryLogSink.Attach();
        var team = _w.Team(2, float3.zero, 0f, decal_prefab: null);

        _w.Step(3);

        var decal = _w.EM.GetComponentObject<team_decal_reference_class>(team).decal_instance!;
        Assert.Equal(team_decal_system.fallback_name, decal.Name);
        Assert.True(decal.ActiveSelf);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("team decal has no template", StringComparison.Ordinal));
    }

    /// <summary>
    /// A decal is destroyed together with its team entity. If a copy shared the live instance,
    /// removing one team would take away the other's decal, so the copy starts with none.
    /// </summary>
    [Fact]
    public void A_copied_decal_reference_keeps_the_template_but_not_the_instance()
    {
        var prefab = SceneObject.CreateTemplate("ring decal");
        var original = new team_decal_reference_class { decal_prefab = prefab, decal_instance = new SceneObject("live", _w.Scene) };
        var copy = (team_decal_reference_class)original.Clone();
        Assert.Same(prefab, copy.decal_prefab);
        Assert.Null(copy.decal_instance);
    }

    [Fact]
    public void The_hud_gets_the_local_teams_state_and_shakes_only_when_the_energy_changes()
    {
        var sounds = new sound_recorder();
        sound_library.output = sounds;
        try
        {
            var team = _w.Team(2, float3.zero, 0f, SceneObject.CreateTemplate("d"));
            set_tokens(team, 100);
            _w.Step();
            Assert.Equal(100, _w.Hud.team_state.token_1_count);
            Assert.Equal("100", _w.Hud.gold_count!.text);
            // Kept as the reference for the next steps: an equal value later means no new shake
            // began, a different one means the counter was shaken again.
            var first_shake = _w.Hud.counter_shake;
            Assert.True(first_shake.IsPlaying);

            _w.Step();
            Assert.Equal(first_shake, _w.Hud.counter_shake);
            Assert.Equal(16f, _w.Hud.team_state.detected_range);

            set_tokens(team, 130);
            _w.Step();
            Assert.Equal("130", _w.Hud.gold_count.text);
            Assert.NotEqual(first_shake, _w.Hud.counter_shake);
            Assert.True(_w.Hud.counter_shake.IsPlaying);
            // One play for the change to 100 and one for the change to 130; the step between them,
            // with an unchanged count, adds none.
            Assert.Equal(["人族能量获得", "人族能量获得"], sounds.plays.Select(p => p.name.ToString()));
            Assert.All(sounds.plays, p => Assert.False(p.spatial));
        }
        finally
        {
            // The output is static, so leaving the recorder in place would carry it over into
            // later tests.
            sound_library.output = null;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Without_exactly_one_local_team_the_hud_is_left_alone(int local_teams)
    {
        // A team without the local sign is present in both rows, so the case of 0 local teams
        // still has a team that the HUD must ignore. With two local teams, neither 50 nor 51 may
        // be shown.
        _w.Team(2, float3.zero, 0f, SceneObject.CreateTemplate("d"), local: false);
        for (var i = 0; i < local_teams; i++) set_tokens(_w.Team(2, float3.zero, 0f, SceneObject.CreateTemplate("d")), 50 + i);

        _w.Step(2);

        Assert.Equal(0, _w.Hud.team_state.token_1_count);
        Assert.False(_w.Hud.counter_shake.IsPlaying);
        Assert.Equal("", _w.Hud.gold_count!.text);
    }

    /// <summary>
    /// Reads the whole state, changes the count and writes it back, so other fields such as
    /// self_roles_shape_radius keep their values.
    /// </summary>
    private void set_tokens(Engine.Entities.Entity team, int tokens)
    {
        var state = _w.EM.GetComponent<team_state_component>(team);
        state.token_1_count = tokens;
        _w.EM.SetComponent(team, state);
    }
}
