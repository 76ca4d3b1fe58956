/*
 * Bakes navigation meshes, decorations, the icon atlas and animation textures in turn, and
 * compares each result with the file on disk. A result that differs is written, or under --check
 * only counted in stale, while loading and baking errors collect in failed; the exit code comes
 * from both. The content root and the code registration must be in place before the first bake.
 * With --fonts the program takes a separate path and returns before any of this.
 */
using Engine.Core.Logging;
using Engine.Core.Resources;
using Engine.Scenes.Baking;
using Engine.Scenes.Content;
using Game.Boot;
using Game.Boot.ContentBuild;

namespace ContentBuild;

/// <summary>
/// The content build: derives the baked files (navigation meshes, the maps' decorations, the icon atlas, vertex-animation textures) from the authored content.
/// <c>dotnet run --project tools/ContentBuild [-- --check] [--content DIR]</c>; --check writes nothing and fails
/// when a baked file is missing or out of date, or when loading any content file the way the game does logs a
/// warning or an error, which is what CI runs.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 0 on success, 1 when something failed or is out of date, and 2 when the content
    /// folder or the font folder argument is missing.
    /// </summary>
    public static int Main(string[] args)
    {
        var check = args.Contains("--check");
        var at = Array.IndexOf(args, "--content");
        // IndexOf gives -1 for a missing option. When --content is the last argument, with no
        // folder after it, the search in FindContent is used instead.
        var content = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : FindContent();
        if (content is null || !Directory.Exists(content))
        {
            Console.Error.WriteLine("content folder not found; pass --content DIR");
            return 2;
        }
        var console = new ConsoleLogSink(LogLevel.Warning);
        Log.AddSink(console);
        ContentResources.Root = content;
        var fontsAt = Array.IndexOf(args, "--fonts");
        // This branch returns on its own, so --check has no effect together with --fonts.
        if (fontsAt >= 0)
        {
            // Fonts are committed; this rebuilds them from unpacked font packages when the texts need new characters.
            if (fontsAt + 1 >= args.Length)
            {
                Console.Error.WriteLine("--fonts needs the folder of the unpacked font packages");
                return 2;
            }
            return FontContentBuild.Build(content, Path.GetFullPath(args[fontsAt + 1])) ? 0 : 1;
        }
        GameBoot.RegisterCode();

        // Rises only under --check; a normal run writes the file instead, so there it stays 0.
        var stale = 0;
        var failed = ContentBaking.Main.Report.HasErrors;
        // The file system promises no order, so the ordinal sort keeps the baking order and the
        // printed lines the same on each machine.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(content, "SubScenes"), "*.json").Order(StringComparer.Ordinal))
        {
            var subScene = "SubScenes/" + Path.GetFileNameWithoutExtension(file);
            foreach (var baked in NavMeshContentBuild.BakeSubScene(ContentBaking.Main.Reader, subScene))
            {
                var target = Path.Combine(content, baked.Surface.data);
                var bytes = baked.Data.Serialize();
                var current = File.Exists(target) ? File.ReadAllBytes(target) : null;
                // The comparison is byte for byte, so Serialize has to give identical bytes for
                // identical input, or --check would keep reporting the file as out of date.
                var upToDate = current is not null && current.AsSpan().SequenceEqual(bytes);
                Console.WriteLine($"{subScene}: {baked.Surface.data} {baked.Data.PolygonCount} polygons {(upToDate ? "up to date" : check ? "OUT OF DATE" : "written")}");
                if (upToDate) continue;
                if (check) stale++;
                else
                {
                    // The path comes from the surface's own data field and may name a folder that
                    // does not exist yet.
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.WriteAllBytes(target, bytes);
                }
            }
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(content, "SubScenes"), "*.json").Order(StringComparer.Ordinal))
        {
            var subScene = "SubScenes/" + Path.GetFileNameWithoutExtension(file);
            // Null means there is nothing to compare for this sub-scene; it is skipped and does
            // not count as a failure.
            if (DecorationContentBuild.BakeSubScene(ContentBaking.Main.Reader, subScene) is not { } decorated) continue;
            var target = Path.Combine(content, decorated.Output + ".json");
            // Compared as text, so a difference in line endings alone makes the file out of date.
            var upToDate = File.Exists(target) && File.ReadAllText(target) == decorated.Json;
            Console.WriteLine($"{subScene}: {decorated.Output} {decorated.Instances} decorations {(upToDate ? "up to date" : check ? "OUT OF DATE" : "written")}");
            if (upToDate) continue;
            if (check) stale++;
            else File.WriteAllText(target, decorated.Json);
        }
        // Unlike the decorations, a null result here fails the whole build.
        if (IconAtlasBuild.Bake(content) is { } icons)
        {
            var png = Path.Combine(content, IconAtlasBuild.Atlas + ".png");
            var json = Path.Combine(content, IconAtlasBuild.Atlas + ".json");
            // Image and JSON count as one result: if either is missing or differs, both are
            // rewritten, or stale rises by one.
            var upToDate = File.Exists(png) && File.ReadAllBytes(png).AsSpan().SequenceEqual(icons.Png)
                && File.Exists(json) && File.ReadAllText(json) == icons.Json;
            Console.WriteLine($"{IconAtlasBuild.Source}: {icons.Icons} icons {(upToDate ? "up to date" : check ? "OUT OF DATE" : "written")}");
            if (!upToDate && check) stale++;
            else if (!upToDate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(png)!);
                File.WriteAllBytes(png, icons.Png);
                File.WriteAllText(json, icons.Json);
            }
        }
        else failed = true;
        // Animation problems go to a report of their own, which is why two reports are consulted
        // below.
        var animations = new ContentReport();
        foreach (var baked in AnimationContentBuild.BakeAll(animations))
        {
            var target = Path.Combine(content, baked.Target);
            var current = File.Exists(target) ? File.ReadAllBytes(target) : null;
            var upToDate = current is not null && current.AsSpan().SequenceEqual(baked.Bytes);
            Console.WriteLine($"{baked.Source}: {baked.Target} {baked.Set.Entries.Length} clips, {baked.Set.Rows} frames {(upToDate ? "up to date" : check ? "OUT OF DATE" : "written")}");
            if (upToDate) continue;
            if (check) stale++;
            else File.WriteAllBytes(target, baked.Bytes);
        }
        // The shared report is read again because the bakes above may have added errors since the
        // first reading.
        failed |= ContentBaking.Main.Report.HasErrors || animations.HasErrors;
        if (stale > 0) Console.Error.WriteLine($"{stale} baked file(s) out of date: run dotnet run --project tools/ContentBuild");
        if (check)
        {
            // Every file loaded as the game loads it; each problem has been printed as it was logged.
            var audit = ContentAudit.Run();
            // A font failure is only noted, so the audit's summary is still printed.
            if (!FontContentBuild.Check(content))
            {
                Console.Error.WriteLine("content check failed: the interface fonts do not cover the content's texts");
                failed = true;
            }
            Console.WriteLine($"content check: {audit.Files} files loaded, {audit.Problems.Count} problem(s)");
            if (!audit.Clean) Console.Error.WriteLine($"content check failed: {audit.Problems.Count} warning(s) or error(s) above");
            failed |= !audit.Clean;
        }
        // Without --check this depends on failed alone, so a run that rewrote files still returns
        // 0.
        return stale > 0 || failed ? 1 : 0;
    }

    /// <summary>
    /// Climbs from the program's own folder to the first one holding Game.slnx, so the working
    /// directory does not matter. Gives null at the top of the drive; whether the content folder
    /// exists is checked by Main.
    /// </summary>
    private static string? FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return Path.Combine(dir.FullName, "content");
        return null;
    }
}
