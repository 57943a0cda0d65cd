using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Tests.Engine;

public sealed class ObjectPoolTests
{
    private static (ObjectPool<ImageElement> Pool, Node Container, Func<int> Made) Make(Runtime runtime, int prewarm, PoolReturnMode mode)
    {
        var container = Scene.Add(runtime.Stage, new Node("pool_container"), 10, 10);
        var made = 0;
        var pool = new ObjectPool<ImageElement>(() => new ImageElement($"tile{made++}"), prewarm, container, mode);
        return (pool, container, () => made);
    }

    [Theory]
    [InlineData(PoolReturnMode.Deactivate)]
    [InlineData(PoolReturnMode.HideThroughGroup)]
    public void A_returned_item_is_the_one_handed_out_next_and_nothing_new_is_made(PoolReturnMode mode)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (pool, container, made) = Make(runtime, prewarm: 3, mode);
        var board = Scene.Add(runtime.Stage, new Node("board"), 500, 500);
        Assert.Equal(3, made());
        Assert.Equal(3, pool.CountInactive);
        Assert.Equal(3, container.Children.Count);

        var first = pool.Get(board);
        Assert.Same(board, first.Parent);
        pool.Return(first);
        Assert.Same(container, first.Parent);
        var again = pool.Get(board);

        Assert.Same(first, again);
        Assert.Equal(3, made());
        Assert.Equal((1, 2, 3), (pool.CountActive, pool.CountInactive, pool.CountAll));
    }

    [Fact]
    public void The_pool_grows_on_demand_and_ReturnAll_takes_every_item_back()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (pool, _, made) = Make(runtime, prewarm: 2, PoolReturnMode.Deactivate);
        var board = Scene.Add(runtime.Stage, new Node("board"), 500, 500);

        var items = Enumerable.Range(0, 5).Select(_ => pool.Get(board)).ToList();

        Assert.Equal(5, made());
        Assert.Equal(5, items.Distinct().Count());
        Assert.Equal(items, board.Children);
        Assert.Equal((5, 0), (pool.CountActive, pool.CountInactive));

        pool.ReturnAll();
        Assert.Equal((0, 5), (pool.CountActive, pool.CountInactive));
        Assert.Empty(board.Children);
        Assert.All(items, i => Assert.False(i.Active));
    }

    [Fact]
    public void Returning_an_item_the_pool_did_not_make_is_refused_with_a_clear_error()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (pool, _, _) = Make(runtime, prewarm: 1, PoolReturnMode.Deactivate);
        var stranger = Scene.Add(runtime.Stage, new ImageElement("stranger"), 10, 10);

        var error = Assert.Throws<ArgumentException>(() => pool.Return(stranger));

        Assert.Contains("\"stranger\" was not made by this pool", error.Message, StringComparison.Ordinal);
        Assert.True(stranger.Active);
        Assert.Equal(1, pool.CountAll);
    }

    [Fact]
    public void Returning_an_item_twice_does_not_list_it_twice()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (pool, _, _) = Make(runtime, prewarm: 0, PoolReturnMode.Deactivate);
        var board = Scene.Add(runtime.Stage, new Node("board"), 500, 500);
        var item = pool.Get(board);

        pool.Return(item);
        pool.Return(item);

        Assert.NotSame(pool.Get(board), pool.Get(board));
        Assert.Contains(runtime.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[ObjectPool] Return:", StringComparison.Ordinal));
    }

    [Fact]
    public void Deactivating_pool_puts_items_to_sleep_and_wakes_them_under_the_new_parent()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var journal = new List<string>();
        var container = Scene.Add(runtime.Stage, new Node("container"), 10, 10);
        var pool = new ObjectPool<Probe>(() => new Probe("item", journal), prewarm: 0, container);
        var board = Scene.Add(runtime.Stage, new Node("board"), 500, 500);

        var item = pool.Get(board);
        runtime.Tick(0.1);
        pool.Return(item);
        runtime.Tick(0.1);
        pool.Get(board);
        runtime.Tick(0.1);

        Assert.Equal(["item.OnEnable", "item.Start", "item.Update", "item.OnDisable", "item.OnEnable", "item.Update"], journal);
    }

    [Fact]
    public void Hiding_pool_keeps_items_active_but_invisible_and_transparent_to_the_pointer_and_restores_them()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var below = Scene.Add(runtime.Stage, new ImageElement("below"), 300, 300);
        var board = Scene.Add(runtime.Stage, new Node("board"), 300, 300);
        var pool = new ObjectPool<ImageElement>(() => Tile(), prewarm: 1, board, PoolReturnMode.HideThroughGroup);
        var tile = pool.Get(board);
        Assert.Same(tile, runtime.Stage.HitTest(Scene.Centre));
        Assert.Equal(0.8f, tile.Group!.Opacity);

        pool.Return(tile);

        Assert.True(tile.Active);
        Assert.Equal(0f, tile.Group.Opacity);
        Assert.Same(below, runtime.Stage.HitTest(Scene.Centre));

        Assert.Same(tile, pool.Get(board));
        Assert.Equal(0.8f, tile.Group.Opacity);
        Assert.True(tile.Group.BlocksPointer);

        static ImageElement Tile()
        {
            var t = new ImageElement("tile");
            t.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
            t.EnsureGroup().Opacity = 0.8f;
            return t;
        }
    }

    [Fact]
    public void A_hidden_item_is_not_brought_back_into_view_by_a_tween_still_running_when_it_was_returned()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var board = Scene.Add(runtime.Stage, new Node("board"), 300, 300);
        var pool = new ObjectPool<ImageElement>(() => new ImageElement("tile"), prewarm: 0, board, PoolReturnMode.HideThroughGroup);
        var tile = pool.Get(board);
        var fade = UIAnimation.Opacity(tile, 1f, 0.5f, 1.0).Play();
        var glow = Scene.Add(tile, new ImageElement("glow"), 10, 10);
        var spin = UIAnimation.Rotation(glow, 0f, 90f, 1.0).Play();

        pool.Return(tile);
        runtime.Tick(0.5);

        Assert.Equal(0f, tile.Group!.Opacity);
        Assert.Equal(UIAnimationState.Stopped, fade.State);
        Assert.Equal(UIAnimationState.Stopped, spin.State);
    }

    [Fact]
    public void Items_destroyed_behind_the_pools_back_are_forgotten_and_replaced()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (pool, container, made) = Make(runtime, prewarm: 2, PoolReturnMode.Deactivate);
        var board = Scene.Add(runtime.Stage, new Node("board"), 500, 500);
        var handedOut = pool.Get(board);

        container.Destroy();
        board.Destroy();
        var fresh = Scene.Add(runtime.Stage, new Node("fresh"), 500, 500);
        var item = pool.Get(fresh);

        Assert.False(item.IsDestroyed);
        Assert.NotSame(handedOut, item);
        Assert.Equal(3, made());
        Assert.Equal((1, 0), (pool.CountActive, pool.CountInactive));
        pool.Return(handedOut);
        Assert.Equal(1, pool.CountAll);
    }

    [Fact]
    public void A_factory_that_hands_back_the_same_object_is_reported()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var only = new ImageElement("only");
        var pool = new ObjectPool<ImageElement>(() => only);
        pool.Get(runtime.Stage);

        Assert.Throws<InvalidOperationException>(() => pool.Get(runtime.Stage));
    }
}
