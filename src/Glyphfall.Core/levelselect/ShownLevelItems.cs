using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.LevelSelect;

/// <summary>
/// The level items on the level screen, shared by every pack row: the screen shows the levels of the
/// last pack opened. Items come from one pool and always go back to it when they leave the screen,
/// so no item of an earlier pack can stay behind among the new ones.
/// </summary>
public sealed class ShownLevelItems
{
    private readonly List<LevelListItem> items = [];

    public ShownLevelItems(ObjectPool<LevelListItem> pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        Pool = pool;
    }

    public ObjectPool<LevelListItem> Pool { get; }

    /// <summary>The pack whose levels are shown, or null when none is.</summary>
    public PackInfo? Pack { get; private set; }

    public IReadOnlyList<LevelListItem> Items => items;

    /// <summary>
    /// Shows the levels of <paramref name="pack"/> in <paramref name="content"/>, one item per level in
    /// order, each told whom to call when it is tapped.
    /// </summary>
    public void Show(PackInfo pack, Node content, Action<AbstractLevelData> onSelected)
    {
        ArgumentNullException.ThrowIfNull(pack);
        ArgumentNullException.ThrowIfNull(content);
        var locked = PackLock.IsLocked(pack);
        var fresh = new List<LevelListItem>(pack.LevelDatas.Count);
        for (var i = 0; i < pack.LevelDatas.Count; i++)
        {
            var item = Pool.Get(content);
            item.Setup(pack.LevelDatas[i], locked, i);
            item.OnLevelItemSelected = onSelected;
            fresh.Add(item);
        }

        foreach (var old in items)
        {
            if (!fresh.Contains(old))
            {
                Pool.Return(old);
            }
        }

        items.Clear();
        items.AddRange(fresh);
        Pack = pack;
    }

    /// <summary>Sets every shown item up again: solved and lock states as they are now.</summary>
    public void Refresh()
    {
        if (Pack is null)
        {
            return;
        }

        var locked = PackLock.IsLocked(Pack);
        for (var i = 0; i < items.Count && i < Pack.LevelDatas.Count; i++)
        {
            items[i].Setup(Pack.LevelDatas[i], locked, i);
        }
    }

    /// <summary>Every shown item back to the pool.</summary>
    public void ReturnAll()
    {
        foreach (var item in items)
        {
            Pool.Return(item);
        }

        items.Clear();
        Pack = null;
    }
}
