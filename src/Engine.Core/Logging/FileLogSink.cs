namespace Engine.Core.Logging;

/// <summary>Appends entries to a text file (the hosts put "game.log" in the user data folder).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock _gate = new();
    private readonly StreamWriter? _writer;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log file we cannot open must not stop the game; the console still gets everything.
            Console.Error.WriteLine($"log file {path} unavailable: {e.Message}");
        }
    }

    public void Write(in LogEntry entry)
    {
        if (_writer is null) return;
        lock (_gate)
        {
            try { _writer.WriteLine($"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} {entry}"); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        lock (_gate) _writer?.Dispose();
    }
}
