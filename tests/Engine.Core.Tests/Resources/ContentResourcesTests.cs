/*
 * Checks how ContentResources turns a relative path, with or without an extension, into a file
 * under its root, and how it reports missing and refused paths. For each test the constructor
 * writes a small content tree into a fresh temporary folder and points the static Root at it, and
 * Dispose undoes both. The Exists, Load and TryLoad calls are checked against each other, since
 * they must agree on the same path.
 */
using Engine.Core.Logging;
using Engine.Core.Resources;
using Engine.Core.Tests.Application;
using Engine.Core.Tests.Storage;

namespace Engine.Core.Tests.Resources;

/// <summary>
/// ContentResources.Root is static, so two tests changing it at once would read each other's files.
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class ContentResourcesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    // Every file holds its own relative path, so a test can see which one was picked.
    private static readonly string[] ContentFiles =
    [
        "Json/LanguageConfig.json",
        "Json/LanguageConfig.txt",
        "Text/Intro.txt",
        "Text/Intro.md",
        "Data/Alpha.yaml",
        "Data/Alpha.csv",
        "Data/Readme",
        "Data/level.v2",
    ];

    public ContentResourcesTests()
    {
        foreach (string file in ContentFiles) _folder.Write(Path.Combine("content", file), file);
        // Reachable only by escaping the root: a refused path must never read it.
        _folder.Write("secret.txt", "secret");
        // Root is the content subfolder and not the temporary folder itself, which puts secret.txt
        // one level above it, so "../secret.txt" names a file that really exists.
        ContentResources.Root = _folder.File("content");
    }

    public void Dispose()
    {
        // Clearing Root makes it fall back to its default, so later tests do not inherit a path to
        // a deleted folder.
        ContentResources.Root = null;
        _folder.Dispose();
    }

    /// <summary>
    /// Data/Alpha exists as .yaml and .csv, and .csv wins because it sorts first, although it is
    /// written second. In Data/level.v2 the .v2 counts as an extension, so the name is used
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("Json/LanguageConfig", "Json/LanguageConfig.json")] // .json first
    [InlineData("Text/Intro", "Text/Intro.txt")] // then .txt
    [InlineData("Data/Alpha", "Data/Alpha.csv")] // then any extension, in ordinal order
    [InlineData("Data/Readme", "Data/Readme")] // then no extension at all
    [InlineData("Json/LanguageConfig.txt", "Json/LanguageConfig.txt")] // an extension is used as is
    [InlineData("Data/level.v2", "Data/level.v2")]
    [InlineData("Data\\Alpha", "Data/Alpha.csv")]
    [InlineData("./Json/LanguageConfig", "Json/LanguageConfig.json")]
    public void Paths_resolve_to_the_preferred_file(string path, string expectedFile)
    {
        Assert.True(ContentResources.Exists(path));
        Assert.Equal(expectedFile, ContentResources.LoadText(path));
        Assert.True(ContentResources.TryLoadText(path, out string text));
        Assert.Equal(expectedFile, text);
    }

    [Theory]
    [InlineData("Json/Missing")]
    [InlineData("Json/LanguageConfig.xml")] // an explicit extension never falls back to another file
    [InlineData("Nowhere/LanguageConfig")]
    public void A_missing_resource_names_the_path_and_root(string path)
    {
        // The sink must be attached before the calls below, or their log entries would not be
        // captured.
        using var log = MemoryLogSink.Attach();

        Assert.False(ContentResources.Exists(path));
        Assert.False(ContentResources.TryLoadText(path, out string text));
        // On failure the out text is an empty string and not null.
        Assert.Equal("", text);
        Assert.True(log.Contains(LogLevel.Error, $"content resource \"{path}\" not found (content root {ContentResources.Root})"));

        var thrown = Assert.Throws<ResourceNotFoundException>(() => ContentResources.LoadText(path));
        Assert.Contains(path, thrown.Message, StringComparison.Ordinal);
        Assert.Equal(path, thrown.ResourcePath);
        Assert.Throws<ResourceNotFoundException>(() => ContentResources.LoadBytes(path));
    }

    /// <summary>
    /// Forward and back slashes are both tried because Windows treats either as a separator, while
    /// on Unix a backslash is an ordinary character in a file name.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("../secret.txt")]
    [InlineData("..\\secret.txt")]
    [InlineData("Json/../../secret")]
    [InlineData("Json/..\\..\\secret.txt")]
    [InlineData("Json/../Json/LanguageConfig")] // ".." is refused even when it would stay inside
    [InlineData("/etc/passwd")]
    [InlineData("\\secret.txt")]
    [InlineData("C:/secret.txt")]
    [InlineData("Json/LanguageConfig.json:stream")]
    [InlineData("")]
    [InlineData("   ")]
    public void Unsafe_paths_are_refused_and_logged(string path)
    {
        using var log = MemoryLogSink.Attach();

        Assert.False(ContentResources.Exists(path));
        Assert.False(ContentResources.TryLoadText(path, out _));
        Assert.False(ContentResources.TryLoadBytes(path, out _));
        Assert.True(log.Contains(LogLevel.Error, $"refused content path \"{path}\""));
        var thrown = Assert.Throws<ResourceNotFoundException>(() => ContentResources.LoadText(path));
        // Missing and refused paths throw the same exception type, so the word "refused" in the
        // message is what tells them apart.
        Assert.Contains("refused", thrown.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_absolute_path_to_an_existing_file_is_refused()
    {
        using var log = MemoryLogSink.Attach();
        // The file exists, so a false result can only come from refusing the path and not from
        // failing to find it.
        string absolute = _folder.File("secret.txt");

        Assert.False(ContentResources.TryLoadText(absolute, out _));
        Assert.True(log.Contains(LogLevel.Error, $"refused content path \"{absolute}\""));
    }

    [Fact]
    public void Bytes_are_read_unchanged()
    {
        // 0xFF never occurs in valid UTF-8, so reading this file through a text decoder would
        // change its contents.
        byte[] bytes = [0x00, 0xFF, 0xFE, 0x0D, 0x0A, 0xEF, 0xBB, 0xBF];
        _folder.Write("content/Audio/click.raw", bytes);

        // With no .json or .txt beside it, click.raw is found by the any-extension step; the next
        // call names it in full.
        Assert.Equal(bytes, ContentResources.LoadBytes("Audio/click"));
        Assert.True(ContentResources.TryLoadBytes("Audio/click.raw", out byte[] read));
        Assert.Equal(bytes, read);
    }

    [Fact]
    public void Root_falls_back_to_content_beside_the_executable()
    {
        ContentResources.Root = null;
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), ContentResources.Root);
    }
}
