using Engine.Core.Resources;
using Engine.Rendering;
using Engine.Scenes.Content;

namespace Game.Tests.presentation;

public sealed class effect_content_tests
{
    [Fact]
    public void Every_shipped_effect_reads_without_a_problem_and_shows_something()
    {
        var files = Directory.GetFiles(Path.Combine(ContentResources.DefaultRoot, "Effects"), "*.json");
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
    public void Every_quality_level_has_a_profile_that_reads_cleanly()
    {
        for (var level = 0; level < QualitySettings.LevelCount; level++)
        {
            var name = PostProcessLoader.QualityProfiles[level];
            var report = new ContentReport();
            var profile = PostProcessLoader.Parse(File.ReadAllText(Path.Combine(ContentResources.DefaultRoot, "PostProcessing", name + ".json")), name, name, report);
            Assert.True(report.Problems.Count == 0, string.Join("\n", report.Problems));
            Assert.NotNull(profile);
        }
    }
}
