using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// A long scrolling list of equal rows that makes views only for the rows in sight, plus a margin of
/// <see cref="OverscanRows"/> above and below, and binds them again to other data objects as the list
/// scrolls. A list of ten thousand rows therefore costs as many views as the viewport holds. Rows
/// are placed by index inside the scroll view's content; the content is sized for every row, so the
/// scroll view's drag, glide, wheel and the scroll bar work as for any content.
/// </summary>
public sealed class ExpandableListHandler<T>
    where T : class
{
    private readonly Func<IReadOnlyList<T>> dataObjects;
    private readonly Func<ExpandableListItem<T>> itemFactory;
    private readonly Node container;
    private readonly ScrollView scrollRect;
    private readonly List<ExpandableListItem<T>> bound = [];
    private readonly List<ExpandableListItem<T>> spare = [];
    private int expandedIndex = -1;

    /// <param name="dataObjects">Read on every setup and refresh, so a replaced list is picked up.</param>
    /// <param name="itemFactory">Makes one new row view.</param>
    /// <param name="container">Where row views go; normally the scroll view's content.</param>
    public ExpandableListHandler(Func<IReadOnlyList<T>> dataObjects, Func<ExpandableListItem<T>> itemFactory, Node container, ScrollView scrollRect)
    {
        ArgumentNullException.ThrowIfNull(dataObjects);
        ArgumentNullException.ThrowIfNull(itemFactory);
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(scrollRect);
        this.dataObjects = dataObjects;
        this.itemFactory = itemFactory;
        this.container = container;
        this.scrollRect = scrollRect;
        scrollRect.Scrolled += _ => UpdateRows();
    }

    /// <summary>Raised once for every row view made, before its initialisation and first setup.</summary>
    public event Action<ExpandableListItem<T>>? OnItemCreated;

    public float RowHeight { get; set; } = 200f;

    public float Spacing { get; set; } = 24f;

    public float PaddingTop { get; set; } = 16f;

    public float PaddingBottom { get; set; } = 40f;

    /// <summary>Left and right inset of every row inside the container.</summary>
    public float SideInset { get; set; }

    /// <summary>Rows kept bound beyond each edge of the viewport, so a fast scroll never shows a gap.</summary>
    public int OverscanRows { get; set; } = 1;

    public ScrollView ScrollRect => scrollRect;

    /// <summary>How many row views were ever made.</summary>
    public int ViewsCreated { get; private set; }

    /// <summary>The views bound to data right now, in no particular order.</summary>
    public IReadOnlyList<ExpandableListItem<T>> BoundItems => bound;

    public int Count => dataObjects().Count;

    /// <summary>The row shown as expanded (−1 for none); its view is set up again when it changes.</summary>
    public int ExpandedIndex
    {
        get => expandedIndex;
        set
        {
            if (expandedIndex == value)
            {
                return;
            }

            var old = expandedIndex;
            expandedIndex = value;
            Rebind(ViewFor(old));
            Rebind(ViewFor(value));
        }
    }

    /// <summary>Sizes the content for the data and binds the rows in sight.</summary>
    public void Setup()
    {
        FitContent();
        UpdateRows();
    }

    /// <summary>Sets every bound row up again with its data as it is now (lock states, texts).</summary>
    public void Refresh()
    {
        FitContent();
        var data = dataObjects();
        for (var i = bound.Count - 1; i >= 0; i--)
        {
            var view = bound[i];
            if (view.Index >= data.Count)
            {
                Unbind(i);
                continue;
            }

            Bind(view, view.Index, data[view.Index]);
        }

        UpdateRows();
    }

    /// <summary>Back to the top with every row bound afresh; the views are kept for reuse.</summary>
    public void Reset()
    {
        for (var i = bound.Count - 1; i >= 0; i--)
        {
            Unbind(i);
        }

        expandedIndex = -1;
        scrollRect.StopMovement();
        FitContent();
        scrollRect.ScrollOffset = 0f;
        UpdateRows();
    }

    /// <summary>The top edge of a row, measured down from the content's top.</summary>
    public float RowTop(int index) => PaddingTop + (index * (RowHeight + Spacing));

    /// <summary>The view bound to <paramref name="index"/>, or null when that row is out of sight.</summary>
    public ExpandableListItem<T>? ViewFor(int index)
    {
        foreach (var view in bound)
        {
            if (view.Index == index)
            {
                return view;
            }
        }

        return null;
    }

    /// <summary>Scrolls as little as needed for the whole row to be in sight.</summary>
    public void ScrollIntoView(int index)
    {
        if (index < 0 || index >= Count)
        {
            return;
        }

        scrollRect.StopMovement();
        var top = RowTop(index);
        var bottom = top + RowHeight;
        var view = scrollRect.Size.Y;
        var offset = scrollRect.ScrollOffset;
        if (index == 0 || index == Count - 1)
        {
            // The ends go all the way, padding included.
            scrollRect.ScrollOffset = index == 0 ? 0f : scrollRect.MaxOffset;
        }
        else if (top - Spacing < offset)
        {
            scrollRect.ScrollOffset = Math.Max(0f, top - Spacing);
        }
        else if (bottom + Spacing > offset + view)
        {
            scrollRect.ScrollOffset = bottom + Spacing - view;
        }

        UpdateRows();
    }

    /// <summary>The first row at least partly in sight.</summary>
    public int FirstRowInSight
    {
        get
        {
            var pitch = Math.Max(1f, RowHeight + Spacing);
            return Math.Clamp((int)MathF.Floor((scrollRect.ScrollOffset - PaddingTop + Spacing) / pitch), 0, Math.Max(0, Count - 1));
        }
    }

    /// <summary>How many whole rows the viewport holds.</summary>
    public int RowsInSight => Math.Max(1, (int)(scrollRect.Size.Y / Math.Max(1f, RowHeight + Spacing)));

    /// <summary>Binds the rows now in sight and frees the views of rows that left it.</summary>
    public void UpdateRows()
    {
        var data = dataObjects();
        var (first, last) = BoundRange(data.Count);
        for (var i = bound.Count - 1; i >= 0; i--)
        {
            if (bound[i].Index < first || bound[i].Index > last)
            {
                Unbind(i);
            }
        }

        for (var index = first; index <= last; index++)
        {
            if (ViewFor(index) is not null)
            {
                continue;
            }

            var view = TakeView(data[index]);
            bound.Add(view);
            Bind(view, index, data[index]);
        }
    }

    private (int First, int Last) BoundRange(int count)
    {
        if (count == 0)
        {
            return (0, -1);
        }

        var pitch = Math.Max(1f, RowHeight + Spacing);
        var offset = scrollRect.ScrollOffset;
        var height = scrollRect.Size.Y;
        var first = (int)MathF.Floor((offset - PaddingTop) / pitch) - OverscanRows;
        // A row starting exactly at the bottom edge is not in sight yet.
        var last = (int)MathF.Ceiling((offset + height - PaddingTop) / pitch) - 1 + OverscanRows;
        return (Math.Clamp(first, 0, count - 1), Math.Clamp(last, 0, count - 1));
    }

    private ExpandableListItem<T> TakeView(T firstData)
    {
        if (spare.Count > 0)
        {
            var reused = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            reused.Active = true;
            return reused;
        }

        var view = itemFactory() ?? throw new InvalidOperationException("[ExpandableListHandler] The item factory returned null.");
        ViewsCreated++;
        view.IgnoreLayout = true;
        view.AnchorMin = new Vector2(0, 1);
        view.AnchorMax = new Vector2(1, 1);
        view.Pivot = new Vector2(0.5f, 1f);
        container.AddChild(view);

        // The owner wires the view up first, so its own initialisation can use what it was handed.
        OnItemCreated?.Invoke(view);
        view.Initialize(firstData);
        return view;
    }

    private void Bind(ExpandableListItem<T> view, int index, T data)
    {
        view.Index = index;
        view.DataObject = data;
        view.SizeDelta = new Vector2(-2f * SideInset, RowHeight);
        view.AnchoredPosition = new Vector2(0, -RowTop(index));
        view.Setup(data, index == expandedIndex);
    }

    private void Rebind(ExpandableListItem<T>? view)
    {
        if (view?.DataObject is { } data)
        {
            Bind(view, view.Index, data);
        }
    }

    private void Unbind(int boundIndex)
    {
        var view = bound[boundIndex];
        bound.RemoveAt(boundIndex);
        view.Index = -1;
        view.DataObject = null;
        view.Active = false;
        spare.Add(view);
    }

    private void FitContent()
    {
        var count = dataObjects().Count;
        var height = count == 0 ? 0f : PaddingTop + PaddingBottom + (count * RowHeight) + ((count - 1) * Spacing);
        container.SizeDelta = new Vector2(container.SizeDelta.X, height);
        if (!ReferenceEquals(container, scrollRect.Content))
        {
            scrollRect.Content.SizeDelta = new Vector2(scrollRect.Content.SizeDelta.X, height);
        }

        // The content may have shrunk below the offset.
        scrollRect.ScrollOffset = scrollRect.ScrollOffset;
    }
}
