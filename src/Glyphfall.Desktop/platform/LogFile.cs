using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Glyphfall.Engine;

namespace Glyphfall.Desktop.Platform;

/// <summary>
/// The log as a file a player can attach to a bug report: glyphfall.log in the state folder, moved to
/// glyphfall.log.1 (and .1 to .2, …) when the next line would take it past <see cref="MaxBytes"/>,
/// keeping <see cref="KeptFiles"/> old ones. Lines are written by a thread of its own, so a frame
/// never waits for the disk. Known secrets are blanked before a line reaches the file.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "glyphfall.log";
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeptFiles = 3;
    public const string Blanked = "***";

    private static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(2);

    private readonly BlockingCollection<string> lines = new(new ConcurrentQueue<string>());
    private readonly List<string> secrets = [];
    private readonly object secretsGate = new();
    private readonly Action<string> problem;
    private readonly Thread writer;
    private FileStream? stream;
    private bool failing;

    private LogFile(string directory, long maxBytes, int keptFiles, FileStream stream, Action<string> problem)
    {
        Directory = directory;
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
        this.stream = stream;
        this.problem = problem;
        writer = new Thread(WriteLines) { IsBackground = true, Name = "Glyphfall log file" };
        writer.Start();
    }

    public string Directory { get; }

    public string Path => System.IO.Path.Combine(Directory, FileName);

    public long MaxBytes { get; }

    public int KeptFiles { get; }

    /// <summary>
    /// $XDG_STATE_HOME/Glyphfall, or ~/.local/state/Glyphfall (a relative XDG_STATE_HOME is ignored, as
    /// the XDG rules say); on Windows and macOS a Logs folder in the per-user application data.
    /// </summary>
    public static string ResolveDirectory(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), DataDirectory.AppFolder, "Logs");
        }

        var xdg = environment("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return System.IO.Path.Combine(xdg, DataDirectory.AppFolder);
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return System.IO.Path.Combine(home, ".local", "state", DataDirectory.AppFolder);
    }

    /// <summary>
    /// Opens the log in <paramref name="directory"/>, appending to what an earlier run left.
    /// Null, with the reason, when the folder cannot be written or another game holds the file:
    /// the game then runs without one.
    /// </summary>
    public static LogFile? Open(string directory, out string? reason, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles, Action<string>? problem = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        try
        {
            System.IO.Directory.CreateDirectory(directory);
            var stream = OpenStream(directory);
            reason = null;
            return new LogFile(directory, maxBytes, keptFiles, stream, problem ?? (_ => { }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>Any later line that holds <paramref name="secret"/> has it blanked in the file.</summary>
    public void AddSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret))
        {
            return;
        }

        lock (secretsGate)
        {
            secrets.Add(secret);
        }
    }

    public void Write(LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "info",
        };
        var time = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var line = $"{time} {level}: {entry.Message.ReplaceLineEndings(" | ")}\n";
        try
        {
            lines.Add(line);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            // Written after the game closed the file: the line still went to the console.
        }
    }

    /// <summary>Writes what is queued (waiting a moment at most) and closes the file.</summary>
    public void Dispose()
    {
        lines.CompleteAdding();
        if (!writer.Join(DrainTimeout))
        {
            // A disk that hangs: the writer still holds the file and the queue; the process's end frees them.
            return;
        }

        stream?.Dispose();
        stream = null;
        lines.Dispose();
    }

    private static FileStream OpenStream(string directory)
    {
        // Exclusive (flock on Unix): two games appending and rotating the same file would tear it.
        var stream = new FileStream(System.IO.Path.Combine(directory, FileName), FileMode.Append, FileAccess.Write, FileShare.None);
        return stream;
    }

    private void WriteLines()
    {
        foreach (var line in lines.GetConsumingEnumerable())
        {
            try
            {
                WriteLine(Scrub(line));
                failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Dropped, not retried: the console has it. Said once per run of failures.
                if (!failing)
                {
                    failing = true;
                    problem($"[Host] Cannot write the log file {Path}: {e.Message}");
                }

                stream?.Dispose();
                stream = null;
            }
        }
    }

    private void WriteLine(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line);
        stream ??= OpenStream(Directory);
        if (stream.Length > 0 && stream.Length + bytes.Length > MaxBytes)
        {
            Rotate();
        }

        stream.Write(bytes);
        stream.Flush();
    }

    private void Rotate()
    {
        stream?.Dispose();
        stream = null;
        var current = Path;
        if (KeptFiles == 0)
        {
            File.Delete(current);
        }
        else
        {
            File.Delete($"{current}.{KeptFiles}");
            for (var i = KeptFiles - 1; i >= 1; i--)
            {
                if (File.Exists($"{current}.{i}"))
                {
                    File.Move($"{current}.{i}", $"{current}.{i + 1}");
                }
            }

            File.Move(current, current + ".1");
        }

        stream = OpenStream(Directory);
    }

    private string Scrub(string line)
    {
        lock (secretsGate)
        {
            foreach (var secret in secrets)
            {
                line = line.Replace(secret, Blanked, StringComparison.Ordinal);
            }
        }

        return line;
    }
}
