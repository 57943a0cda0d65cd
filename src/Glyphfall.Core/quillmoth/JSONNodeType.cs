namespace Quillmoth;

/// <summary>The kind of a <see cref="JSONNode"/>, reported by <see cref="JSONNode.Tag"/>.</summary>
public enum JSONNodeType
{
    Array = 1,
    Object = 2,
    String = 3,
    Number = 4,
    NullValue = 5,
    Boolean = 6,

    /// <summary>The placeholder <see cref="JSONLazyCreator"/>.</summary>
    None = 7,

    /// <summary>Never produced; kept for the values the save format knows.</summary>
    Custom = 255,
}
