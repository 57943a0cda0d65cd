/*
 * Checks EventStreamParser, which reads a server-sent event stream one line at a time. Feed
 * returns null while an event is still open and returns the event at the blank line that ends it.
 * Between calls the parser holds the name and data gathered so far, and Reset drops them.
 */
namespace Glyphfall.Services.Tests.Database;

public sealed class EventStreamParserTests
{
    private static List<ServerSentEvent> Parse(string text)
    {
        var parser = new EventStreamParser();
        var events = new List<ServerSentEvent>();
        // Feed expects lines without their line ends, so CRLF is reduced to LF before splitting.
        foreach (var line in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (parser.Feed(line) is { } e)
            {
                events.Add(e);
            }
        }

        return events;
    }

    [Fact]
    public void Events_end_at_a_blank_line_and_carry_their_name_and_data()
    {
        var events = Parse("event: put\ndata: {\"path\":\"/\",\"data\":1}\n\nevent: keep-alive\ndata: null\n\n");

        Assert.Equal([new("put", """{"path":"/","data":1}"""), new("keep-alive", "null")], events);
    }

    [Fact]
    public void Several_data_lines_join_with_newlines_and_comments_and_unknown_fields_are_skipped()
    {
        var events = Parse(": hello\r\nid: 7\r\nevent:patch\r\ndata: a\r\ndata:b\r\nretry: 10\r\n\r\n");

        // The colon may be followed by one space or none: "data: a" and "data:b" give "a\nb".
        Assert.Equal([new("patch", "a\nb")], events);
    }

    [Fact]
    public void Blank_lines_without_a_pending_event_yield_nothing_and_reset_forgets_a_half_event()
    {
        var parser = new EventStreamParser();
        Assert.Null(parser.Feed(string.Empty));
        parser.Feed("event: put");
        parser.Feed("data: half");
        parser.Reset();
        parser.Feed("data: whole");

        // With the earlier name forgotten, the event falls back to "message", the default of the
        // format. Without the reset it would be a "put" with the data "half\nwhole".
        Assert.Equal(new ServerSentEvent("message", "whole"), parser.Feed(string.Empty));
    }
}
