using Quillmoth;

namespace Glyphfall.State;

/// <summary>
/// The owner of a save block that knows how to join two copies of it, for an import that merges
/// (and any other place that brings two copies of the progress together). A block without an owner
/// that merges keeps the local copy, and takes the other one only where there is no local one.
/// </summary>
public interface IMergeableBlock
{
    /// <summary>The block's key in the save, as <see cref="ISaveable.SaveId"/>.</summary>
    string SaveId { get; }

    /// <summary>
    /// The two copies joined; either may be none (the block is missing on that side). Must not change
    /// its arguments, and must never add up amounts both sides hold: importing the same file twice
    /// would double them.
    /// </summary>
    JSONNode Merge(JSONNode local, JSONNode other);

    /// <summary>A short line for the import's summary ("Streak: 5 days"), or null for none.</summary>
    string? Describe(JSONNode block) => null;
}
