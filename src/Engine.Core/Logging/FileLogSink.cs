namespace Engine.Core.Logging;

/// <summary>
/// Appends entries to a text file (the hosts put "game.log" in the user data folder). A file that cannot be opened
/// or written (a full disk, a vanished drive) is given up with one note on standard error; the game and the other
/// sinks go on, and neither writing nor disposing ever throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock _gate = new();
    private readonly string _name;
    private StreamWriter? _writer;

    public FileLogSink(string path)
    {
        _name = path;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // No buffer of the file's own: each line is flushed anyway, and a buffer would fail again at close.
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            _writer = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Note($"log file {path} unavailable: {e.Message}");
        }
    }

    /// <summary>Writes to <paramref name="stream"/>, which the sink owns from now on; <paramref name="name"/> names it in notes.</summary>
    public FileLogSink(Stream stream, string name)
    {
        _name = name;
        _writer = new StreamWriter(stream) { AutoFlush = true };
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try { _writer.WriteLine($"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} {entry}"); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                Note($"log file {_name} can no longer be written ({e.Message}); the log goes on without it");
                Close();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate) Close();
    }

    /// <summary>Closes the file; what could not be written by now is dropped.</summary>
    private void Close()
    {
        var writer = _writer;
        _writer = null;
        if (writer is null) return;
        // The stream is closed even when the final flush fails; only the exception needs swallowing.
        try { writer.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException) { }
    }

    private static void Note(string message)
    {
        try { Console.Error.WriteLine(message); }
        catch (IOException) { }
    }
}
