using Glyphfall.Engine;
using Quillmoth;

namespace Glyphfall.State;

/// <summary>
/// Keeps the save file: every registered <see cref="ISaveable"/> owns one block of it, under its
/// save id. The file is read once, when the first component asks for its block, and written when
/// this component is destroyed (the main scene unloads, the application closes), when the host
/// reports that the application was paused, and in the frame after a block changed (its
/// <see cref="ISaveable.ChangeCount"/> moved), so a game that dies suddenly loses at most that frame.
/// Nothing else asks for a save: a component changes its own block and says so.
/// </summary>
/// <remarks>
/// Main thread only. The text is made in the frame; saves asked for by progress and the one on the
/// way out of a scene are written by the <see cref="BackgroundSaveWriter"/> (after the frame when
/// it runs in the background), <see cref="Save"/> and a pause write at once.
/// </remarks>
public sealed class SaveManager : SingletonComponent<SaveManager>
{
    public const string FileName = "save.json";

    private List<ISaveable>? saveables;
    private JSONNode loadedSave = JSONLazyCreator.Detached;
    private SaveFile? file;
    private bool wroteFile;
    private bool saveRequested;

    // Set once an imported save replaced the file: the components' blocks must not overwrite it.
    private bool replaced;

    // Each saveable's change count when its block was last taken, in registration order.
    private readonly List<int> savedChanges = [];

    // The last text's length, so that the next one's buffer is rented large enough at once.
    private int lastLength;

    public SaveManager(string name = "SaveManager")
        : base(name)
    {
    }

    /// <summary>The persistent data directory followed by "/save.json".</summary>
    public string SaveFilePath => Disk.FilePath;

    /// <summary>The components whose blocks are saved, in registration order.</summary>
    public IReadOnlyList<ISaveable> Saveables => saveables ??= [];

    private SaveFile Disk => file ??= new SaveFile(
        Path.Combine(Runtime.Device.DataDirectory, FileName), Runtime.Log, Runtime.WallClock, Runtime.DataFiles);

    /// <summary>Adds a component whose block is written at every save (no duplicate check).</summary>
    public void Register(ISaveable saveable)
    {
        ArgumentNullException.ThrowIfNull(saveable);
        (saveables ??= []).Add(saveable);
    }

    /// <summary>
    /// The block saved under <paramref name="saveable"/>'s id, or none. The file is parsed once per
    /// lifetime of this component; while there is no file, every call looks again.
    /// </summary>
    public JSONNode LoadSave(ISaveable saveable)
    {
        ArgumentNullException.ThrowIfNull(saveable);
        EnsureLoaded();
        return loadedSave is JSONObject root && root.HasKey(saveable.SaveId) ? root[saveable.SaveId] : JSONLazyCreator.Detached;
    }

    /// <summary>
    /// Writes every registered block to the file, replacing it atomically. Blocks of the loaded file
    /// that no registered component claims are carried over unchanged. The text is read back before
    /// it replaces the old file; if it does not read back as the same values (one held a character the
    /// writer cannot carry), the old file stays and an error is logged. Returns whether the file was written.
    /// </summary>
    public bool Save() => Save(now: true);

    private bool Save(bool now)
    {
        // After an import the components hold the old progress until the scene is loaded again.
        if (replaced)
        {
            return false;
        }

        // Reading first moves an unreadable file aside, so it is never rotated into the backup.
        if (!wroteFile)
        {
            EnsureLoaded();
        }

        // Taken before the blocks: a save that fails is not tried again every frame, only at the next change.
        savedChanges.Clear();
        foreach (var saveable in Saveables)
        {
            savedChanges.Add(saveable.ChangeCount);
        }

        if (Blocks() is not { } blocks)
        {
            return false;
        }

        // Sized as the last text, or the file read, so that a large save is made in one buffer.
        using var text = new JSONTextBuffer(Math.Max(lastLength, Disk.ReadLength) + 256);
        Utilities.WriteJson(text, blocks);
        lastLength = text.Length;
        if (SaveReadBack.Problem(blocks, text.Text) is { } problem)
        {
            Runtime.Log.Error($"[SaveManager] Save: the text does not read back ({problem}); the previous file is kept");
            return false;
        }

        if (!Disk.Write(text.Text, BackgroundSaveWriter.For(Runtime), now))
        {
            return false;
        }

        wroteFile = true;
        return true;
    }

    /// <summary>
    /// The save's text as a save now would write it (every block by its key, those of the file that
    /// no component claims included), without writing it; null (logged) when a block failed.
    /// </summary>
    public string? CurrentText()
    {
        EnsureLoaded();
        if (Blocks() is not { } blocks)
        {
            return null;
        }

        using var text = new JSONTextBuffer(Math.Max(lastLength, Disk.ReadLength) + 256);
        Utilities.WriteJson(text, blocks);
        return SaveReadBack.Problem(blocks, text.Text) is null ? text.ToString() : null;
    }

    /// <summary>
    /// Writes <paramref name="text"/> (a whole save, read and checked by the caller) as the file at
    /// once, in place of the components' blocks, which are stale from now on: this manager writes
    /// nothing more, and the scene is to be loaded again so that every component reads the new file.
    /// False (logged) when the old file stays.
    /// </summary>
    public bool ReplaceWith(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        EnsureLoaded();
        if (!Disk.Write(text, BackgroundSaveWriter.For(Runtime), now: true))
        {
            return false;
        }

        replaced = true;
        return true;
    }

    /// <summary>
    /// Keeps a copy of the file the save was read from, for a block that could not be read, so
    /// that the next save does not overwrite the only copy of it.
    /// </summary>
    public void KeepLoadedFileAside(string reason) => Disk.KeepCopyAside(reason);

    /// <summary>The host calls this when the application goes to the background (true) or comes back (false).</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Save();
        }
    }

    /// <summary>Writes the file in this frame's update, as a change of a block does.</summary>
    /// <remarks>Requests and changes within one frame write the file once.</remarks>
    public void RequestSave() => saveRequested = true;

    protected internal override void Start() => Runtime.Log.Info("Save file path: " + SaveFilePath);

    protected internal override void Update()
    {
        if (saveRequested || AnyBlockChanged())
        {
            saveRequested = false;
            Save(now: false);
        }
    }

    protected internal override void OnDestroy()
    {
        // A scene reload goes on at once; the writer finishes before the next read and on shutdown.
        Save(now: false);
        base.OnDestroy();
    }

    private bool AnyBlockChanged()
    {
        var list = Saveables;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].ChangeCount != (i < savedChanges.Count ? savedChanges[i] : 0))
            {
                return true;
            }
        }

        return false;
    }

    private Dictionary<string, object>? Blocks()
    {
        var blocks = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var saveable in Saveables)
        {
            try
            {
                blocks[saveable.SaveId] = saveable.Save();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Runtime.Log.Error($"[SaveManager] Save: \"{saveable.SaveId}\" failed to give its block ({e.Message}); the previous file is kept");
                return null;
            }
        }

        if (loadedSave is JSONObject loaded)
        {
            foreach (var (key, block) in loaded)
            {
                blocks.TryAdd(key, block);
            }
        }

        return blocks;
    }

    private void EnsureLoaded()
    {
        // The file must hold every save asked for before it is read (the next scene's manager).
        if (loadedSave.IsNone)
        {
            BackgroundSaveWriter.For(Runtime).Flush();
        }

        if (loadedSave.IsNone && Disk.Read(SaveShapes.Problem) is { } root)
        {
            loadedSave = root;
        }
    }
}
