/*
 * Covers starting the services when the database cannot be used: a damaged file, a locked file and
 * a folder that cannot exist. In the first two cases the old file is renamed with an "unusable"
 * suffix, a new database takes its place and sign-in works. In the last one initialisation throws
 * and later requests report the service as unavailable.
 */
using Engine.Core.Logging;
using Microsoft.Data.Sqlite;

namespace Engine.Services.Tests.Local;

public sealed class DatabaseRecoveryTests : IDisposable
{
    private readonly ServicesFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public async Task A_damaged_database_is_moved_aside_and_made_anew_without_touching_the_save_files()
    {
        // Starts with the 16-byte SQLite header string, so the file looks like a database until
        // its content, 4000 patterned bytes, is read.
        byte[] junk = [.. "SQLite format 3\0"u8, .. Enumerable.Range(0, 4000).Select(i => (byte)(i * 7))];
        string db = _fixture.Folder.Write("services.db", junk);
        string save = _fixture.Folder.Write("player_data_0", "saved bytes");
        using var log = MemoryLogSink.Attach();

        var services = await _fixture.StartAsync();

        Assert.True(services.Authentication.IsSignedIn);
        Assert.Equal("saved bytes", File.ReadAllText(save));
        // The -wal and -shm companions may be set aside under the same prefix, so they are left
        // out before counting.
        string aside = Assert.Single(Directory.GetFiles(_fixture.Folder.Path, "services.db.unusable-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(junk, File.ReadAllBytes(aside));
        Assert.True(log.Contains(LogLevel.Error, $"services database {db} is damaged"));
    }

    [Fact]
    public async Task A_database_another_process_holds_locked_is_moved_aside_and_made_anew()
    {
        var first = await _fixture.StartAsync();
        // Leaves a real database file behind and closes its connection, which would otherwise
        // stand in the way of the exclusive lock.
        first.Dispose();
        using var holder = new SqliteConnection($"Data Source={_fixture.Folder.File("services.db")};Pooling=False");
        holder.Open();
        using (var take = holder.CreateCommand())
        {
            // The transaction outlives the command and ends only with holder, so the lock lasts
            // through the whole second start. This connection plays the other process.
            take.CommandText = "BEGIN EXCLUSIVE";
            take.ExecuteNonQuery();
        }
        using var log = MemoryLogSink.Attach();

        var services = await _fixture.StartAsync();

        Assert.True(services.Authentication.IsSignedIn);
        Assert.True(log.Contains(LogLevel.Error, "is locked by another process"));
        Assert.NotEmpty(Directory.GetFiles(_fixture.Folder.Path, "services.db.unusable-*"));
    }

    [Fact]
    public async Task A_folder_where_no_database_can_be_made_fails_initialisation_as_unavailable_services_do()
    {
        // A plain file's path is given as the folder, so nothing can be created beneath it.
        string blocker = _fixture.Folder.Write("not_a_folder", "a file");
        using var services = new Engine.Services.Local.LocalGameServices(blocker, _fixture.Options);

        await Assert.ThrowsAsync<ServicesInitializationException>(() => services.InitializeAsync());
        Assert.Equal(ServicesState.Uninitialized, services.State);
        var request = await Assert.ThrowsAsync<RequestFailedException>(() => services.Authentication.SignInAnonymouslyAsync());
        Assert.Equal(ServiceErrorCode.ServiceUnavailable, request.Code);
    }
}
