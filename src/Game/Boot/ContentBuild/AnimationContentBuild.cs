using Engine.Core.Resources;
using Engine.Rendering;
using Engine.Scenes.Content;

namespace Game.Boot.ContentBuild;

/// <summary>
/// The content-build step that bakes each model's clips ("Animations/&lt;model&gt;.json") into its vertex-animation
/// texture ("Animations/&lt;model&gt;.vat", beside it), which the game reads instead of the clips.
/// </summary>
public static class AnimationContentBuild
{
    public readonly record struct BakedSet(string Source, string Target, BakedAnimationSet Set, byte[] Bytes);

    /// <summary>Bakes every animation file under the content root; problems go to <paramref name="report"/>.</summary>
    public static List<BakedSet> BakeAll(ContentReport report)
    {
        var baked = new List<BakedSet>();
        var folder = Path.Combine(ContentResources.Root, AnimationLoader.Folder);
        if (!Directory.Exists(folder)) return baked;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var source = AnimationLoader.Folder + Path.GetFileNameWithoutExtension(file);
            if (AnimationLoader.Load(source, report) is not { } animations) continue;
            var target = BakedAnimations.BakedPath(animations.ModelPath);
            if (target != source + BakedAnimationFile.Extension)
                report.Error(source, "$.model", $"the clips of \"{animations.ModelPath}\" belong in {AnimationLoader.Folder}{Path.GetFileName(animations.ModelPath)}.json");
            BakedAnimationSet set;
            try
            {
                set = AnimationBaker.Bake(animations, target);
            }
            catch (InvalidOperationException e)
            {
                report.Error(source, "$.clips", e.Message);
                continue;
            }
            baked.Add(new BakedSet(source, target, set, BakedAnimationFile.Serialize(set)));
        }
        return baked;
    }
}
