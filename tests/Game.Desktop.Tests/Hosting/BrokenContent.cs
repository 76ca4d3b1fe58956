using Engine.Core.Resources;
using Engine.Scenes.Baking;
using Engine.Scenes.Content;
using Engine.Scenes.Content.Assets;
using Game.Boot;

namespace Game.Desktop.Tests.Hosting;

/// <summary>
/// A copy of the shipped content in a temp folder that a test may break, made the content the game reads (with
/// fresh caches) until disposed.
/// </summary>
internal sealed class BrokenContent : IDisposable
{
    private readonly ContentBaking _previous;

    public BrokenContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "game-broken-content-" + Guid.NewGuid().ToString("N"));
        var shipped = ContentResources.DefaultRoot;
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(Root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            System.IO.File.Copy(file, copy);
        }
        GameBoot.RegisterCode();
        _previous = ContentBaking.Main;
        ContentBaking.Main = new ContentBaking(ContentTypes.Main, BakerRegistry.Main);
        ContentAssets.Clear();
        ContentResources.Root = Root;
    }

    public string Root { get; }

    public string File(string relative) => Path.Combine(Root, relative);

    public void Dispose()
    {
        ContentResources.Root = null;
        ContentBaking.Main = _previous;
        ContentAssets.Clear();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
