using System.Text.Json;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>
/// Analytics written to <c>analytics.jsonl</c> in the data directory: one JSON object per line,
/// <c>{"time":&lt;UTC ms&gt;,"event":"name","params":{…}}</c>, appended and flushed per event, so a
/// crash loses nothing already logged. Analytics must never break the game: an I/O failure (a full
/// disk too) logs one warning, cuts off the part of the line the disk took, and the events are
/// dropped until writing works again.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";
    private const string Tag = "Analytics";

    private readonly Log log;
    private readonly Func<DateTimeOffset> clock;
    private readonly object gate = new();
    private FileStream? stream;
    private bool failing;
    private bool disposed;

    /// <param name="dataDirectory">Where the file lives.</param>
    /// <param name="log">The game log.</param>
    /// <param name="clock">The wall clock; tests pass a fixed one.</param>
    public JsonLinesAnalytics(string dataDirectory, Log log, Func<DateTimeOffset>? clock = null)
    {
        FilePath = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        this.log = log;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    public string FilePath { get; }

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        var line = Format(clock(), name, parameters ?? []);
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            var start = -1L;
            try
            {
                stream ??= Open();
                start = stream.Position;
                stream.Write(line);
                if (failing)
                {
                    failing = false;
                    log.Info($"[{Tag}] Writing {FilePath} works again");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Close(cutAt: start);
                if (!failing)
                {
                    failing = true;
                    log.Warning($"[{Tag}] Cannot write {FilePath}: {e.Message}; events are dropped until it works again");
                }
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            Close(cutAt: -1);
        }
    }

    /// <summary>One line of the file, with its newline. A repeated parameter name keeps its last value.</summary>
    public static byte[] Format(DateTimeOffset time, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var last = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < parameters.Count; i++)
        {
            last[parameters[i].Name ?? string.Empty] = i;
        }

        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("time", time.ToUnixTimeMilliseconds());
            json.WriteString("event", name);
            json.WriteStartObject("params");
            for (var i = 0; i < parameters.Count; i++)
            {
                var p = parameters[i];
                var key = p.Name ?? string.Empty;
                if (last[key] != i)
                {
                    continue;
                }

                switch (p.Value)
                {
                    case long l:
                        json.WriteNumber(key, l);
                        break;
                    case int n:
                        json.WriteNumber(key, n);
                        break;
                    case double d when double.IsFinite(d):
                        json.WriteNumber(key, d);
                        break;
                    case double:
                        json.WriteNull(key);
                        break;
                    case bool b:
                        json.WriteBoolean(key, b);
                        break;
                    case null:
                        json.WriteNull(key);
                        break;
                    default:
                        json.WriteString(key, Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture));
                        break;
                }
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);

        // Others may read the file while the game runs (tail -f); nobody else should write it.
        // Unbuffered: each line goes to the file in its own write, and a write the disk refuses
        // leaves nothing behind in a buffer for closing to fail on again.
        return new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    // Drops the part of a line a full disk took (so the file stays one event per line) and the stream.
    private void Close(long cutAt)
    {
        if (stream is null)
        {
            return;
        }

        try
        {
            if (cutAt >= 0 && stream.CanSeek && stream.Length > cutAt)
            {
                stream.SetLength(cutAt);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Rare, since cutting needs no space: the torn line stays.
        }

        try
        {
            stream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing is buffered, so nothing is lost.
        }

        stream = null;
    }
}
