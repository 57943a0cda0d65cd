namespace Glyphfall.Content;

/// <summary>Where a piece of remote data the game cannot start without stands.</summary>
public enum DataState
{
    /// <summary>Nothing delivered yet: still connecting, or offline without a cached copy.</summary>
    Waiting = 0,

    Ready = 1,

    /// <summary>The database holds nothing at the path.</summary>
    Missing = 2,

    /// <summary>The path holds a list with nothing the game can play.</summary>
    Empty = 3,

    /// <summary>The database reported an error, or the value has the wrong shape.</summary>
    Unreadable = 4,
}
