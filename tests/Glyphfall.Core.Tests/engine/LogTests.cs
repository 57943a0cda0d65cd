using Glyphfall.Engine;

namespace Glyphfall.Tests.Engine;

public sealed class LogTests
{
    [Theory]
    [InlineData(3, 2)]
    [InlineData(3, 3)]
    [InlineData(3, 4)]
    [InlineData(3, 10)]
    [InlineData(1, 5)]
    [InlineData(16, 17)]
    [InlineData(17, 100)]
    [InlineData(10_000, 25_001)]
    public void The_newest_entries_are_kept_in_order_up_to_the_capacity(int capacity, int writes)
    {
        var log = new Log { Capacity = capacity };
        var heard = 0;
        log.Written += _ => heard++;

        for (var i = 0; i < writes; i++)
        {
            log.Write((LogLevel)(i % 3), "m" + i);
        }

        var expected = Enumerable.Range(Math.Max(0, writes - capacity), Math.Min(writes, capacity))
            .Select(i => new LogEntry((LogLevel)(i % 3), "m" + i));
        Assert.Equal(expected, log.Entries);
        Assert.Equal(writes, heard);
    }

    [Fact]
    public void Clearing_a_wrapped_log_starts_it_again_in_order()
    {
        var log = new Log { Capacity = 4 };
        for (var i = 0; i < 7; i++)
        {
            log.Info("old" + i);
        }

        log.Clear();
        Assert.Empty(log.Entries);

        for (var i = 0; i < 6; i++)
        {
            log.Info("new" + i);
        }

        Assert.Equal(["new2", "new3", "new4", "new5"], log.Entries.Select(e => e.Message));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_log_that_keeps_nothing_still_tells_its_listeners(int capacity)
    {
        var log = new Log { Capacity = capacity };
        var heard = new List<string>();
        log.Written += e => heard.Add(e.Message);

        log.Warning("one");
        log.Error("two");

        Assert.Empty(log.Entries);
        Assert.Equal(["one", "two"], heard);
    }

    [Fact]
    public void A_snapshot_is_not_changed_by_later_writes()
    {
        var log = new Log { Capacity = 2 };
        log.Info("a");
        log.Info("b");
        var snapshot = log.Entries;

        log.Info("c");

        Assert.Equal(["a", "b"], snapshot.Select(e => e.Message));
        Assert.Equal(["b", "c"], log.Entries.Select(e => e.Message));
    }
}
