using System.Globalization;
using System.Text;
using Glyphfall.Engine;

namespace Glyphfall.State;

/// <summary>
/// Export and import of the progress on this machine: the current progress as a
/// <see cref="ProgressSnapshot"/>, its file in the data folder's "exports", and an import that keeps
/// the current progress aside first ("exports/before-import-&lt;UTC time&gt;.json", an export like
/// any other, which <see cref="Undo"/> imports back) and then replaces or merges. After an import
/// the main scene must be loaded again: the save manager has stopped writing the old blocks.
/// </summary>
public sealed class ProgressTransfer
{
    public const string ExportsFolder = "exports";

    public const string KeptPrefix = "before-import-";

    public const string FileSuffix = ".json";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Runtime runtime;
    private readonly SaveManager saves;

    public ProgressTransfer(Runtime runtime, SaveManager saves)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.saves = saves ?? throw new ArgumentNullException(nameof(saves));
    }

    /// <summary>The folder of exports and kept progress, in the data folder.</summary>
    public string Folder => Path.Combine(runtime.Device.DataDirectory, ExportsFolder);

    /// <summary>The block owners that merge their own blocks (the registered components that say so).</summary>
    public IEnumerable<IMergeableBlock> Owners => saves.Saveables.OfType<IMergeableBlock>();

    /// <summary>The progress kept before the last import, or null when there is none.</summary>
    public string? KeptFile => runtime.DataFiles.ListFiles(Folder, FileSuffix).LastOrDefault(f => Path.GetFileName(f).StartsWith(KeptPrefix, StringComparison.Ordinal));

    /// <summary>The newest export in the folder (kept progress not counted), or null.</summary>
    public string? NewestExport => runtime.DataFiles.ListFiles(Folder, FileSuffix).LastOrDefault(f => !Path.GetFileName(f).StartsWith(KeptPrefix, StringComparison.Ordinal));

    /// <summary>The progress as it stands.</summary>
    /// <exception cref="ProgressImportException">A block failed to give itself (logged by the save manager).</exception>
    public ProgressSnapshot Current()
    {
        var text = saves.CurrentText() ?? throw new ProgressImportException("The progress could not be read; nothing was exported");
        return ProgressSnapshot.Capture(text, runtime.Store);
    }

    /// <summary>Where an export goes when no dialog asks: "exports/glyphfall-progress-&lt;UTC date&gt;.json".</summary>
    public string DefaultExportPath() => Path.Combine(Folder, "glyphfall-progress-" + Stamp("yyyyMMdd'-'HHmmss") + FileSuffix);

    /// <summary>Writes the current progress to <paramref name="path"/>; the path written.</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    /// <exception cref="ProgressImportException">The progress could not be read.</exception>
    public string Export(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Write(path, Current());
        runtime.Log.Info($"[Progress] Exported the progress to {path}");
        return path;
    }

    /// <summary>Reads an export file (or a file holding a code).</summary>
    /// <exception cref="ProgressImportException">Missing, unreadable, damaged, or newer.</exception>
    public ProgressSnapshot ReadFile(string path)
    {
        byte[]? bytes;
        try
        {
            bytes = runtime.DataFiles.ReadAll(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ProgressImportException($"The file could not be read ({e.Message})");
        }

        if (bytes is null)
        {
            throw new ProgressImportException("There is no such file: " + path);
        }

        string text;
        try
        {
            text = Utf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ProgressImportException(ProgressSnapshot.Damaged);
        }

        return ProgressSnapshot.LooksLikeCode(text) ? ProgressSnapshot.FromCode(text) : ProgressSnapshot.Read(text);
    }

    /// <summary>
    /// Replaces (or merges with) the current progress. The current progress is kept aside first; if
    /// that fails, or the save cannot be written, nothing changes. Returns the file kept aside.
    /// </summary>
    /// <exception cref="ProgressImportException">Nothing was changed; the message says why.</exception>
    public string Import(ProgressSnapshot incoming, bool merge)
    {
        ArgumentNullException.ThrowIfNull(incoming);
        var current = Current();
        var kept = Path.Combine(Folder, KeptPrefix + Stamp("yyyyMMdd'T'HHmmss'Z'") + FileSuffix);
        try
        {
            Write(kept, current);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ProgressImportException($"The current progress could not be kept aside ({e.Message}); nothing was changed");
        }

        Apply(merge ? ProgressMerge.Merge(current, incoming, Owners) : incoming);
        runtime.Log.Info($"[Progress] Imported progress ({(merge ? "merged" : "replaced")}); the progress before is kept in {kept}");
        return kept;
    }

    /// <summary>Puts back the progress kept before the last import, and removes that file.</summary>
    /// <exception cref="ProgressImportException">There is none, or it could not be put back.</exception>
    public void Undo()
    {
        var kept = KeptFile ?? throw new ProgressImportException("There is no import to undo");
        Apply(ReadFile(kept));
        runtime.DataFiles.TryDelete(kept);
        runtime.Log.Info($"[Progress] Undid the import: the progress of {kept} is back");
    }

    private void Apply(ProgressSnapshot snapshot)
    {
        // The save first: if it is refused, the store is untouched too.
        if (!saves.ReplaceWith(snapshot.SaveText))
        {
            throw new ProgressImportException("The progress could not be saved; nothing was changed");
        }

        var store = runtime.Store;
        foreach (var key in store.Keys.Where(ProgressSnapshot.IsProgressKey).ToList())
        {
            if (!snapshot.Store.ContainsKey(key))
            {
                store.DeleteKey(key);
            }
        }

        foreach (var (key, value) in snapshot.Store)
        {
            value.WriteTo(store, key);
        }

        store.Save();
    }

    private void Write(string path, ProgressSnapshot snapshot) =>
        runtime.DataFiles.Replace(path, Encoding.UTF8.GetBytes(snapshot.ToJson(Stamp("yyyy'-'MM'-'dd'T'HH':'mm':'ss'Z'"))));

    private string Stamp(string format)
    {
        var ms = runtime.WallClock.UtcNowMilliseconds;
        if (!double.IsFinite(ms) || ms < 0 || ms > 253_402_300_799_999)
        {
            ms = 0;
        }

        return DateTimeOffset.FromUnixTimeMilliseconds((long)ms).ToString(format, CultureInfo.InvariantCulture);
    }
}
