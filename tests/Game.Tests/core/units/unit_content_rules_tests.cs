/*
 * Reads single components from JSON, without baking them, and checks how bad numbers are reported.
 * A value that no default can stand for gives an error and drops the component; one that has a
 * default gives a warning and keeps it. Both theories go through Read and compare the severity,
 * JSON path and message of the problem.
 */
using Engine.Scenes.Authoring;
using Engine.Scenes.Content;
using Engine.Scenes.Content.Json;
using Game.Boot;

namespace Game.Tests.core.units;

/// <summary>Authored numbers the game cannot use are reported where they stand and refused or replaced at load.</summary>
public sealed class unit_content_rules_tests
{
    private static (ContentObject? Root, ContentReport Report) Read(string component)
    {
        // The types must be registered before the reader looks up the "$type" names in
        // ContentTypes.Main.
        GameBoot.RegisterCode();
        var report = new ContentReport(log: false);
        var reader = new ContentObjectReader(ContentTypes.Main, report);
        using var document = System.Text.Json.JsonDocument.Parse($$"""{ "name": "unit", "components": [ {{component}} ] }""", ContentJson.DocumentOptions);
        return (reader.ReadObject(document.RootElement, "Templates/unit", "$", typeof(AuthoringComponent)), report);
    }

    /// <summary>
    /// An unfinished component with valid values, to which a row adds one bad entry and the closing
    /// brackets: data, list entry, list, component. When a key is repeated the later one counts, so
    /// "skill_id": 0 replaces the 1 given here.
    /// </summary>
    private const string Skill = """{ "$type": "role_main_skillAuthoring", "role_main_skill_configs": [ { "data": { "skill_id": 1, "base_atk_time": 1, """;
    /// <summary>
    /// Left open in the same way, inside role_state. The life_time row closes role_state right
    /// after the comma that ends this text, so it relies on DocumentOptions accepting trailing
    /// commas.
    /// </summary>
    private const string State = """{ "$type": "role_state_componentAuthoring", "role_state": { "max_hp": 100, "hp": 100, """;

    /// <summary>
    /// Each path is relative to the component and leads to the exact field, with an index for list
    /// entries. Limits are tested from outside, such as 15 conditions where 14 are allowed.
    /// </summary>
    [Theory]
    [InlineData(State + """ "max_hp": 0 } }""", "role_state.max_hp", "max_hp is 0, less than 1")]
    [InlineData(State + """ "hp": -5 } }""", "role_state.hp", "hp is -5, less than 1")]
    [InlineData(Skill + """ "skill_type": -7 } } ] }""", "role_main_skill_configs[0].data.skill_type", "-7 is not a skill_type")]
    [InlineData(Skill + """ "skill_id": 0 } } ] }""", "role_main_skill_configs[0].data.skill_id", "skill_id other than 0")]
    [InlineData(Skill + """ "base_atk_time": 0 } } ] }""", "role_main_skill_configs[0].data.base_atk_time", "an attack needs a base_atk_time")]
    [InlineData(Skill + """ "base_atk_time": -1, "foreswing_time": -1 } } ] }""", "role_main_skill_configs[0].data.base_atk_time", "an attack needs a base_atk_time")]
    [InlineData("""{ "$type": "create_object_referenceAuthoring", "create_object_config": [ { "count": 1000000 } ] }""", "create_object_config[0].count", "count is 1000000, outside 0 to 100")]
    [InlineData("""{ "$type": "create_roleAuthoring", "create_role_config": { "count": -1 } }""", "create_role_config.count", "count is -1, outside 0 to 100")]
    [InlineData("""{ "$type": "buff_config_listAuthoring", "buff_config_list": [ { "buff_component": { "overlay_data": { "max_layer": 1000000 } } } ] }""", "buff_config_list[0].buff_component.overlay_data.max_layer", "outside 0 to 100")]
    [InlineData("""{ "$type": "pre_buff_reactionAuthoring", "conditions": [ {}, {}, {}, {}, {}, {}, {}, {}, {}, {}, {}, {}, {}, {}, {} ] }""", "conditions", "15 entries, more than the 14 allowed")]
    [InlineData("""{ "$type": "pre_buff_reactionAuthoring", "pre_buff_reaction_config": { "pbrc": { "target_count_limit": -3 } } }""", "pre_buff_reaction_config.pbrc.target_count_limit", "less than 0 (0 takes every target)")]
    [InlineData("""{ "$type": "PhysicsShapeAuthoring", "shape": 99 }""", "shape", "99 is not a PhysicsShapeType")]
    [InlineData("""{ "$type": "PhysicsShapeAuthoring", "shape": "HeightField", "samplesX": 65536, "samplesZ": 2 }""", "samplesX", "outside 0 to 4096")]
    [InlineData("""{ "$type": "PhysicsShapeAuthoring", "shape": "HeightField", "samplesX": 3, "samplesZ": 3, "heights": [0, 0, 0] }""", "heights", "3 heights for a 3 × 3 grid")]
    public void Values_no_default_can_stand_for_refuse_the_component_with_its_path(string component, string path, string message)
    {
        var (root, report) = Read(component);

        // Only the component is refused; the object that holds it is still returned.
        Assert.Empty(root!.Components);
        // Counts errors only, so a row may also raise warnings about other values.
        var problem = Assert.Single(report.Problems, p => p.Severity == ContentSeverity.Error);
        Assert.Equal((ContentSeverity.Error, "Templates/unit", "$.components[0]." + path), (problem.Severity, problem.File, problem.JsonPath));
        Assert.Contains(message, problem.Message);
    }

    /// <summary>
    /// The replacement is not always 0: a map_size of 1e9 is cut to the upper limit of 10000, while
    /// an atk_range of -2 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(State + """ "search_target_radius": -3 } }""", "role_state.search_target_radius", "0 used")]
    [InlineData(State + """ "translate_speed": -1 } }""", "role_state.translate_speed", "0 used")]
    [InlineData(State + """ }, "life_time": -2 }""", "life_time", "(0 lives until killed); 0 used")]
    [InlineData(Skill + """ "atk_range": -2 } } ] }""", "role_main_skill_configs[0].data.atk_range", "outside 0 to 10000; 0 used")]
    [InlineData("""{ "$type": "map_infoAuthoring", "map_info_component": { "map_size": 1e9 } }""", "map_info_component.map_size", "10000 used")]
    [InlineData("""{ "$type": "life_timeAuthoring", "life_time_component": { "life_time": -1 } }""", "life_time_component.life_time", "0 used")]
    public void Values_with_a_default_are_replaced_by_it_with_a_warning(string component, string path, string message)
    {
        var (root, report) = Read(component);

        Assert.Single(root!.Components);
        // No filter here: the warning must be the only problem, so the rest of the component has
        // to be valid.
        var problem = Assert.Single(report.Problems);
        Assert.Equal((ContentSeverity.Warning, "$.components[0]." + path), (problem.Severity, problem.JsonPath));
        // The message ends with the value that was used, so this checks the replacement too.
        Assert.EndsWith(message, problem.Message, StringComparison.Ordinal);
    }
}
