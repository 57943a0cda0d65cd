using Glyphfall.Engine;

namespace Glyphfall.Testing;

/// <summary>The messages a test asserts on: the log's entries of one level, in the order they were written.</summary>
internal static class LogFilter
{
    public static List<string> Messages(this Log log, LogLevel level) =>
        [.. log.Entries.Where(e => e.Level == level).Select(e => e.Message)];

    public static List<string> Errors(this Log log) => log.Messages(LogLevel.Error);

    public static List<string> Warnings(this Log log) => log.Messages(LogLevel.Warning);
}
