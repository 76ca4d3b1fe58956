/*
 * Bakes a creator from JSON text and checks the buffer of creation entries that results. The cases
 * separate an absent list, which gives no buffer, from an empty one, which gives a buffer of
 * length zero.
 */
using Game.battle.lifecycle;
using Game.Tests.core;
using Game.Tests.core.units;

namespace Game.Tests.battle.lifecycle.creation;

[Collection(GameFlowCollection.Name)]
public sealed class create_list_baking_tests : IDisposable
{
    private readonly unit_baking _bake = new();

    public void Dispose() => _bake.Dispose();

    [Theory]
    [InlineData("", false, 0)]
    [InlineData(", \"create_object_config\": []", true, 0)]
    [InlineData(", \"create_object_config\": [ { \"index\": 3 }, { \"count\": 4, \"create_potential\": 0 } ]", true, 2)]
    public void A_missing_list_bakes_no_buffer_and_a_list_bakes_one_entry_per_item(string list, bool has_buffer, int entries)
    {
        // The list text brings its own leading comma, so an empty string still leaves valid JSON.
        var e = _bake.Bake($$"""
            { "name": "creator", "components": [ { "$type": "create_object_referenceAuthoring"{{list}} } ] }
            """);

        Assert.Equal(has_buffer, _bake.EM.HasBuffer<create_object_reference_component>(e));
        if (!has_buffer) return;
        var buffer = _bake.EM.GetBuffer<create_object_reference_component>(e).AsSpan().ToArray();
        Assert.Equal(entries, buffer.Length);
        // Omitted fields take index 0, count 1 and potential 1, while an explicit potential of 0
        // is kept and not replaced by the default.
        if (entries == 2)
            Assert.Equal([(3, 1, 1f), (0, 4, 0f)], buffer.Select(b => (b.create_object.index, b.create_object.count, b.create_object.create_potential)));
    }
}
