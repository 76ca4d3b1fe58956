namespace Engine.Core.Logging;

/// <summary>Writes entries to standard error, so standard output stays free for the hosts' summary lines.</summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info) : ILogSink
{
    private readonly Lock _gate = new();

    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum) return;
        lock (_gate)
        {
            try { Console.Error.WriteLine(entry.ToString()); }
            catch (IOException) { }
        }
    }
}
