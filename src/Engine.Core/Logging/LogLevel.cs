/*
 * Rising severity order matters: LogRepeats passes anything below Warning through uncollapsed.
 */
namespace Engine.Core.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}
