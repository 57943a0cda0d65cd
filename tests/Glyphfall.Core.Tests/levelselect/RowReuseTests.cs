using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.LevelSelect;
using Glyphfall.Tests.Home;
using Glyphfall.Tests.State;
using Glyphfall.Tests.UI;
using Glyphfall.UI;

namespace Glyphfall.Tests.LevelSelect;

/// <summary>The pack list over a catalogue far larger than the screen: views for the rows in sight only.</summary>
public sealed class RowReuseTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void Scrolling_through_200_packs_reuses_the_row_views_and_binds_every_pack_on_the_way()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(200, 2)));
        var packs = run.OpenPackList();
        var list = packs.expandableListHandler!;
        var bound = new HashSet<int>();
        void Record()
        {
            foreach (var row in packs.Rows)
            {
                // Every bound view shows the pack of its index, at that index's place.
                Assert.Equal("PACK " + row.Index, row.packNameText.Text);
                Assert.Equal(-list.RowTop(row.Index), row.AnchoredPosition.Y);
                bound.Add(row.Index);
            }
        }

        Record();
        var guard = 0;
        while (packs.packListScrollRect.NormalizedPosition < 1f && guard++ < 2000)
        {
            run.WheelDown();
            Record();
        }

        Assert.Equal(200, bound.Count);
        var inSight = list.RowsInSight + 1;
        Assert.InRange(list.ViewsCreated, inSight, inSight + (2 * list.OverscanRows) + 1);
        Assert.Equal(list.ViewsCreated, packs.packListContainer.Children.OfType<PackListItem>().Count());

        // Back at the top when the list is opened again, with the same views.
        var made = list.ViewsCreated;
        run.OpenPackList();
        Assert.Equal(0f, packs.packListScrollRect.ScrollOffset);
        Assert.Equal(made, list.ViewsCreated);
        Assert.Contains(packs.Rows, r => r.Index == 0);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_new_row_view_returns_the_shown_levels_to_the_pool_so_the_next_pack_shows_only_its_own()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(200, 3)));
        var packs = run.OpenPackList();
        var list = packs.expandableListHandler!;
        var levels = run.OpenPack(0);
        Assert.Equal(3, levels.ShownItems.Count);
        run.Scene.Screens.Back();
        run.Run();

        // Scrolling down makes a view the list did not need at the top.
        var made = list.ViewsCreated;
        run.WheelDown(30);
        Assert.True(list.ViewsCreated > made, "no new row view was made");

        var next = run.Row(list.FirstRowInSight + 1);
        run.OpenPack(next.Index);

        var shown = levels.levelListGrid.Children.OfType<LevelListItem>().Where(i => i.Active).ToList();
        Assert.Equal(3, shown.Count);
        Assert.All(shown, item => Assert.InRange(item.abstractLevelData!.LevelNumber, next.packInfo!.FromLevelNumber, next.packInfo.ToLevelNumber));
        Assert.Equal(3, packs.levelListItemPool!.Pool.CountActive);
    }

    [Fact]
    public void A_drag_scrolls_the_list_and_a_release_lets_it_glide_on_and_slow_down()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(200, 2)));
        var packs = run.OpenPackList();
        var scroll = packs.packListScrollRect;
        var input = run.Runtime.Stage.Input;
        var start = Pointer.ScreenPoint(run.Row(3).card);

        // A quick upward flick: 60 units a frame for five frames.
        input.PointerDown(PointerEvent.MouseId, start);
        for (var i = 1; i <= 5; i++)
        {
            input.PointerMove(PointerEvent.MouseId, start - new Vector2(0, 60 * i));
            run.Runtime.Tick(1.0 / 60);
        }

        input.PointerUp(PointerEvent.MouseId, start - new Vector2(0, 300));
        var released = scroll.ScrollOffset;
        Assert.Equal(300f, released, 1f);

        run.Runtime.Tick(1.0 / 60);
        var firstGlide = scroll.ScrollOffset - released;
        run.Run(0.5);
        var later = scroll.ScrollOffset;
        run.Runtime.Tick(1.0 / 60);
        var laterGlide = scroll.ScrollOffset - later;

        Assert.True(firstGlide > 10, $"no glide after the release ({firstGlide})");
        Assert.InRange(laterGlide, 0.01f, firstGlide / 2);

        // The flick released over a row does not open it.
        Assert.Equal(GameIds.PackListScreenId, run.CurrentScreen());
        run.Run(5);
        Assert.False(scroll.IsGliding);
    }

    [Fact]
    public void The_scroll_bar_follows_the_list_and_dragging_its_thumb_scrolls_it()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(200, 2)));
        var packs = run.OpenPackList();
        var scroll = packs.packListScrollRect;
        var bar = packs.scrollBar;
        run.Run(0.1);
        Assert.True(bar.Group!.Opacity > 0);

        // A thumb for a screenful of 200 rows is short, and sits at the top.
        Assert.InRange(bar.ThumbLength, 59f, bar.Size.Y / 10f);
        Assert.Equal(0f, bar.Thumb.AnchoredPosition.Y);

        scroll.NormalizedPosition = 0.5f;
        run.Run(0.05);
        Assert.Equal(-(bar.Size.Y - bar.ThumbLength) / 2f, bar.Thumb.AnchoredPosition.Y, 1f);

        // Dragging the thumb to the bottom of the bar scrolls to the end.
        var input = run.Runtime.Stage.Input;
        var at = Pointer.ScreenPoint(bar.Thumb);
        input.PointerDown(PointerEvent.MouseId, at);
        input.PointerMove(PointerEvent.MouseId, at + new Vector2(0, bar.Size.Y));
        input.PointerUp(PointerEvent.MouseId, at + new Vector2(0, bar.Size.Y));
        run.Run(0.05);
        Assert.Equal(1f, scroll.NormalizedPosition, 3);
        Assert.Contains(packs.Rows, r => r.Index == 199);
    }

    [Fact]
    public void The_pack_list_holds_as_many_nodes_for_200_packs_as_for_20()
    {
        int NodesAfterScrollingToTheEnd(int packCount)
        {
            using var dir = new TempDirectory();
            using var run = MainRun.Start(dir.Path, Catalogue.Serve(Catalogue.Packs(packCount, 5)));
            var packs = run.OpenPackList();
            run.OpenPack(1);
            run.Scene.Screens.Back();
            run.Run();
            packs.packListScrollRect.NormalizedPosition = 1f;
            run.Run(0.1);
            Assert.Contains(packs.Rows, r => r.Index == packCount - 1);
            return packs.Descendants<Node>().Count() + run.Levels().Descendants<Node>().Count();
        }

        Assert.Equal(NodesAfterScrollingToTheEnd(20), NodesAfterScrollingToTheEnd(200));
    }

    [Fact]
    public void With_every_pack_in_sight_the_scroll_bar_is_hidden()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(3, 2)));
        var packs = run.OpenPackList();
        run.Run(0.1);

        Assert.Equal(0f, packs.scrollBar.Group!.Opacity);
        Assert.Equal(3, packs.expandableListHandler!.ViewsCreated);
    }
}
