using Engine.Services.Storage;
using Game.Tests.core;

namespace Game.Tests.meta;

/// <summary>A save store in a temp folder for one test, reopened from disk on request; deleted on dispose.</summary>
internal sealed class profile_folder : IDisposable
{
    public profile_folder()
    {
        Directory.CreateDirectory(Path);
        Store = new SaveStore(Path, GameHarness.FastSaves);
    }

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "profile-tests-" + Guid.NewGuid().ToString("N"));

    public SaveStore Store { get; private set; }

    /// <summary>Writes everything and opens the folder again, as the next start of the game would.</summary>
    public SaveStore Reopen()
    {
        Store.Dispose();
        Store = new SaveStore(Path, GameHarness.FastSaves);
        return Store;
    }

    public void Dispose()
    {
        Store.Dispose();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
