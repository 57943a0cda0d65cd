using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// One row view of an <see cref="ExpandableListHandler{T}"/>. A view is made once and then bound to
/// whichever data object scrolls into its place, so everything it shows must come from
/// <see cref="Setup"/>: a view that keeps something from its last binding shows it on another row.
/// </summary>
public abstract class ExpandableListItem<T> : Node
    where T : class
{
    protected ExpandableListItem(string name)
        : base(name)
    {
    }

    /// <summary>The index of the data object bound to this view; −1 while the view is spare.</summary>
    public int Index { get; internal set; } = -1;

    /// <summary>The data object bound to this view, or null while it is spare.</summary>
    public T? DataObject { get; internal set; }

    /// <summary>Called once, when the view is made, with the first data object it will show.</summary>
    public virtual void Initialize(T dataObject)
    {
    }

    /// <summary>Shows <paramref name="dataObject"/>; called on every binding and every refresh.</summary>
    public abstract void Setup(T dataObject, bool isExpanded);
}
