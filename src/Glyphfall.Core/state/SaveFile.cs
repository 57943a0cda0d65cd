using System.Globalization;
using System.Text;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Quillmoth;

namespace Glyphfall.State;

/// <summary>
/// The save file on disk: "save.json" and the previous good version beside it, "save.json.bak".
/// <para>
/// Writing replaces the file atomically: the text goes to a temporary file in the same folder, is
/// flushed to the disk, and is then renamed over the old file, whose contents become the backup. A
/// crash or a power cut at any moment leaves either the old or the new file, never a torn one.
/// </para>
/// <para>
/// Reading takes "save.json", or the backup when it is missing or unreadable. A file that is not one
/// whole document (cut short, text after it), whose top level is not an object, or whose blocks have
/// the wrong shape, is moved aside untouched as "&lt;name&gt;.corrupt-&lt;UTC time&gt;" with an error
/// in the log, so that it is never overwritten. The backup stays until a save made from what was read
/// replaces the file: with no "save.json" left, the first write does not rotate it away.
/// </para>
/// </summary>
internal sealed class SaveFile
{
    public const string BackupSuffix = ".bak";
    public const string CorruptSuffix = ".corrupt-";
    public const string TempSuffix = LocalDataFiles.TempSuffix;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Log log;
    private readonly IWallClock clock;
    private readonly IDataFiles files;

    // Set when an unreadable save.json could not be moved aside: writing would destroy it.
    private bool writeBlocked;

    public SaveFile(string filePath, Log log, IWallClock clock, IDataFiles files)
    {
        FilePath = Path.GetFullPath(filePath);
        this.log = log;
        this.clock = clock;
        this.files = files ?? throw new ArgumentNullException(nameof(files));
    }

    public string FilePath { get; }

    public string BackupPath => FilePath + BackupSuffix;

    /// <summary>The file the last successful <see cref="Read"/> came from.</summary>
    public string? ReadFrom { get; private set; }

    /// <summary>The length of the text the last successful <see cref="Read"/> read, in characters.</summary>
    public int ReadLength { get; private set; }

    /// <summary>The saved object, or null when there is no readable save (a first game).</summary>
    public JSONObject? Read(Func<JSONObject, string?>? shapeProblem = null)
    {
        ReadFrom = null;
        ReadLength = 0;
        var main = TryRead(FilePath, shapeProblem, out var mainProblem);
        if (main is not null)
        {
            ReadFrom = FilePath;
            writeBlocked = false;
            return main;
        }

        // Said once: the save is read again at each component's first look while there is none.
        if (mainProblem is not null && !writeBlocked && !MoveAside(FilePath, mainProblem))
        {
            writeBlocked = true;
        }

        var backup = TryRead(BackupPath, shapeProblem, out var backupProblem);
        if (backup is not null)
        {
            ReadFrom = BackupPath;
            log.Warning($"[SaveManager] {Path.GetFileName(FilePath)} is {(mainProblem is null ? "missing" : "unreadable")}; read the previous save from {Path.GetFileName(BackupPath)}");
            return backup;
        }

        if (backupProblem is not null)
        {
            MoveAside(BackupPath, backupProblem);
        }

        return null;
    }

    /// <summary>
    /// Writes <paramref name="text"/> as the new save through <paramref name="writer"/>, at once or
    /// (with <paramref name="now"/> false and the writer in the background) after the frame; false
    /// (logged) when the old file stays.
    /// </summary>
    public bool Write(ReadOnlySpan<char> text, BackgroundSaveWriter writer, bool now)
    {
        if (writeBlocked)
        {
            log.Error($"[SaveManager] Save: not writing {FilePath}: the unreadable file there could not be moved aside");
            writer.Refusals?.Refused(SaveRefusal.NotWritable);
            return false;
        }

        // Into a buffer from the shared pool, which the writer gives back once the bytes are on the disk.
        var length = Utf8NoBom.GetByteCount(text);
        var bytes = PooledArrays<byte>.Rent(length);
        Utf8NoBom.GetBytes(text, bytes);
        var job = new SaveBytes(bytes, length, pooled: true);
        return now ? writer.WriteNow(files, FilePath, BackupPath, job) : writer.Write(files, FilePath, BackupPath, job);
    }

    /// <summary>Keeps a copy of the file last read, for data inside it that could not be read.</summary>
    public void KeepCopyAside(string reason)
    {
        if (ReadFrom is null)
        {
            return;
        }

        try
        {
            var target = files.CopyAside(ReadFrom, CorruptName(ReadFrom));
            log.Error($"[SaveManager] {Path.GetFileName(ReadFrom)}: {reason}; kept a copy as {Path.GetFileName(target)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"[SaveManager] {Path.GetFileName(ReadFrom)}: {reason}; could not keep a copy ({e.Message})");
        }
    }

    private JSONObject? TryRead(string path, Func<JSONObject, string?>? shapeProblem, out string? problem)
    {
        problem = null;
        char[] text;
        int length;
        try
        {
            // Read in pieces: the file's bytes and its text are never both held whole.
            using var stream = files.OpenRead(path);
            if (stream is null)
            {
                return null;
            }

            // Room for the next save's text, which is made in this buffer once it is given back.
            if (!Utf8Text.TryDecode(stream, 256, out text, out length))
            {
                problem = "it is not UTF-8 text";
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it could not be read ({e.Message})";
            return null;
        }

        try
        {
            JSONNode read;
            try
            {
                read = JSONParser.Parse(text.AsSpan(0, length), whole: true);
            }
            finally
            {
                PooledArrays<char>.Return(text);
            }

            if (read is JSONObject root)
            {
                problem = shapeProblem?.Invoke(root);
                ReadLength = problem is null ? length : 0;
                return problem is null ? root : null;
            }

            problem = length == 0 ? "it is empty" : "its top level is not an object";
        }
        catch (JSONParseException e)
        {
            problem = $"it does not parse ({e.Message})";
        }

        return null;
    }

    private bool MoveAside(string path, string reason)
    {
        try
        {
            var target = files.MoveAside(path, CorruptName(path));
            log.Error($"[SaveManager] {Path.GetFileName(path)} is unusable: {reason}; moved it to {Path.GetFileName(target)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"[SaveManager] {Path.GetFileName(path)} is unusable: {reason}; it could not be moved aside ({e.Message}) and will not be overwritten");
            return false;
        }
    }

    private string CorruptName(string path) => path + CorruptSuffix + UtcStamp();

    private string UtcStamp()
    {
        var ms = clock.UtcNowMilliseconds;
        if (!double.IsFinite(ms) || ms < 0 || ms > 253_402_300_799_999)
        {
            ms = 0;
        }

        return DateTimeOffset.FromUnixTimeMilliseconds((long)ms).ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
    }
}
