/*
 * Checks that a navmesh file which fails to load is remembered as refused, so a later load returns
 * null without another error even once the file is good again.
 */
using Engine.Core.Logging;
using Engine.Core.Resources;
using Engine.Navigation.Authoring;

namespace Engine.Navigation.Tests.Authoring;

public class NavMeshSurfaceTests
{
    [Fact]
    public void A_refused_file_is_reported_once_and_not_read_again()
    {
        var root = Path.Combine(Path.GetTempPath(), $"navmesh-surface-{Guid.NewGuid():N}");
        // The refusal outlives the surface object that met it, so a unique name keeps it from
        // affecting other loads.
        var name = $"NavMeshes/broken-{Guid.NewGuid():N}.navmesh";
        Directory.CreateDirectory(Path.Combine(root, "NavMeshes"));
        var file = Path.Combine(root, name);
        var good = TestMaps.Bake(TestMaps.Square(10f)).Serialize();
        // Cutting the last five bytes off a valid file makes one that the loader refuses.
        File.WriteAllBytes(file, good[..^5]);
        // Root is static, so the finally block must restore it before other code loads content.
        var previous = ContentResources.Root;
        try
        {
            ContentResources.Root = root;
            using var log = MemoryLogSink.Attach();

            Assert.Null(new NavMeshSurface { data = name }.LoadData());
            File.WriteAllBytes(file, good); // mended on disk, but the refusal stands for this run
            Assert.Null(new NavMeshSurface { data = name }.LoadData());

            Assert.Single(log.Messages(LogLevel.Error), m => m.Contains(name, StringComparison.Ordinal));
        }
        finally
        {
            ContentResources.Root = previous;
            Directory.Delete(root, recursive: true);
        }
    }
}
