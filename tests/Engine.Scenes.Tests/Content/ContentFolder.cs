using Engine.Core.Resources;

namespace Engine.Scenes.Tests.Content;

/// <summary>A throw-away content root with files written by the test; points the resource loader at it while alive.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        ContentResources.Root = Root;
    }

    public string Root { get; }

    public ContentFolder With(string contentPath, string json)
    {
        var file = Path.Combine(Root, contentPath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return this;
    }

    public void Dispose()
    {
        ContentResources.Root = null;
        Directory.Delete(Root, recursive: true);
    }
}
