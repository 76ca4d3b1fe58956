/*
 * Checks the animation content on disk against the code that bakes and reads it. One test bakes
 * all sources in memory and compares the result byte for byte with the stored files; the other
 * scans the unit templates for foreswing animations and looks each one up in the baked set of the
 * model with the same name.
 */
using System.Text.RegularExpressions;
using Engine.Core.Resources;
using Engine.Rendering;
using Engine.Scenes.Content;
using Game.Boot.ContentBuild;
using Game.presentation;

namespace Game.Tests.presentation;

public sealed partial class animation_content_tests
{
    private static string Content => ContentResources.DefaultRoot;

    [Fact]
    public void Every_shipped_animation_file_reads_cleanly_and_its_baked_file_is_what_it_bakes_to()
    {
        var report = new ContentReport();
        var baked = AnimationContentBuild.BakeAll(report);
        // Problems are checked first, so a source that fails to read is reported by its own
        // message and not as a stale file.
        Assert.True(report.Problems.Count == 0, string.Join("\n", report.Problems));
        Assert.NotEmpty(baked);
        foreach (var set in baked)
        {
            Assert.True(set.Set.Gaits.Length > 0, $"{set.Source} has no locomotion");
            var file = Path.Combine(Content, set.Target);
            Assert.True(File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(set.Bytes), $"{set.Target} is out of date: run the content build");
        }
    }

    [Fact]
    public void Every_skill_animation_a_unit_asks_for_is_in_its_baked_set()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "Templates"), "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var model = "Models/" + name;
            // A template whose model has no baked file is skipped, as there is no set to look in.
            if (!ContentResources.Exists(BakedAnimations.BakedPath(model))) continue;
            var set = BakedAnimations.Get(BakedAnimations.LoadFor(model, RenderAssets.LoadModel(model)));
            Assert.NotNull(set);
            // The baked player starts a skill's clip from its foreswing animation (anim_N is clip N).
            foreach (Match m in Foreswing().Matches(File.ReadAllText(file)))
                Assert.True(set.Slot(int.Parse(m.Groups[1].Value)) >= 0, $"{name} swings with anim_{m.Groups[1].Value}, which its model does not have");
        }
    }

    /// <summary>
    /// Captures the digits only: "foreswing_anim_id": "anim_12" gives 12, which is then looked up
    /// as a slot; a negative slot means the clip is absent.
    /// </summary>
    [GeneratedRegex("\"foreswing_anim_id\"\\s*:\\s*\"anim_(\\d+)\"")]
    private static partial Regex Foreswing();
}
