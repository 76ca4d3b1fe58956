using Engine.Audio.Content;
using Engine.Core.Logging;
using Engine.Core.Resources;
using Engine.Entities;
using Engine.Navigation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Scenes.Baking;
using Engine.Scenes.Content;
using Engine.Scenes.Content.Assets;
using Engine.Scenes.Content.Json;
using Game.core.localisation;

namespace Game.Boot.ContentBuild;

/// <summary>
/// Loads every content file the way the game does and collects every warning and error that loading logs: the
/// scene list and its scenes (with the assets their managers name), every sub-scene, template and decoration template
/// baked into a scratch world (with the navigation meshes their bakers read), the effect templates, the localisation
/// table, the sound bank, and any other JSON or
/// mesh file on its own. Shipped content must come out of it with nothing to say; the content build's check
/// (what CI runs) fails on anything it finds.
/// </summary>
public static class ContentAudit
{
    public sealed record Result(int Files, IReadOnlyList<string> Problems)
    {
        public bool Clean => Problems.Count == 0;
    }

    /// <summary>Checks the content under <paramref name="contentRoot"/> (the current root when null).</summary>
    public static Result Run(string? contentRoot = null)
    {
        GameBoot.RegisterCode();
        var previousRoot = ContentResources.Root;
        if (contentRoot is not null) ContentResources.Root = contentRoot;
        var root = ContentResources.Root;
        using var log = MemoryLogSink.Attach();
        ContentAssets.Clear();
        var files = 0;
        try
        {
            var content = new ContentBaking(ContentTypes.Main, BakerRegistry.Main);
            var covered = new HashSet<string>(StringComparer.Ordinal);
            files += ReadScenes(content.Reader, covered);
            files += Bake(content, root, "SubScenes", covered, (session, path) => BakeSubScene(session, content.SubSceneObjects(path)));
            files += Bake(content, root, "Templates", covered, (session, path) => session.BakeTemplate(path));
            files += Bake(content, root, "Decorations", covered, (session, path) => session.BakeTemplate(path));
            files += ReadEffects(content.Reader, root, covered);
            var texts = new LanguageConfig();
            texts.Init();
            covered.Add(texts.ExcelName());
            files++;
            SoundBankReader.LoadContent();
            covered.Add(SoundBankReader.ContentPath);
            files++;
            files += CheckAnimations(root, covered);
            files += CheckPresentation(root, covered);
            files += CheckTheRest(content.Report, root, covered);
        }
        finally
        {
            ContentAssets.Clear();
            ContentResources.Root = previousRoot;
        }
        var problems = log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.ToString()).ToList();
        return new Result(files, problems);
    }

    private static int ReadScenes(ContentObjectReader reader, HashSet<string> covered)
    {
        covered.Add(ContentSceneList.DefaultPath);
        var catalog = new SceneCatalog();
        ContentSceneList.Register(catalog, reader);
        foreach (var entry in catalog.Entries)
            if (entry.Builder is ContentSceneBuilder scene) covered.Add(scene.ContentPath);
        return covered.Count;
    }

    private static int Bake(ContentBaking content, string root, string folder, HashSet<string> covered, Action<BakeSession, string> bake)
    {
        var paths = ContentPaths(root, folder, "*.json");
        foreach (var path in paths)
        {
            if (!covered.Add(path)) continue;
            using var world = new World($"content check {path}");
            var session = new BakeSession(world, content);
            try
            {
                bake(session, path);
                session.Finish();
            }
            catch (Exception e)
            {
                // Baking is meant to report, not throw; if it does, that is the fault this check exists to find.
                Log.Exception($"{path}: baking failed", e);
            }
        }
        return paths.Count;
    }

    // Effect templates are scene objects: each component is made from its settings, as the pool makes them.
    private static int ReadEffects(ContentObjectReader reader, string root, HashSet<string> covered)
    {
        var paths = ContentPaths(root, "Effects", "*.json");
        foreach (var path in paths)
        {
            if (!covered.Add(path)) continue;
            foreach (var obj in ContentObjectFiles.ReadObjects(reader, path, typeof(Behaviour)).SelectMany(o => o.SelfAndDescendants()))
                foreach (var settings in obj.Components.OfType<BehaviourSettings>()) settings.Create(reader.Report);
        }
        return paths.Count;
    }

    // As the streaming system does it: every object gets its entity first, so references between roots resolve.
    private static void BakeSubScene(BakeSession session, IReadOnlyList<Engine.Scenes.Authoring.ContentObject> roots)
    {
        session.Prepare(roots);
        foreach (var root in roots) session.BakeTree(root);
    }

    // Clips as the content build reads them, and the baked sets as the game reads them.
    private static int CheckAnimations(string root, HashSet<string> covered)
    {
        var report = new ContentReport();
        var files = 0;
        foreach (var path in ContentPaths(root, "Animations", "*.json"))
        {
            files++;
            covered.Add(path);
            AnimationLoader.Load(path, report);
        }
        foreach (var path in ContentPaths(root, "Animations", "*" + BakedAnimationFile.Extension))
        {
            files++;
            var file = path + BakedAnimationFile.Extension;
            if (ContentResources.TryLoadBytes(file, out var bytes)) BakedAnimationFile.Deserialize(bytes, file, report);
        }
        return files;
    }

    // Effects' parts as the effect library reads them, post-processing profiles as the volumes take them, animator
    // controllers and the object templates that use them as animation objects are made from them.
    private static int CheckPresentation(string root, HashSet<string> covered)
    {
        var report = new ContentReport();
        var reader = new ContentObjectReader(ContentTypes.Main, report);
        return CheckFolder(root, EffectLoader.Folder.TrimEnd('/'), covered, path => EffectLoader.Load(path[EffectLoader.Folder.Length..], report))
            + CheckFolder(root, "PostProcessing", covered, path =>
            {
                if (ContentResources.TryLoadText(path, out var json)) PostProcessLoader.Parse(json, path[PostProcessLoader.Folder.Length..], path, report);
            })
            + CheckFolder(root, "Animators", covered, path => AnimatorControllerLoader.Load(path, report))
            + CheckFolder(root, "Objects", covered, path =>
            {
                SceneObjectTemplates.Forget();
                SceneObjectTemplates.Get(reader, path);
            });
    }

    private static int CheckFolder(string root, string folder, HashSet<string> covered, Action<string> load)
    {
        var paths = ContentPaths(root, folder, "*.json");
        foreach (var path in paths)
        {
            covered.Add(path);
            load(path);
        }
        return paths.Count;
    }

    // Files no scene, sub-scene or template reached: assets no scene names and anything else are read on their own.
    private static int CheckTheRest(ContentReport report, string root, HashSet<string> covered)
    {
        var files = 0;
        foreach (var path in ContentPaths(root, "", "*.json"))
        {
            if (covered.Contains(path)) continue;
            files++;
            if (ContentAssets.IsLoaded(path)) continue;
            using var document = ContentJsonFile.Parse(path, report);
        }
        foreach (var path in ContentPaths(root, "", "*.navmesh"))
        {
            files++;
            if (ContentResources.TryLoadBytes(path + ".navmesh", out var bytes)) NavMeshData.Deserialize(bytes, path + ".navmesh");
        }
        return files;
    }

    // Content paths ("Templates/arrow") of the files under a folder of the root, in a stable order.
    private static List<string> ContentPaths(string root, string folder, string pattern)
    {
        var directory = Path.Combine(root, folder);
        if (!Directory.Exists(directory)) return [];
        return [.. Directory.EnumerateFiles(directory, pattern, SearchOption.AllDirectories)
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(root, f), null).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];
    }
}
