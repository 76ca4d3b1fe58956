using System.Diagnostics;
using Engine.Services.Storage;

namespace Engine.Services.Tests.Storage;

/// <summary>A child process writing bursts is killed (SIGKILL) again and again; every file must stay whole and unmixed.</summary>
public sealed class SaveStoreKillTests : IDisposable
{
    private const int Kills = 12;
    private const int KeysPerFile = 40;
    private readonly StoreFixture _fixture = new(new SaveStoreOptions { KeyIterations = 1_000 });

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public async Task Killing_the_writer_at_any_moment_leaves_each_file_old_or_new_never_torn_or_mixed()
    {
        var random = new Random(31);
        int lastGeneration = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            var before = DateTime.UtcNow;
            using var child = StartChild();
            string? started = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.StartsWith("started", started);
            await Task.Delay(random.Next(5, 120));
            // On a busy machine the child may not have written yet: every run must reach the disk at least once, so
            // the kills land among real writes (and the generations seen must climb).
            await WrittenSince(before, TimeSpan.FromSeconds(20));
            await Task.Delay(random.Next(0, 20));
            child.Kill();
            await child.WaitForExitAsync();

            int generation = Check(SaveStore.DefaultFileName, null, lastGeneration);
            int encrypted = Check("player_data_0", StoreFixture.Encrypted, lastGeneration);
            lastGeneration = Math.Min(generation, encrypted);
        }
        Assert.True(lastGeneration >= Kills, $"only {lastGeneration} generations written");
        Assert.Empty(_fixture.Aside("player_data_0", "unreadable"));
        Assert.Empty(_fixture.Aside(SaveStore.DefaultFileName, "unreadable"));
        Assert.Empty(_fixture.Aside(SaveStore.DefaultFileName, "corrupt"));
    }

    /// <summary>Waits until both files were replaced after <paramref name="since"/>, or the time is up.</summary>
    private async Task WrittenSince(DateTime since, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit && !(Replaced(SaveStore.DefaultFileName) && Replaced("player_data_0"))) await Task.Delay(5);

        bool Replaced(string name)
        {
            var path = _fixture.PathOf(name);
            return File.Exists(path) && File.GetLastWriteTimeUtc(path) >= since;
        }
    }

    /// <summary>Every key of the file holds one generation, no older than the last one seen. Returns it.</summary>
    private int Check(string fileName, SaveSettings? settings, int atLeast)
    {
        // Read a copy so the check's own store never cleans up or rewrites what the child left.
        using var copy = new StoreFixture(_fixture.Options);
        string path = _fixture.PathOf(fileName);
        if (!File.Exists(path)) return 0;
        File.Copy(path, copy.PathOf(fileName));
        var store = copy.Open();
        int generation = store.Load("generation", -1, settings);
        Assert.True(generation >= atLeast, $"{fileName}: generation {generation} after {atLeast}");
        for (int k = 0; k < KeysPerFile; k++) Assert.Equal(generation, store.Load("key" + k, -1, settings));
        Assert.Empty(copy.Aside(fileName, "unreadable"));
        return generation;
    }

    private Process StartChild()
    {
        string target = Path.Combine(AppContext.BaseDirectory, "Engine.Services.KillTarget.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { target, _fixture.Folder.Path, KeysPerFile.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(start) ?? throw new InvalidOperationException("the child did not start");
    }
}
