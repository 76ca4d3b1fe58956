/*
 * Checks what happens to bad values when JSON is read into components, assets and behaviours: they
 * are refused, replaced with a warning, or cut to a limit. Each test writes files through
 * _content, reads them, and compares both the result and the problems gathered in _report. The
 * reader and ContentAssets write to that same report, so one list shows everything in the order it
 * was found. ContentAssets is static, so the constructor clears it and points it at _report, and
 * Dispose undoes both.
 */
using Engine.Scenes.Authoring;
using Engine.Scenes.Content;
using Engine.Scenes.Content.Assets;
using Engine.Scenes.Content.Validation;

namespace Engine.Scenes.Tests.Content;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, so no other member of this collection
/// can touch ContentAssets while a test here relies on it.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class ContentRulesTests : IDisposable
{
    private readonly ContentFolder _content = new();
    private readonly ContentReport _report = new();
    private readonly ContentObjectReader _reader;

    public ContentRulesTests()
    {
        _reader = new ContentObjectReader(TestContentTypes.Create(), _report);
        ContentAssets.Clear();
        ContentAssets.Report = _report;
    }

    /// <summary>
    /// The members text is spliced in straight after the $type value, so it must be empty or start
    /// with a comma. Null comes back when the template is refused or when its object has no
    /// SquadAuthoring.
    /// </summary>
    private SquadAuthoring? ReadSquad(string members)
    {
        _content.With("Templates/s", $$"""{ "name": "s", "components": [ { "$type": "SquadAuthoring" {{members}} } ] }""");
        return ContentObjectFiles.ReadTemplate(_reader, "Templates/s")?.GetComponent<SquadAuthoring>();
    }

    private string Problems() => string.Join(" | ", _report.Problems.Select(p => $"{p.Severity} {p.JsonPath}: {p.Message}"));

    /// <summary>
    /// The notes row has five entries and still gives a single problem, because the limit of 3 sits
    /// on moves alone. An empty {} leaves stance at 0, which is no Stance member, yet adds no
    /// problem of its own. The "-7" row shows that a number inside a string is held to the same
    /// rule as a bare one.
    /// </summary>
    [Theory]
    [InlineData(""", "health": { "hp": 0 }""", "$.components[0].health.hp", "hp is 0, less than 1; component skipped")]
    [InlineData(""", "health": {}""", "$.components[0].health.hp", "hp is 0, less than 1")]
    [InlineData(""", "count": 1000000""", "$.components[0].count", "count is 1000000, outside 0 to 100; component skipped")]
    [InlineData(""", "count": -2""", "$.components[0].count", "count is -2, outside 0 to 100")]
    [InlineData(""", "moves": [ {}, {}, {}, {} ]""", "$.components[0].moves", "4 entries, more than the 3 allowed")]
    [InlineData(""", "notes": [ 1, 2, 3, 4, 5 ], "moves": [ {}, { "stance": "Charge" } ]""", "$.components[0].moves[1].period", "a charge needs a period above 0, not 0")]
    [InlineData(""", "terrain": 8""", "$.components[0].terrain", "8 is not a Terrain; component skipped")]
    [InlineData(""", "moves": [ { "stance": 99 } ]""", "$.components[0].moves[0].stance", "99 is not a Stance")]
    [InlineData(""", "moves": [ { "stance": "-7" } ]""", "$.components[0].moves[0].stance", "-7 is not a Stance")]
    public void A_value_no_default_can_stand_for_refuses_the_component_with_its_path(string members, string path, string message)
    {
        Assert.Null(ReadSquad(members));

        // Single also proves that one bad value does not set off follow-up problems.
        var problem = Assert.Single(_report.Problems);
        Assert.Equal((ContentSeverity.Error, "Templates/s", path), (problem.Severity, problem.File, problem.JsonPath));
        Assert.Contains(message, problem.Message);
    }

    [Fact]
    public void A_value_with_a_fallback_or_a_clamp_is_replaced_with_a_warning_and_the_component_loads()
    {
        // The two repairs differ: armour is clamped to the bound it passed, 3 to 1, while range
        // takes its Fallback, -4 to 0. The range of 2 in the first move is valid and stays.
        var squad = ReadSquad(""", "health": { "hp": 5, "armour": 3 }, "moves": [ { "range": 2 }, { "range": -4, "stance": "Hold" } ]""");

        Assert.NotNull(squad);
        Assert.Equal((5, 1f), (squad.health.hp, squad.health.armour));
        Assert.Equal([2f, 0f], squad.moves.Select(m => m.range));
        Assert.Equal(
            "Warning $.components[0].health.armour: armour is 3, outside 0 to 1; 1 used"
            + " | Warning $.components[0].moves[1].range: range is -4, less than 0; 0 used",
            Problems());
    }

    /// <summary>
    /// 6 is 2 + 4 and so reads as Water and Air. 0 passes although Terrain has no member for it,
    /// whereas the 8 refused in the theory above lies outside all three bits.
    /// </summary>
    [Theory]
    [InlineData(""", "terrain": "Ground, Air" """, Terrain.Ground | Terrain.Air)]
    [InlineData(""", "terrain": 6""", Terrain.Water | Terrain.Air)]
    [InlineData(""", "terrain": 0""", (Terrain)0)]
    public void Flags_take_any_combination_of_their_members_and_0(string members, Terrain expected)
    {
        Assert.Equal(expected, ReadSquad(members)?.terrain);
        Assert.Empty(_report.Problems);
    }

    [Fact]
    public void A_key_written_twice_is_a_warning_and_the_last_value_is_used_by_objects_and_components_alike()
    {
        _content.With("Templates/s", """
            { "name": "first", "name": "s",
              "components": [ { "$type": "SquadAuthoring", "count": 2, "health": { "hp": 3, "hp": 4 }, "count": 7 } ] }
            """);

        var root = ContentObjectFiles.ReadTemplate(_reader, "Templates/s");

        Assert.Equal("s", root?.Name);
        var squad = root!.GetComponent<SquadAuthoring>()!;
        Assert.Equal((7, 4), (squad.count, squad.health.hp));
        // Problems follow the text of the file: hp is repeated inside health, which comes before
        // the second count.
        Assert.Equal(["$.name", "$.components[0].health.hp", "$.components[0].count"], _report.Problems.Select(p => p.JsonPath));
        Assert.All(_report.Problems, p => Assert.Equal(ContentSeverity.Warning, p.Severity));
    }

    [Fact]
    public void An_asset_is_checked_in_its_own_file_once_however_many_fields_name_it()
    {
        _content.With("Configs/spacing", """{ "spacing": -1 }""")
            .With("Configs/outer", """{ "spacing": 4, "parent": "Configs/spacing" }""")
            .With("Configs/inline", """{ "parent": { "spacing": -3 } }""");

        // Loading outer already reads Configs/spacing as its parent, so loading that name again
        // adds no second warning. An inline parent has no file of its own, so its problem is filed
        // under Configs/inline with the longer path $.parent.spacing.
        var outer = ContentAssets.Load<SquadTable>("Configs/outer");
        var again = ContentAssets.Load<SquadTable>("Configs/spacing");
        var inline = ContentAssets.Load<SquadTable>("Configs/inline");

        Assert.Equal((4f, 16f, 16f), (outer!.spacing, again!.spacing, inline!.parent!.spacing));
        Assert.Equal(["Configs/spacing $.spacing", "Configs/inline $.parent.spacing"], _report.Problems.Select(p => $"{p.File} {p.JsonPath}"));
        Assert.Contains("(0 keeps teams apart by 16 m); 16 used", _report.Problems[0].Message);
    }

    [Fact]
    public void A_behaviour_gets_its_fallback_on_every_load_and_is_reported_once()
    {
        _content.With("Scenes/boot", """{ "objects": [ { "name": "boot", "components": [ { "$type": "SquadTableHolder", "delay_mm": -5 } ] } ] }""");

        // The settings are built once and Create runs twice, as for two loads. Both behaviours
        // must get 1000 in place of -5, while the shared report still holds one problem.
        var builder = new ContentSceneBuilder(_reader, "Scenes/boot");
        var settings = (BehaviourSettings)builder.Roots[0].Components[0];
        var first = (SquadTableHolder?)settings.Create(_report);
        var second = (SquadTableHolder?)settings.Create(_report);

        Assert.Equal((1000, 1000), (first?.delay_mm, second?.delay_mm));
        Assert.Single(_report.Problems);
    }

    [Fact]
    public void Oversized_files_names_and_object_lists_are_refused_or_cut_before_they_cost_anything()
    {
        // One entry over the limit, 4097 against 4096, is the smallest list that has to be cut.
        var children = string.Join(", ", Enumerable.Range(0, ContentLimits.MaxEntries + 1).Select(i => $$"""{ "name": "c{{i}}" }"""));
        // The padding alone is as long as the byte limit, so the JSON around it pushes the file
        // over.
        _content.With("Templates/big", "{ \"name\": \"big\", \"pad\": \"" + new string(' ', (int)ContentLimits.MaxFileBytes) + "\" }")
            .With("Templates/long", $$"""{ "name": "{{new string('n', 100_000)}}" }""")
            .With("Templates/wide", $$"""{ "name": "wide", "children": [ {{children}} ] }""");

        Assert.Null(ContentObjectFiles.ReadTemplate(_reader, "Templates/big"));
        Assert.Null(ContentObjectFiles.ReadTemplate(_reader, "Templates/long"));
        // Unlike the other two, the wide template still loads, with its first 4096 children kept,
        // although the problem is an error.
        Assert.Equal(ContentLimits.MaxEntries, ContentObjectFiles.ReadTemplate(_reader, "Templates/wide")?.Children.Count);

        Assert.Equal(["Templates/big $", "Templates/long $.name", "Templates/wide $.children"], _report.Problems.Select(p => $"{p.File} {p.JsonPath}"));
        Assert.All(_report.Problems, p => Assert.Equal(ContentSeverity.Error, p.Severity));
        Assert.Contains("more than the 16777216 a content file may have", _report.Problems[0].Message);
        Assert.Contains("longer than 256 characters", _report.Problems[1].Message);
        Assert.True(_report.Problems[1].Message.Length < 300, "the name is quoted in full");
        Assert.Contains("4097 entries, more than the 4096 allowed", _report.Problems[2].Message);
    }

    /// <summary>
    /// The new ContentReport keeps later loads from writing into this test's list, and Clear drops
    /// assets whose files go away with _content.
    /// </summary>
    public void Dispose()
    {
        ContentAssets.Clear();
        ContentAssets.Report = new ContentReport();
        _content.Dispose();
    }
}
