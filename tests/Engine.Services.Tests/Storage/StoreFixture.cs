using Engine.Core.Tests.Storage;
using Engine.Services.Storage;

namespace Engine.Services.Tests.Storage;

/// <summary>A temp folder with store options fast enough for tests, and reopening "as the next run" of the game.</summary>
internal sealed class StoreFixture : IDisposable
{
    public static readonly SaveSettings Encrypted = SaveSettings.EncryptedFile("player_data_0");

    private readonly List<SaveStore> _opened = [];

    public StoreFixture(SaveStoreOptions? options = null)
    {
        Options = options ?? new SaveStoreOptions { KeyIterations = 2_000 };
    }

    public TempFolder Folder { get; } = new();

    public SaveStoreOptions Options { get; set; }

    public string PathOf(string fileName) => Folder.File(fileName);

    public SaveStore Open(SaveStoreOptions? options = null)
    {
        var store = new SaveStore(Folder.Path, options ?? Options);
        _opened.Add(store);
        return store;
    }

    /// <summary>Writes everything, closes the store and opens a new one on the same folder, as a restart would.</summary>
    public SaveStore Reopen(SaveStore store, SaveStoreOptions? options = null)
    {
        store.Dispose();
        return Open(options);
    }

    public string[] Aside(string fileName, string tag) => Directory.GetFiles(Folder.Path, $"{fileName}.{tag}-*");

    public void Dispose()
    {
        foreach (var store in _opened) store.Dispose();
        Folder.Dispose();
    }
}
