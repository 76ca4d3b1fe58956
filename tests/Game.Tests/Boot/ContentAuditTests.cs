/*
 * Runs ContentAudit over the shipped content, which must give no problems, and over a damaged
 * copy, where each fault must be reported with its file and JSON path. The audit works with a
 * shared content root, so the second test ends by auditing the default root again.
 */
using Engine.Core.Resources;
using Game.Boot.ContentBuild;
using Game.Tests.core;

namespace Game.Tests.Boot;

[Collection(GameFlowCollection.Name)]
public sealed class ContentAuditTests
{
    [Fact]
    public void The_shipped_content_loads_without_a_single_warning()
    {
        var result = ContentAudit.Run();

        Assert.Empty(result.Problems);
        var shipped = Directory.EnumerateFiles(ContentResources.Root, "*.json", SearchOption.AllDirectories).Count();
        // The audit may count more than the JSON files on disk, but a lower number means some were
        // skipped.
        Assert.True(result.Files >= shipped, $"{result.Files} files checked of {shipped}");
    }

    [Fact]
    public void A_truncated_template_a_refused_value_and_a_broken_table_each_fail_the_check_by_name()
    {
        var copy = Path.Combine(Path.GetTempPath(), "content-audit-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Damage goes into a temporary copy, so the shipped files stay intact for other tests.
            CopyFolder(ContentResources.Root, copy);
            var gunner = Path.Combine(copy, "Templates", "f1_ranged_gunner.json");
            // Cutting after 300 characters leaves the JSON unclosed; a file shorter than that
            // would throw here.
            File.WriteAllText(gunner, File.ReadAllText(gunner)[..300]);
            var trooper = Path.Combine(copy, "Templates", "f1_melee_trooper.json");
            // Replace does nothing if the text is absent, so changing this template's max_hp or
            // its spacing makes the assertion on it fail.
            File.WriteAllText(trooper, File.ReadAllText(trooper).Replace("\"max_hp\": 420", "\"max_hp\": 0", StringComparison.Ordinal));
            // Many JSON parsers accept a repeated key and keep the last value; the audit must
            // report it.
            File.WriteAllText(Path.Combine(copy, "Configs", "unused_table.json"), """{ "a": 1, "a": 2 }""");

            var result = ContentAudit.Run(copy);

            Assert.False(result.Clean);
            Assert.Contains(result.Problems, p => p.Contains("Templates/f1_ranged_gunner $: not valid JSON", StringComparison.Ordinal));
            Assert.Contains(result.Problems, p => p.Contains("Templates/f1_melee_trooper $.components[0].role_state.max_hp", StringComparison.Ordinal));
            Assert.Contains(result.Problems, p => p.Contains("Configs/unused_table $.a: key 'a' written twice", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
        // The check leaves the content root as it found it.
        Assert.Empty(ContentAudit.Run().Problems);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the target's folder has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
