/*
 * Bakes units, skin pools, anchors and foot UIs from JSON and inspects the entities straight after
 * baking, before any system has touched them. Each test fills a template, passes it to
 * skins_world.Bake, and finds the child entities by object name through Named, which knows only
 * the latest bake. Faulty templates are expected to bake all the same, with the fault reported and
 * the rest of the unit usable. MemoryLogSink collects those messages, and Logged picks them out by
 * level.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Rendering;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;
using Game.Tests.core;
using static Game.Tests.presentation.skins.skin_templates;

namespace Game.Tests.presentation.skins;

[Collection(GameFlowCollection.Name)]
public sealed class skin_baking_tests : IDisposable
{
    /// <summary>
    /// The empty system list keeps the baked values as they are, so the zeros and defaults asserted
    /// below come from baking alone.
    /// </summary>
    private readonly skins_world _w = new([]);
    /// <summary>
    /// Field initialisers run in order, so the sink is attached after the world is built and does
    /// not hear messages from that setup.
    /// </summary>
    private readonly MemoryLogSink _log = MemoryLogSink.Attach();

    public void Dispose()
    {
        _log.Dispose();
        _w.Dispose();
    }

    private string[] Logged(LogLevel level) => [.. _log.Messages(level)];

    [Fact]
    public void A_unit_without_skins_gets_its_combined_record_and_no_skin_list_with_one_warning()
    {
        var unit = _w.Bake(Unit(2, "", ""));
        Assert.Equal(default, _w.EM.GetComponent<combine_skin_state_component>(unit));
        Assert.False(_w.EM.HasBuffer<role_skin_mr_reference>(unit));
        // The predicate limits the count to this one message, so an unrelated warning would not
        // fail the test.
        Assert.Single(Logged(LogLevel.Warning), m => m.StartsWith("unitskins empty", StringComparison.Ordinal));
    }

    // A skin list with a bad slot in the middle: the slot, and what the error says.
    [Theory]
    [InlineData("\"\"", "empty")]
    [InlineData("\"#nowhere\"", "no object of this template")]
    [InlineData("\"#bare\"", "not a mesh renderer")]
    public void A_bad_skin_slot_is_one_error_and_the_other_skins_are_linked_in_order(string slot, string why)
    {
        // The bad slot sits between two good ones, at index 1, which is why the error must name
        // mr_skins[1]. "bare" is a child without components, there for the case of an object that
        // exists but has no renderer.
        var unit = _w.Bake(Unit(2, $"\"#a\", {slot}, \"#b\"", Skin("a") + ", " + Skin("b") + ", { \"name\": \"bare\" }"));
        var linked = _w.EM.GetBuffer<role_skin_mr_reference>(unit).AsSpan().ToArray().Select(r => r.refer);
        // The bad slot leaves no gap: three slots give two entries, so an index into the buffer
        // need not equal the index in the authored list.
        Assert.Equal(new[] { _w.Named("a"), _w.Named("b") }, linked);
        var error = Assert.Single(Logged(LogLevel.Error));
        Assert.StartsWith("unitmr missing", error);
        Assert.Contains("mr_skins[1]", error);
        Assert.Contains(why, error);
    }

    [Fact]
    public void Every_linked_skin_carries_the_six_zeroed_shading_values_and_its_link_to_the_unit()
    {
        var unit = _w.Bake(TwoSkins(2));
        foreach (var name in new[] { "a", "b" })
        {
            var skin = _w.Named(name);
            var em = _w.EM;
            // Comparing with default checks two things at once: GetComponent needs the component
            // to be there, and its value must be zero.
            Assert.Equal((default(team_color), default(buff_state_color), default(buff_rim_color)),
                (em.GetComponent<team_color>(skin), em.GetComponent<buff_state_color>(skin), em.GetComponent<buff_rim_color>(skin)));
            Assert.Equal((default(buff_f_power), default(dizzy_val), default(role_transparent)),
                (em.GetComponent<buff_f_power>(skin), em.GetComponent<dizzy_val>(skin), em.GetComponent<role_transparent>(skin)));
            Assert.Equal(unit, em.GetComponent<skin_link_role_entity>(skin).role_e);
            // It moves with the unit.
            Assert.Equal(unit, em.GetComponent<Parent>(skin).Value);
            Assert.True(em.HasComponent<MaterialMeshInfo>(skin));
        }
        Assert.Empty(Logged(LogLevel.Error));
    }

    [Fact]
    public void The_skin_pool_lists_its_templates_in_order_under_their_names_and_name_hashes()
    {
        // The second of the four paths is empty and is skipped, so three entries come out and the
        // later ones move up.
        var pool = _w.Bake("""{ "name": "pool", "components": [ { "$type": "prefab_pool_skin", "pool": ["Templates/corpse_body", "", "Templates/f2_melee_ravager", "Templates/f1_melee_trooper"] } ] }""");
        var entries = _w.EM.GetBuffer<prefab_pool_skin_data>(pool).AsSpan().ToArray();
        // The first name differs from its path, Templates/corpse_body, so a lookup by path segment
        // would not find that entry.
        Assert.Equal(new[] { "尸体物理预制体", "f2_melee_ravager", "f1_melee_trooper" }, entries.Select(e => e.name.ToString()));
        // The hash is taken from the entry's name, not its path, so code that searches by number
        // has to hash the same string.
        Assert.All(entries, e => Assert.Equal(utility.HashStringWithFNV1A32(e.name.ToString()), e.name_int));
        // The entries point at prefab entities, which serve as sources for copies and are not live
        // units themselves.
        Assert.All(entries, e => Assert.True(_w.EM.HasComponent<Prefab>(e.prefab)));

        // Leaving the list out still gives the entity a buffer, only an empty one, so readers need
        // not test for its presence.
        var empty = _w.Bake("""{ "name": "empty pool", "components": [ { "$type": "prefab_pool_skin" } ] }""");
        Assert.Equal(0, _w.EM.GetBuffer<prefab_pool_skin_data>(empty).Length);
    }

    /// <summary>
    /// Here ANCHORS directly follows the type name, so it may be replaced by nothing, which leaves
    /// every setting at its default.
    /// </summary>
    private const string Anchored = """
        { "name": "unit", "children": [ { "name": "muzzle", "position": [0.1, 1.2, 0.9] }, { "name": "chest", "position": [0, 1, 0] } ],
          "components": [ { "$type": "skin_anchorAuthoring" ANCHORS } ] }
        """;

    [Fact]
    public void Anchors_name_their_objects_and_every_anchor_left_out_is_the_unit_itself_with_nothing_copied_yet()
    {
        var unit = _w.Bake(Anchored.Replace("ANCHORS", """, "overhead_height": 2.5, "weapon": "#muzzle", "center": "#chest" """));
        var a = _w.EM.GetComponent<skin_anchor_ltw>(unit);
        Assert.Equal((_w.Named("muzzle"), _w.Named("chest")), (a.weapon_e, a.center_e));
        // Two of the seven anchors are named in the template; these are the other five.
        Assert.Equal(new[] { unit, unit, unit, unit, unit }, new[] { a.overhead_e, a.head_e, a.feet_e, a.tail_e, a.root_e });
        Assert.False(a.data_copied_from_animation);
        // The whole struct is compared, so the height must be the authored one and every matrix
        // must still be zero.
        Assert.Equal(new skin_anchor_ltw_data { overhead_height = 2.5f }, a.skin_anchor_ltw_data);

        var plain = _w.Bake(Anchored.Replace("ANCHORS", ""));
        var p = _w.EM.GetComponent<skin_anchor_ltw>(plain);
        Assert.Equal(new[] { plain, plain, plain, plain, plain, plain, plain }, new[] { p.overhead_e, p.head_e, p.weapon_e, p.center_e, p.feet_e, p.tail_e, p.root_e });
        // With no overhead_height in the JSON the unit gets 3.
        Assert.Equal(3f, p.skin_anchor_ltw_data.overhead_height);
        Assert.Empty(Logged(LogLevel.Error));
    }

    /// <summary>
    /// The first reference names a child that does not exist, the second a different template,
    /// which is no part of this unit either.
    /// </summary>
    [Theory]
    [InlineData("\"#missing\"")]
    [InlineData("\"Templates/f1_melee_trooper\"")]
    public void An_anchor_that_names_no_object_of_the_template_is_reported_and_falls_back_to_the_unit(string reference)
    {
        var unit = _w.Bake(Anchored.Replace("ANCHORS", $", \"head\": {reference}"));
        Assert.Equal(unit, _w.EM.GetComponent<skin_anchor_ltw>(unit).head_e);
        // A bad reference may be reported by the log or by the content report; the test accepts
        // either, but not silence.
        Assert.True(Logged(LogLevel.Error).Length + _w.Report.Problems.Count > 0, "the bad anchor was not reported");
    }

    /// <summary>
    /// FOOT stands for the whole component list of the foot child. The ring and the bars lie below
    /// that child, so references to them are paths such as #foot/ring.
    /// </summary>
    private const string Footed = """
        { "name": "unit", "children": [ { "name": "foot", "position": [0, 0.05, 0], "components": [ FOOT ], "children": [
            { "name": "ring" }, { "name": "hp bar" }, { "name": "life bar" } ] } ],
          "components": [ { "$type": "role_foot_uiAuthoring" } ] }
        """;

    [Fact]
    public void The_foot_ui_names_its_root_circle_and_bars_and_they_get_their_colours_fills_and_one_section()
    {
        var unit = _w.Bake(Footed.Replace("FOOT", """{ "$type": "foot_uiAuthoring", "circle": "#foot/ring", "hp": "#foot/hp bar", "lifetime": "#foot/life bar" }"""));
        var f = _w.EM.GetComponent<foot_ui_entity_reference>(unit);
        Assert.Equal((_w.Named("foot"), _w.Named("ring"), _w.Named("hp bar"), _w.Named("life bar")), (f.ui_root, f.circle, f.hp, f.lifetime));
        // The original position is the foot child's own local position from the template, and both
        // switches start on.
        Assert.Equal((new float3(0, 0.05f, 0), true, true), (f.root_original_pos, f.hp_enabled, f.root_enable));
        Assert.Equal(default, _w.EM.GetComponent<role_circle_color>(f.circle));
        foreach (var bar in new[] { f.hp, f.lifetime })
            Assert.Equal((default(role_state_color), default(role_state_ratio), 1f),
                (_w.EM.GetComponent<role_state_color>(bar), _w.EM.GetComponent<role_state_ratio>(bar), _w.EM.GetComponent<role_split>(bar).split));

        var ring_only = _w.Bake(Footed.Replace("FOOT", """{ "$type": "foot_uiAuthoring", "circle": "#foot/ring" }"""));
        var r = _w.EM.GetComponent<foot_ui_entity_reference>(ring_only);
        // A bar left out is Entity.Null, unlike an anchor left out, which becomes the unit; code
        // that uses the bars has to allow for that.
        Assert.Equal((Entity.Null, Entity.Null), (r.hp, r.lifetime));
        // Named now looks in the second bake. The hp bar object exists there, but since the foot
        // UI does not name it, it gets no bar values.
        Assert.False(_w.EM.HasComponent<role_state_ratio>(_w.Named("hp bar")));
        Assert.Empty(Logged(LogLevel.Error));
    }

    // The foot UI description, and what the error says when the unit gets none.
    [Theory]
    [InlineData("", "no foot_uiAuthoring")]
    [InlineData("""{ "$type": "foot_uiAuthoring", "hp": "#foot/hp bar" }""", "has no circle")]
    public void A_unit_whose_foot_ui_cannot_be_found_or_has_no_circle_is_reported_and_has_none(string foot, string why)
    {
        // An empty replacement leaves the foot child without components, so the unit finds no
        // description; the second case has one, but only with a bar.
        var unit = _w.Bake(Footed.Replace("FOOT", foot));
        Assert.False(_w.EM.HasComponent<foot_ui_entity_reference>(unit));
        Assert.Contains(Logged(LogLevel.Error), m => m.StartsWith("unit", StringComparison.Ordinal) && m.Contains(why, StringComparison.Ordinal));
    }
}
