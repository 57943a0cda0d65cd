namespace Glyphfall.State;

/// <summary>A component that keeps one block in the save file.</summary>
public interface ISaveable
{
    /// <summary>The block's key in the file, such as "game_manager".</summary>
    string SaveId { get; }

    /// <summary>
    /// The block as plain values: int, long, bool, string, lists and arrays of plain values, and maps
    /// from string to plain values. Keys are written in the map's order.
    /// </summary>
    Dictionary<string, object> Save();

    /// <summary>
    /// Goes up with every change of the block; the save manager writes the file in the frame after it
    /// moved. A block that never changes on its own is written with the others.
    /// </summary>
    int ChangeCount => 0;

    /// <summary>Reads the block back (through <see cref="SaveManager.LoadSave"/>); false when there was none to read.</summary>
    bool LoadSave();
}
