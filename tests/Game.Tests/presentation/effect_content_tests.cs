/*
 * Reads the shipped content files straight from disk, without booting the game, and checks that
 * they parse and that the names linking them resolve. The chain runs from a template's particle
 * name to a pool item and an effect template, and from an effect template's player to its parts
 * file. Post-processing profiles are checked for each quality level.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Core.Resources;
using Engine.Rendering;
using Engine.Scenes.Content;

namespace Game.Tests.presentation;

public sealed class effect_content_tests
{
    [Fact]
    public void Every_shipped_effect_reads_without_a_problem_and_shows_something()
    {
        var files = Directory.GetFiles(Path.Combine(ContentResources.DefaultRoot, "EffectParts"), "*.json");
        // With no files the loop below would pass without checking anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var report = new ContentReport();
            var name = Path.GetFileNameWithoutExtension(file);
            var effect = EffectLoader.Parse(File.ReadAllText(file), name, EffectLoader.Folder + name, report);
            Assert.True(report.Problems.Count == 0, string.Join("\n", report.Problems));
            Assert.True(effect is { } e && e.Systems.Length + e.Trails.Length + e.Lines.Length + e.Decals.Length > 0, $"{name} shows nothing");
        }
    }

    [Fact]
    public void Every_effect_a_template_names_is_a_pool_item_whose_parts_exist()
    {
        var root = ContentResources.DefaultRoot;
        // The raw text is searched, so a name counts only when written with one space after the
        // colon, and empty names are skipped. A change of formatting would find nothing, which the
        // check for an empty set below catches.
        var named = Directory.GetFiles(Path.Combine(root, "Templates"), "*.json")
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), "\"particle_prefab\": \"([^\"]+)\"").Select(m => m.Groups[1].Value)).ToHashSet();
        var pool = Regex.Matches(File.ReadAllText(Path.Combine(root, "Scenes", "ui.json")), "\"prefabTransform\": \"([^\"]+)\"").Select(m => m.Groups[1].Value).ToHashSet();
        using var effects = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "Effects", "effects.json")));
        // Building the dictionary also fails on two templates of the same name. Its values still
        // read from the parsed document, which therefore stays open until the method ends.
        var templates = effects.RootElement.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("name").GetString()!, o => o.GetProperty("components"));
        Assert.NotEmpty(named);
        foreach (var name in named)
        {
            Assert.True(pool.Contains(name), $"{name} is no pool item");
            Assert.True(templates.ContainsKey(name), $"{name} has no effect template");
        }
        // This goes through the templates themselves, so a missing parts file is found even for an
        // effect that no template file names.
        foreach (var (name, components) in templates)
            foreach (var component in components.EnumerateArray())
                if (component.GetProperty("$type").GetString() == "EffectPlayer")
                    Assert.True(File.Exists(Path.Combine(root, "EffectParts", component.GetProperty("effect").GetString() + ".json")), $"{name} plays a missing effect");
    }

    [Fact]
    public void Every_quality_level_has_a_profile_that_reads_cleanly()
    {
        for (var level = 0; level < QualitySettings.LevelCount; level++)
        {
            // A level without an entry in the profile table fails here as an index out of range.
            var name = PostProcessLoader.QualityProfiles[level];
            var report = new ContentReport();
            var profile = PostProcessLoader.Parse(File.ReadAllText(Path.Combine(ContentResources.DefaultRoot, "PostProcessing", name + ".json")), name, name, report);
            Assert.True(report.Problems.Count == 0, string.Join("\n", report.Problems));
            Assert.NotNull(profile);
        }
    }
}
