using System.Collections.Concurrent;
using Engine.Core.Logging;
using Engine.Core.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Services.Local;

/// <summary>
/// The local services' SQLite database, used from one thread of its own: requests are queued and run in order, and
/// their tasks complete asynchronously, so an await resumes on the caller's context. A database that is damaged,
/// written by a newer build, or held locked by another process is logged, moved aside (with its journal files) as
/// "&lt;name&gt;.unusable-&lt;utc time&gt;" and recreated empty; nothing else in the folder is touched.
/// </summary>
internal sealed class LocalDatabase : IDisposable
{
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly string _path;
    private readonly TimeSpan _busyTimeout;
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private SqliteConnection? _connection;

    public LocalDatabase(string path, TimeSpan busyTimeout)
    {
        _path = Path.GetFullPath(path);
        _busyTimeout = busyTimeout;
        _thread = new Thread(Run) { IsBackground = true, Name = "local services database" };
        _thread.Start();
    }

    public string FilePath => _path;

    /// <summary>Runs <paramref name="work"/> on the database thread. SQLite failures become <see cref="RequestFailedException"/>s.</summary>
    public Task<T> RunAsync<T>(Func<SqliteConnection, T> work, CancellationToken cancellation = default)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Job()
        {
            if (cancellation.IsCancellationRequested)
            {
                done.TrySetCanceled(cancellation);
                return;
            }
            try { done.TrySetResult(Execute(work)); }
            catch (Exception e) { done.TrySetException(e); }
        }
        try
        {
            _work.Add(Job, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            done.TrySetException(new RequestFailedException(ServiceErrorCode.ServiceUnavailable, "the services are closed"));
        }
        return done.Task;
    }

    public void Dispose()
    {
        if (_work.IsAddingCompleted) return;
        _work.CompleteAdding();
        _thread.Join();
    }

    private void Run()
    {
        foreach (var job in _work.GetConsumingEnumerable()) job();
        _connection?.Dispose();
    }

    private T Execute<T>(Func<SqliteConnection, T> work)
    {
        try
        {
            return work(_connection ??= Open());
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            SetAside($"damaged ({e.Message})");
            throw new RequestFailedException(ServiceErrorCode.ServiceUnavailable, "the local services database was damaged and has been made anew", e);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new RequestFailedException(ServiceErrorCode.ServiceUnavailable, $"the local services database failed: {e.Message}", e);
        }
    }

    /// <summary>Opens the file, setting it aside and starting anew once when it cannot be used.</summary>
    private SqliteConnection Open()
    {
        try
        {
            return Connect();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase or SqliteBusy or SqliteLocked)
        {
            SetAside(e.SqliteErrorCode is SqliteBusy or SqliteLocked ? $"locked by another process ({e.Message})" : $"damaged ({e.Message})");
        }
        catch (NewerDatabaseException e)
        {
            SetAside(e.Message);
        }
        return Connect();
    }

    private SqliteConnection Connect()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        // The provider retries a busy database until its command timeout: keep that to the busy timeout too.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(_busyTimeout.TotalSeconds)),
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {(int)_busyTimeout.TotalMilliseconds}");
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA foreign_keys = ON");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                if (check.ExecuteScalar() is not "ok") throw new SqliteException("the integrity check failed", SqliteCorrupt);
            }
            // Taking the write lock at once finds a database another process holds before any request needs it.
            Execute(connection, "BEGIN IMMEDIATE");
            long version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);
            if (version > LocalSchema.Version) throw new NewerDatabaseException($"written by a newer build (version {version})");
            Execute(connection, LocalSchema.Create);
            Execute(connection, $"PRAGMA user_version = {LocalSchema.Version}");
            Execute(connection, "COMMIT");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void SetAside(string reason)
    {
        _connection?.Dispose();
        _connection = null;
        string aside = AtomicFile.AsidePath(_path, "unusable");
        try
        {
            foreach (string suffix in new[] { "-wal", "-shm" })
                if (File.Exists(_path + suffix)) File.Move(_path + suffix, aside + suffix);
            if (File.Exists(_path)) File.Move(_path, aside);
            Log.Error($"services database {_path} is {reason}; moved it to {aside} and starting a new one");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"services database {_path} is {reason} and cannot be moved aside ({e.Message})");
            throw new ServicesInitializationException("the local services database cannot be used", e);
        }
    }

    private static void Execute(SqliteConnection connection, string sql) => Sql.Execute(connection, sql);

    private static object? Scalar(SqliteConnection connection, string sql) => Sql.Scalar(connection, sql);

    private sealed class NewerDatabaseException(string message) : Exception(message);
}
