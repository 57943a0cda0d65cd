using Glyphfall.Engine;

namespace Glyphfall.Services.Tests.Rating;

public sealed class RatingAndLinksTests
{
    private const string Store = "https://store.example/glyphfall";
    private readonly Log log = new();
    private readonly List<string> opened = [];
    private readonly MemoryRatingStore store = new();

    private InGameRatingService Service(string? link = Store) => new(link, store, new LinkOpener(opened.Add, log), log);

    [Fact]
    public void A_request_asks_the_game_for_its_popup_and_accepting_stores_the_flag_and_opens_the_store()
    {
        var service = Service();
        var requests = 0;
        service.RatingRequested += () => requests++;

        service.RequestRating();
        Assert.Equal(1, requests);
        Assert.Empty(opened);

        service.Accept();
        Assert.Equal(1, store.Get(InGameRatingService.RatedKey));
        Assert.Equal([Store], opened);

        service.RequestRating();
        Assert.Equal(1, requests);
    }

    [Fact]
    public void A_player_who_rated_in_an_earlier_run_is_not_asked_again()
    {
        store.SetInt("game_rated_done", 1);
        var service = Service();
        var requests = 0;
        service.RatingRequested += () => requests++;

        service.RequestRating();

        Assert.Equal(0, requests);
    }

    [Fact]
    public void Without_a_store_link_the_game_is_never_asked_to_show_its_popup()
    {
        var service = Service(link: null);
        var requests = 0;
        service.RatingRequested += () => requests++;

        service.RequestRating();
        service.RequestRating();

        Assert.Equal(0, requests);
        Assert.Single(log.Entries, e => e.Message.StartsWith("[Rating] No store link is set", StringComparison.Ordinal));
    }

    [Fact]
    public void Accepting_without_a_store_link_still_remembers_the_rating()
    {
        var service = Service(link: null);

        service.Accept();

        Assert.True(service.HasRated);
        Assert.Empty(opened);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[Rating]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com/privacy?x=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.com/privacy", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_links_from_remote_data_are_handed_to_the_browser(string? url, bool opens)
    {
        var links = new LinkOpener(opened.Add, log);

        Assert.Equal(opens, links.Open(url));
        Assert.Equal(opens ? 1 : 0, opened.Count);
    }

    [Fact]
    public void A_browser_that_fails_to_start_is_logged_not_thrown()
    {
        var links = new LinkOpener(_ => throw new InvalidOperationException("no browser"), log);

        Assert.False(links.Open("https://example.com"));
        Assert.Contains(log.Entries, e => e.Message.Contains("no browser", StringComparison.Ordinal));
    }
}
