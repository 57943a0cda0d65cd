namespace Quillmoth;

/// <summary>How <see cref="JSONNode"/> text is written.</summary>
public enum JSONTextMode
{
    /// <summary>No white space at all; what <see cref="JSONNode.ToString()"/> writes.</summary>
    Compact = 0,

    /// <summary>One entry per line, nested entries indented; what <see cref="JSONNode.ToString(int)"/> writes.</summary>
    Indent = 1,
}
