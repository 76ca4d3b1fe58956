/*
 * Sets up local services for the tests: a temporary folder, cheap options, a clock moved by hand
 * and direct SQL access to the database. StartAsync creates, initialises and by default signs in,
 * and RestartAsync closes running services and starts new ones over the same folder. Started
 * services are remembered, so Dispose can close them before the folder goes.
 */
using Engine.Core.Tests.Storage;
using Engine.Services.Local;
using Microsoft.Data.Sqlite;

namespace Engine.Services.Tests.Local;

/// <summary>A clock that moves only when told.</summary>
internal sealed class TestTime : TimeProvider
{
    private DateTimeOffset _now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>Local services in a temp folder, with cheap hashes and a test clock; <see cref="Restart"/> opens them again as the next run would.</summary>
internal sealed class ServicesFixture : IDisposable
{
    public const string Password = "Str0ng!pass";
    private readonly List<LocalGameServices> _opened = [];

    public ServicesFixture()
    {
        // Folder and Time are already set here, because property initialisers run before the
        // constructor body.
        Options = new LocalServicesOptions { PasswordIterations = 1_000, Time = Time, BusyTimeout = TimeSpan.FromMilliseconds(200), RemoteValuesPath = Folder.File("remote.json") };
    }

    public TempFolder Folder { get; } = new();
    public TestTime Time { get; } = new();
    /// <summary>
    /// A change affects only services started afterwards, since StartAsync passes on the value it
    /// finds.
    /// </summary>
    public LocalServicesOptions Options { get; set; }

    public async Task<LocalGameServices> StartAsync(bool signIn = true)
    {
        var services = new LocalGameServices(Folder.Path, Options);
        // Remembered before initialisation, so services whose start fails are disposed too.
        _opened.Add(services);
        await services.InitializeAsync();
        if (signIn && !services.Authentication.IsSignedIn) await services.Authentication.SignInAnonymouslyAsync();
        return services;
    }

    public Task<LocalGameServices> RestartAsync(LocalGameServices running, bool signIn = false)
    {
        // The old services stay in the list and are disposed again at the end, so their Dispose
        // must allow a second call.
        running.Dispose();
        return StartAsync(signIn);
    }

    /// <summary>Reads the database directly, as an outside tool would.</summary>
    public List<object?[]> Query(string sql)
    {
        // Without pooling, disposing the connection really closes the file, which could otherwise
        // stay open when the folder is deleted.
        using var connection = new SqliteConnection($"Data Source={Folder.File("services.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            // SQLite integers arrive as long and NULL becomes null, so callers cast accordingly.
            for (int i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    public void Dispose()
    {
        foreach (var services in _opened) services.Dispose();
        Folder.Dispose();
    }
}
