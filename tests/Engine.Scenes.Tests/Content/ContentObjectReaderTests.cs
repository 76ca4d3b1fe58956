/*
 * Reads template and object files with a ContentObjectReader and checks both the resulting tree
 * and the problems reported. Each test writes JSON to the temporary content folder, reads it
 * through ContentObjectFiles and compares values, severities and JSON paths. The rule running
 * through the tests is that a fault costs the smallest enclosing piece: an unknown member is
 * ignored, a bad component is skipped, a bad object goes with its children, and an unreadable file
 * yields null.
 */
using Engine.Core.Mathematics;
using Engine.Scenes.Content;

namespace Engine.Scenes.Tests.Content;

[Collection(StaticStateCollection.Name)]
public sealed class ContentObjectReaderTests : IDisposable
{
    private readonly ContentFolder _content = new();
    private readonly ContentReport _report = new();
    private readonly ContentObjectReader _reader;

    public ContentObjectReaderTests() => _reader = new ContentObjectReader(TestContentTypes.Create(), _report);

    [Fact]
    public void A_template_reads_its_tree_with_authored_values_and_the_type_defaults_for_the_rest()
    {
        // The file also holds trailing commas after the last component and its list; as no problem
        // may be reported, the reader has to accept them.
        _content.With("Templates/archer", """
            {
              "name": "archer", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
              "components": [
                { "$type": "UnitAuthoring", "hp": 250, "kind": "Ranged", "projectile": "Templates/arrow",
                  "muzzle": "#bow/tip", "skills": [3, 4], "title": "archer" },
                { "$type": "TagAuthoring", "$enabled": false, "label": "x" },
              ],
              "children": [ { "name": "bow", "children": [ { "name": "tip", "active": false } ] } ]
            }
            """);

        var archer = ContentObjectFiles.ReadTemplate(_reader, "Templates/archer");

        Assert.Empty(_report.Problems);
        Assert.NotNull(archer);
        Assert.Equal(new float3(1, 2, 3), archer.LocalPosition);
        // A single number scales all three axes, so 2 becomes (2, 2, 2).
        Assert.Equal(new float3(2), archer.LocalScale);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1 and not the components.
        Assert.True(math.abs(math.dot(quaternion.RotateY(math.radians(90)), archer.LocalRotation)) > 0.9999f);

        var unit = archer.GetComponent<UnitAuthoring>()!;
        // The file sets neither speed nor offset, so 3.5 and (0, 1, 0) are the type's own
        // defaults; the other three values are authored.
        Assert.Equal((250, 3.5f, UnitKind.Ranged, new float3(0, 1, 0), "archer"), (unit.hp, unit.speed, unit.kind, unit.offset, unit.title.ToString()));
        Assert.Equal([3, 4], unit.skills);
        Assert.False(unit.projectile.IsLocal);
        // The authored muzzle is "#bow/tip": the # marks a path inside the same file, and
        // LocalPath has to work with Find from the template's root.
        Assert.Same(archer.Find("bow/tip"), archer.Find(unit.muzzle.LocalPath));
        Assert.Same(archer, unit.Owner);
        Assert.False(archer.GetComponent<TagAuthoring>()!.Enabled);
        Assert.False(archer.Find("bow/tip")!.Active);
    }

    /// <summary>
    /// Each row breaks one component and gives the JSON path the report must carry: the member at
    /// fault, or the component itself when $type is absent. The title row is 62 characters long,
    /// one more than the 61 bytes that fit.
    /// </summary>
    [Theory]
    [InlineData("""{ "$type": "NoSuchAuthoring" }""", "$.components[0].$type", "unknown component type")]
    [InlineData("""{ "$type": "UnitAuthoring", "hp": "lots" }""", "$.components[0].hp", "component skipped")]
    [InlineData("""{ "$type": "UnitAuthoring", "offset": [1, 2] }""", "$.components[0].offset", "array of 3 numbers")]
    [InlineData("""{ "$type": "UnitAuthoring", "kind": "Swimming" }""", "$.components[0].kind", "component skipped")]
    [InlineData("""{ "$type": "UnitAuthoring", "title": "a title that is far too long to fit in sixty-one bytes of text" }""", "$.components[0].title", "longer than 61")]
    [InlineData("""{ "hp": 1 }""", "$.components[0]", "\"$type\"")]
    [InlineData("""{ "$type": "SpawnerBehaviour" }""", "$.components[0].$type", "unknown component type")]
    public void A_broken_component_is_reported_with_its_path_and_skipped_while_its_object_and_siblings_load(string component, string path, string message)
    {
        // The broken component comes first and a good one follows, so finding "kept" shows that
        // reading went on past the failure.
        _content.With("Templates/t", $$"""{ "name": "t", "components": [ {{component}}, { "$type": "TagAuthoring", "label": "kept" } ] }""");

        var t = ContentObjectFiles.ReadTemplate(_reader, "Templates/t");

        var problem = Assert.Single(_report.Problems);
        Assert.Equal((ContentSeverity.Error, "Templates/t", path), (problem.Severity, problem.File, problem.JsonPath));
        Assert.Contains(message, problem.Message);
        Assert.Null(t!.GetComponent<UnitAuthoring>());
        Assert.Equal("kept", t.GetComponent<TagAuthoring>()!.label);
    }

    [Fact]
    public void Unknown_members_are_warnings_and_the_component_still_loads()
    {
        // One unknown member sits on the object and one on the component, so both levels must warn
        // with their own path, and hp is still read after the unknown hpp.
        _content.With("Templates/t", """{ "name": "t", "colour": 1, "components": [ { "$type": "UnitAuthoring", "hpp": 5, "hp": 7 } ] }""");

        var t = ContentObjectFiles.ReadTemplate(_reader, "Templates/t");

        Assert.All(_report.Problems, p => Assert.Equal(ContentSeverity.Warning, p.Severity));
        Assert.Equal(["$.colour", "$.components[0].hpp"], _report.Problems.Select(p => p.JsonPath));
        Assert.Equal(7, t!.GetComponent<UnitAuthoring>()!.hp);
    }

    [Fact]
    public void A_broken_object_is_skipped_with_its_children_and_its_siblings_load()
    {
        // There are three faults: a child without a name, an object whose position is text, and an
        // array where an object belongs. The nameless child takes "orphan" with it, while its
        // sibling "b" and the later "d" survive.
        _content.With("SubScenes/map", """
            { "objects": [
                { "name": "a", "children": [ { "children": [ { "name": "orphan" } ] }, { "name": "b" } ] },
                { "name": "c", "position": "here" },
                [ 1, 2 ],
                { "name": "d" }
            ] }
            """);

        var objects = ContentObjectFiles.ReadObjects(_reader, "SubScenes/map", typeof(Engine.Scenes.Authoring.AuthoringComponent));

        Assert.Equal(["a", "d"], objects.Select(o => o.Name));
        Assert.Equal(["b"], objects[0].Children.Select(o => o.Name));
        // The indices are positions in the file, counting skipped entries, so an author can find
        // the fault: "c" is objects[1] although it never reaches the result.
        Assert.Equal(["$.objects[0].children[0].name", "$.objects[1]", "$.objects[2]"], _report.Problems.Select(p => p.JsonPath));
    }

    /// <summary>
    /// A null text means no file is written at all, which gives the missing-file case.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"t\", ", "not valid JSON (line 1")]
    [InlineData(null, "file missing")]
    public void A_file_that_is_missing_or_not_json_yields_nothing_and_says_so(string? text, string message)
    {
        if (text is not null) _content.With("Templates/t", text);

        Assert.Null(ContentObjectFiles.ReadTemplate(_reader, "Templates/t"));
        // The filter counts only errors against this file, so exactly one such error is required
        // whatever else is reported.
        var problem = Assert.Single(_report.Problems, p => p.Severity == ContentSeverity.Error && p.File == "Templates/t");
        Assert.Contains(message, problem.Message);
    }

    public void Dispose() => _content.Dispose();
}
