/*
 * Bakes small units from JSON and checks how their anchor matrices are copied once a frame for the
 * fixed step to read. skins_world runs the copy system together with anchor_probe_system, which
 * notes in a static list what a battle system would see. Within one frame the probe runs before
 * the copy, so it reads the matrices of the frame before. The last theory needs no world and calls
 * get_anchor_ltw directly.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.skins;

[Collection(GameFlowCollection.Name)]
public sealed class skin_anchor_tests : IDisposable
{
    private readonly skins_world _w = new([typeof(skin_anchor_ltw_copy_system), typeof(anchor_probe_system)]);

    /// <summary>
    /// The list is static and outlives a test, while xUnit builds a new instance per test, so it is
    /// emptied here; otherwise Assert.Single would count earlier tests' entries.
    /// </summary>
    public skin_anchor_tests() => anchor_probe_system.seen.Clear();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// ANCHORS must be replaced before baking or the text is not valid JSON. It follows a property,
    /// so the replacement has to begin with a comma.
    /// </summary>
    private const string Anchored = """
        { "name": "unit", "position": [5, 0, -3], "rotation": [0, 90, 0], "children": [
            { "name": "muzzle", "position": [0.1, 1.2, 0.9] }, { "name": "chest", "position": [0, 1, 0] }, { "name": "crown", "position": [0, 2, 0] } ],
          "components": [ { "$type": "skin_anchorAuthoring", "overhead_height": 2.5 ANCHORS } ] }
        """;

    private skin_anchor_ltw Anchors(Entity unit) => _w.EM.GetComponent<skin_anchor_ltw>(unit);

    private float4x4 World(Entity e) => _w.EM.GetComponent<LocalToWorld>(e).Value;

    [Fact]
    public void Each_frame_copies_every_anchors_world_matrix_and_the_units_own_as_the_root_which_the_next_steps_read()
    {
        var unit = _w.Bake(Anchored.Replace("ANCHORS", """, "weapon": "#muzzle", "center": "#chest", "head": "#crown", "overhead": "#crown" """));
        _w.Step();
        // The first step ran before any copy: zero matrices, and said so.
        Assert.Equal((unit, false, float4x4.zero), Assert.Single(anchor_probe_system.seen));
        var a = Anchors(unit);
        Assert.True(a.data_copied_from_animation);
        var d = a.skin_anchor_ltw_data;
        Assert.Equal((World(_w.Named("muzzle")), World(_w.Named("chest")), World(_w.Named("crown"))), (d.weapon_ltw, d.center_ltw, d.head_ltw));
        // The template names neither feet nor tail, so both fall back to the unit and carry the
        // same matrix as the root.
        Assert.Equal((World(unit), World(unit), World(unit)), (d.root_ltw, d.feet_ltw, d.tail_ltw));
        // The unit's 90° turn about y takes the muzzle's (0.1, 1.2, 0.9) to (0.9, 1.2, -0.1);
        // adding the unit's (5, 0, -3) gives (5.9, 1.2, -3.1).
        Assert.True(math.distance(new float3(5.9f, 1.2f, -3.1f), d.weapon_ltw.c3.xyz) < 1e-4f, $"muzzle at {d.weapon_ltw.c3.xyz}");

        // The unit moves: the next step still reads the last frame's copy, the next frame's copy follows, and the
        // height stays as authored.
        var before = World(unit);
        // FromPosition also resets the rotation, so the chest at local (0, 1, 0) ends up at (0, 1,
        // 10).
        _w.EM.SetComponent(unit, LocalTransform.FromPosition(new float3(0, 0, 10)));
        _w.Step();
        d = Anchors(unit).skin_anchor_ltw_data;
        Assert.True(math.distance(new float3(0, 1, 10), d.center_ltw.c3.xyz) < 1e-4f);
        Assert.Equal(2.5f, d.overhead_height);
        Assert.Equal((true, before), (anchor_probe_system.seen[^1].copied, anchor_probe_system.seen[^1].root));
    }

    [Fact]
    public void An_anchor_that_is_gone_reads_as_the_units_own_matrix()
    {
        var unit = _w.Bake(Anchored.Replace("ANCHORS", """, "weapon": "#muzzle" """));
        // Destroyed after baking, so the unit's weapon_e still holds the dead entity when the copy
        // system runs.
        _w.EM.DestroyEntity(_w.Named("muzzle"));
        _w.Step();
        Assert.Equal(World(unit), Anchors(unit).skin_anchor_ltw_data.weapon_ltw);
    }

    // An anchor kind, and whether it gives the root matrix (else an all-zero one).
    [Theory]
    [InlineData(anchor_type.root, true)]
    [InlineData(anchor_type.none, true)]
    [InlineData((anchor_type)8, false)]
    [InlineData((anchor_type)(-1), false)]
    public void Kinds_root_and_none_read_the_root_and_kinds_outside_the_list_read_zero(anchor_type kind, bool root)
    {
        var m = float4x4.Translate(new float3(1, 2, 3));
        // The centre gets a third, different matrix, so that reading the wrong field could not
        // pass for either the root or zero.
        var data = new skin_anchor_ltw_data { root_ltw = m, center_ltw = float4x4.identity };
        Assert.Equal(root ? m : float4x4.zero, data.get_anchor_ltw(kind));
    }
}

/// <summary>Records, inside the fixed step, what battle systems read of the first anchored unit.</summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
internal sealed partial class anchor_probe_system : SystemBase
{
    /// <summary>
    /// Static because the world creates the system from its type, which leaves the test no instance
    /// to ask.
    /// </summary>
    public static readonly List<(Entity unit, bool copied, float4x4 root)> seen = [];

    protected override void OnUpdate()
    {
        using var units = GetEntityQuery(ComponentType.ReadOnly<skin_anchor_ltw>()).ToEntityArray(Engine.Entities.Collections.Allocator.Temp);
        // Guards units[0] below: a step without an anchored unit adds no entry.
        if (units.Length == 0) return;
        var a = EntityManager.GetComponent<skin_anchor_ltw>(units[0]);
        seen.Add((units[0], a.data_copied_from_animation, a.skin_anchor_ltw_data.root_ltw));
    }
}
