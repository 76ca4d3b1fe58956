/*
 * Steps role_foot_ui_system in a small world and checks what it does to the circle, hit-point bar
 * and lifetime bar at a unit's foot: visibility, fill, colour and facing. Unit bakes the JSON
 * template and adds the state the system reads; a test then changes that state, the camera, the
 * palette or a static setting, steps again and reads the result through the small helpers. Timing
 * matters throughout: a step that hides the hit-point bar leaves the rest of that unit's foot UI
 * alone, so several tests need a second step before they look.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Rendering;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.skins;

/// <summary>
/// The tests change process-wide state (the main camera, the palette, the static display settings),
/// so they share a collection and do not run side by side.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class role_foot_ui_tests : IDisposable
{
    private readonly skins_world _w = new([typeof(role_foot_ui_system)]);
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the camera's rotation from
    /// before the test turns it; Dispose writes it back.
    /// </summary>
    private readonly quaternion _camera_rotation = Camera.Main!.Rotation;

    public role_foot_ui_tests()
    {
        // The system updates nothing without the game manager, as the last test shows, so each
        // test starts with one.
        _w.Manager();
        // Looking north and down, as the battle camera does.
        Camera.Main!.Rotation = quaternion.LookRotation(math.normalize(new float3(0, -1, 1)), math.up());
    }

    public void Dispose()
    {
        Camera.Main!.Rotation = _camera_rotation;
        _w.Dispose();
    }

    /// <summary>
    /// FOOT is replaced by Unit with the foot's component JSON. The "#foot/..." paths in that JSON
    /// point at the children named here, so the names have to match.
    /// </summary>
    private const string Template = """
        { "name": "unit", "children": [ { "name": "foot", "position": [0, 0.05, 0], "components": [ FOOT ], "children": [
            { "name": "ring" }, { "name": "hp bar" }, { "name": "life bar" } ] } ],
          "components": [ { "$type": "role_foot_uiAuthoring" } ] }
        """;

    private const string Full = """{ "$type": "foot_uiAuthoring", "circle": "#foot/ring", "hp": "#foot/hp bar", "lifetime": "#foot/life bar" }""";

    /// <summary>
    /// A life above zero switches the timer on and starts it full, since it is used for both
    /// lifetime and lifetime_max; zero leaves the timer off. With the default team_id of 2 the
    /// circle takes palette entry 1.
    /// </summary>
    private Entity Unit(int hp = 100, int max_hp = 100, int alliance = 1, float life = 0, string foot = Full, int team_id = 2)
    {
        var unit = _w.Bake(Template.Replace("FOOT", foot));
        _w.EM.AddComponent(unit, new role_state_component { hp = hp, max_hp = max_hp });
        _w.EM.AddComponent(unit, new role_life_time_component { enable = life > 0, lifetime = life, lifetime_max = life });
        _w.EM.AddComponent(unit, new team_info { team_id = team_id, alliance_id = alliance });
        return unit;
    }

    private foot_ui_entity_reference Foot(Entity unit) => _w.EM.GetComponent<foot_ui_entity_reference>(unit);

    /// <summary>
    /// There are two ways for a part to be off: the display setting adds DisableRendering, while a
    /// lifetime bar without a timed life gets Disabled. A part counts as drawn only when it has
    /// neither.
    /// </summary>
    private bool Drawn(Entity e) => !_w.EM.HasComponent<DisableRendering>(e) && !_w.EM.HasComponent<Disabled>(e);

    private float Ratio(Entity bar) => _w.EM.GetComponent<role_state_ratio>(bar).ratio;

    private float4 Circle(Entity unit) => _w.EM.GetComponent<role_circle_color>(Foot(unit).circle).color;

    private void SetHp(Entity unit, int hp) => _w.EM.SetComponent(unit, _w.EM.GetComponent<role_state_component>(unit) with { hp = hp });

    private static team_color_config_struct Palette => battle_config.color_config;

    [Fact]
    public void A_unit_at_full_health_hides_its_hit_point_bar_in_its_first_step_and_colours_its_circle_from_its_second()
    {
        // At 100 of 100 the first step hides the bar and stops there for this unit, so the circle
        // still has its zero colour; the second step finds the bar already hidden and goes on to
        // colour the circle.
        var unit = Unit();
        _w.Step();
        Assert.False(Drawn(Foot(unit).hp));
        Assert.Equal(float4.zero, Circle(unit));
        Assert.True(Drawn(Foot(unit).circle));

        _w.Step();
        Assert.Equal(Palette.get_color(1), Circle(unit));
        Assert.False(Drawn(Foot(unit).hp));
        Assert.False(Foot(unit).hp_enabled);
    }

    // Hit points, maximum, alliance (1 is the local one), timed life; whether the bar is drawn and with what fill.
    [Theory]
    [InlineData(50, 100, 1, 0f, true, 0.5f)]
    [InlineData(50, 100, 2, 0f, true, 0.5f)]
    [InlineData(120, 100, 1, 0f, true, 1.2f)]
    [InlineData(0, 0, 1, 0f, false, 0f)]
    [InlineData(0, 0, 1, 10f, true, 0f)]
    [InlineData(100, 100, 2, 10f, true, 1f)]
    public void The_hit_point_bar_shows_while_it_says_something_filled_by_hit_points_and_coloured_by_alliance(
        int hp, int max_hp, int alliance, float life, bool drawn, float ratio)
    {
        // The fill is hp / max_hp without an upper clamp, so 120 of 100 gives 1.2. A maximum of
        // zero gives 0 instead of a division by zero, and such a bar is drawn only with a timed
        // life. A timed life also keeps a full bar on show, as in the last case.
        var unit = Unit(hp, max_hp, alliance, life);
        _w.Step(2);
        var bar = Foot(unit).hp;
        Assert.Equal(drawn, Drawn(bar));
        if (!drawn) return;
        Assert.Equal(ratio, Ratio(bar), 5);
        Assert.Equal(alliance == 1 ? Palette.hp_color : Palette.hp_color_otheralliance, _w.EM.GetComponent<role_state_color>(bar).color);
    }

    [Fact]
    public void A_timed_life_fills_the_lifetime_bar_in_the_lifetime_colour_and_the_bar_goes_when_the_timer_is_off()
    {
        var unit = Unit(life: 10);
        _w.Step();
        var bar = Foot(unit).lifetime;
        Assert.True(Drawn(bar));
        Assert.Equal((Palette.lifetime_color, 1f), (_w.EM.GetComponent<role_state_color>(bar).color, Ratio(bar)));

        _w.EM.SetComponent(unit, new role_life_time_component { enable = true, lifetime = 5, lifetime_max = 10 });
        _w.Step();
        Assert.Equal(0.5f, Ratio(bar));

        _w.EM.SetComponent(unit, new role_life_time_component { enable = false, lifetime = 5, lifetime_max = 10 });
        // With full hit points, the end of the timer also lets the hit-point bar hide, and that
        // step rewrites nothing else, so a second step is given for the lifetime bar to be
        // switched off.
        _w.Step(2);
        Assert.True(_w.EM.HasComponent<Disabled>(bar));
        // A timed life of no length fills nothing rather than dividing by zero.
        _w.EM.SetComponent(unit, new role_life_time_component { enable = true, lifetime = 0, lifetime_max = 0 });
        _w.Step();
        Assert.Equal((true, 0f), (Drawn(bar), Ratio(bar)));
    }

    [Fact]
    public void The_setting_hides_every_foot_ui_and_showing_it_again_draws_all_of_it_for_one_step()
    {
        // The first unit is at full health without a timed life, so its hit-point bar should end
        // up hidden; the second, at 40 of 100 with a timed life, should show both bars.
        var units = new[] { Unit(), Unit(hp: 40, life: 10) };
        _w.Step(2);
        role_foot_ui_system.setting_show_hp_ui = false;
        _w.Step();
        foreach (var unit in units)
        {
            var f = Foot(unit);
            Assert.All(new[] { f.circle, f.hp, f.lifetime }, e => Assert.True(_w.EM.HasComponent<DisableRendering>(e)));
            Assert.Equal((false, false), (f.hp_enabled, f.root_enable));
        }

        role_foot_ui_system.setting_show_hp_ui = true;
        _w.Step();
        // Only DisableRendering is checked here, not Drawn, because the first unit's lifetime bar
        // still carries Disabled.
        foreach (var unit in units)
        {
            var f = Foot(unit);
            Assert.All(new[] { f.circle, f.hp, f.lifetime }, e => Assert.False(_w.EM.HasComponent<DisableRendering>(e)));
        }
        // The step after showing everything again sorts out which bars belong on screen, and the
        // full one is hidden once more.
        _w.Step();
        Assert.False(Drawn(Foot(units[0]).hp));
        Assert.True(Drawn(Foot(units[1]).hp) && Drawn(Foot(units[1]).lifetime));
        // Without a timed life the lifetime bar stays switched off, whatever the setting.
        Assert.True(_w.EM.HasComponent<Disabled>(Foot(units[0]).lifetime));
    }

    [Fact]
    public void In_the_step_the_hit_point_bar_hides_nothing_else_of_the_unit_is_rewritten()
    {
        var unit = Unit(hp: 50);
        _w.Step(2);
        var root = _w.EM.GetComponent<LocalTransform>(Foot(unit).ui_root);
        var circle = Circle(unit);

        // Hit points, palette entry and camera change together, and each would normally show in
        // the next step. Because full health hides the bar in that step, the fill stays at 0.5 and
        // the circle and root keep their old values.
        SetHp(unit, 100);
        battle_config.color_config[1] = new float4(1, 1, 0, 1);
        Camera.Main!.Rotation = quaternion.LookRotation(math.normalize(new float3(1, -1, 0)), math.up());
        _w.Step();
        Assert.False(Drawn(Foot(unit).hp));
        Assert.Equal((0.5f, circle), (Ratio(Foot(unit).hp), Circle(unit)));
        Assert.Equal(root, _w.EM.GetComponent<LocalTransform>(Foot(unit).ui_root));
    }

    // Where the camera looks, and which way the foot UI then faces across the ground.
    [Theory]
    [InlineData(0f, -1f, 1f, 0f, 0f, -1f)]
    [InlineData(1f, -0.5f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, -1f, 0f, 0f, 0f, -1f)]
    public void The_foot_ui_faces_the_camera_across_the_ground_at_its_authored_place_whatever_way_its_unit_turns(
        float look_x, float look_y, float look_z, float face_x, float face_y, float face_z)
    {
        // The expected facing is the look direction flattened onto the ground and reversed: (1,
        // -0.5, 0) gives (-1, 0, 0). Looking straight down leaves nothing after flattening, and
        // the UI then faces (0, 0, -1).
        var look = math.normalize(new float3(look_x, look_y, look_z));
        // A camera looking straight down needs another up; either way it sees no direction across the ground.
        Camera.Main!.Rotation = quaternion.LookRotationSafe(look, math.abs(look.y) > 0.99f ? new float3(0, 0, 1) : math.up());
        var unit = Unit(hp: 50);
        _w.EM.SetComponent(unit, LocalTransform.FromPositionRotation(new float3(3, 0, 4), quaternion.RotateY(1.1f)));
        _w.Step();

        var root = _w.EM.GetComponent<LocalTransform>(Foot(unit).ui_root);
        Assert.Equal(new float3(0, 0.05f, 0), root.Position);
        // The root's rotation is local to the unit, so it is multiplied by the unit's turn of 1.1
        // radians to get the facing in the world.
        var world = math.mul(quaternion.RotateY(1.1f), root.Rotation);
        Assert.True(math.distance(new float3(face_x, face_y, face_z), math.forward(world)) < 1e-4f, $"faces {math.forward(world)}");
        Assert.True(math.distance(math.up(), math.up(world)) < 1e-4f);
    }

    [Fact]
    public void Each_later_change_of_turn_camera_hit_points_alliance_team_or_timed_life_shows_in_the_next_step()
    {
        var unit = Unit(hp: 50, life: 10);
        // Hit points stay below the maximum for the whole test, so the bar never hides and no step
        // is cut short.
        _w.Step(3);
        var f = Foot(unit);
        float3 Faces() => math.forward(math.mul(_w.EM.GetComponent<LocalTransform>(unit).Rotation, _w.EM.GetComponent<LocalTransform>(f.ui_root).Rotation));
        var before = Faces();

        _w.EM.SetComponent(unit, LocalTransform.FromRotation(quaternion.RotateY(0.7f)));
        _w.Step();
        Assert.True(math.distance(before, Faces()) < 1e-4f, $"faces {Faces()} after its unit turned");

        Camera.Main!.Rotation = quaternion.LookRotation(math.normalize(new float3(1, -1, 0)), math.up());
        _w.Step();
        Assert.True(math.distance(new float3(-1, 0, 0), Faces()) < 1e-4f, $"faces {Faces()} after the camera turned");

        // Expected from these values: 25 / 100 fills 0.25, team 1 takes palette entry 0, alliance
        // 2 takes the other alliance's bar colour, and 4 / 10 fills 0.4.
        SetHp(unit, 25);
        _w.EM.SetComponent(unit, new team_info { team_id = 1, alliance_id = 2 });
        _w.EM.SetComponent(unit, new role_life_time_component { enable = true, lifetime = 4, lifetime_max = 10 });
        _w.Step();
        Assert.Equal(0.25f, Ratio(f.hp));
        Assert.Equal(Palette.hp_color_otheralliance, _w.EM.GetComponent<role_state_color>(f.hp).color);
        Assert.Equal(Palette.get_color(0), Circle(unit));
        Assert.Equal(0.4f, Ratio(f.lifetime), 5);
    }

    [Fact]
    public void A_foot_ui_of_only_a_circle_colours_and_hides_only_its_circle()
    {
        // Only the circle is linked, so hiding the foot UI must leave the two bar objects drawn
        // although they sit under the same foot.
        var unit = Unit(hp: 50, foot: """{ "$type": "foot_uiAuthoring", "circle": "#foot/ring" }""");
        _w.Step();
        Assert.Equal(Palette.get_color(1), Circle(unit));
        role_foot_ui_system.toggle_hp_ui_root = false;
        _w.Step();
        Assert.False(Drawn(Foot(unit).circle));
        Assert.True(Drawn(_w.Named("hp bar")) && Drawn(_w.Named("life bar")));
    }

    [Fact]
    public void Without_the_game_manager_nothing_is_updated()
    {
        // After two steps everything still has its baked state: hp_enabled is true, the
        // Initialized tag is missing and the circle has no colour.
        _w.DropManagers();
        var unit = Unit(hp: 50);
        _w.Step(2);
        Assert.True(Foot(unit).hp_enabled);
        Assert.False(_w.EM.HasComponent<role_foot_ui_system.Initialized>(unit));
        Assert.Equal(float4.zero, Circle(unit));
    }
}
