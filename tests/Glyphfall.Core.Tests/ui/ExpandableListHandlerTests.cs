using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Tests.UI;

public sealed class ExpandableListHandlerTests
{
    private sealed class Row() : ExpandableListItem<string>("row")
    {
        public List<(string Data, bool Expanded)> Setups { get; } = [];

        public int Initialized { get; private set; }

        public override void Initialize(string dataObject) => Initialized++;

        public override void Setup(string dataObject, bool isExpanded) => Setups.Add((dataObject, isExpanded));
    }

    // A 1000-unit viewport over rows of 100 with no gaps: ten rows in sight.
    private static (ExpandableListHandler<string> List, ScrollView Scroll, List<string> Data) Make(Runtime runtime, int count)
    {
        var scroll = runtime.Stage.AddChild(new ScrollView());
        scroll.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 1000));
        var data = Enumerable.Range(0, count).Select(i => "item " + i).ToList();
        var list = new ExpandableListHandler<string>(() => data, () => new Row(), scroll.Content, scroll)
        {
            RowHeight = 100,
            Spacing = 0,
            PaddingTop = 0,
            PaddingBottom = 0,
        };
        list.Setup();
        return (list, scroll, data);
    }

    private static IEnumerable<(int Index, string? Data)> Bound(ExpandableListHandler<string> list) =>
        list.BoundItems.Select(v => (v.Index, v.DataObject)).OrderBy(b => b.Index);

    [Theory]
    // offset → rows bound: those in sight and one more on each side
    [InlineData(0f, 0, 10)]
    [InlineData(50f, 0, 11)]
    [InlineData(450f, 3, 15)]
    [InlineData(9000f, 89, 99)]
    public void Only_the_rows_in_sight_and_a_row_either_side_are_bound(float offset, int first, int last)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (list, scroll, data) = Make(runtime, 100);

        scroll.ScrollOffset = offset;

        Assert.Equal(Enumerable.Range(first, last - first + 1).Select(i => (i, (string?)data[i])), Bound(list));
        Assert.Equal(10000f, scroll.Content.Size.Y);
    }

    [Fact]
    public void Views_are_made_once_initialised_once_and_set_up_on_every_binding()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (list, scroll, _) = Make(runtime, 100);
        var created = new List<ExpandableListItem<string>>();
        list.OnItemCreated += created.Add;

        for (var offset = 0f; offset <= 9000f; offset += 37f)
        {
            scroll.ScrollOffset = offset;
        }

        var rows = scroll.Content.Children.OfType<Row>().ToList();
        Assert.Equal(list.ViewsCreated, rows.Count);
        Assert.InRange(rows.Count, 11, 13);
        Assert.All(rows, r => Assert.Equal(1, r.Initialized));
        Assert.Equal(rows.Count - 11, created.Count);
        Assert.Equal(100, rows.SelectMany(r => r.Setups).Select(s => s.Data).Distinct().Count());
    }

    [Fact]
    public void A_refresh_sets_up_the_bound_rows_again_and_lets_go_of_rows_whose_data_is_gone()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (list, scroll, data) = Make(runtime, 12);
        scroll.ScrollOffset = scroll.MaxOffset;
        var kept = (Row)list.ViewFor(3)!;
        var setups = kept.Setups.Count;

        data.RemoveRange(5, 7);
        list.Refresh();

        Assert.Equal(Enumerable.Range(0, 5).Select(i => (i, (string?)data[i])), Bound(list));
        Assert.Equal(500f, scroll.Content.Size.Y);
        Assert.Equal(0f, scroll.ScrollOffset);
        Assert.Equal(setups + 1, kept.Setups.Count);
        Assert.Equal(5, scroll.Content.Children.OfType<Row>().Count(r => r.Active));
    }

    [Fact]
    public void Only_the_expanded_row_is_set_up_as_expanded_and_a_reset_forgets_it()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (list, scroll, _) = Make(runtime, 30);

        list.ExpandedIndex = 2;

        Assert.Equal(("item 2", true), ((Row)list.ViewFor(2)!).Setups[^1]);
        Assert.All(list.BoundItems.Where(v => v.Index != 2), v => Assert.False(((Row)v).Setups[^1].Expanded));

        scroll.ScrollOffset = 1500;
        list.Reset();
        Assert.Equal(-1, list.ExpandedIndex);
        Assert.Equal(0f, scroll.ScrollOffset);
        Assert.False(((Row)list.ViewFor(2)!).Setups[^1].Expanded);
    }
}
