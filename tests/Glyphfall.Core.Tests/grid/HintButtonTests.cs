using Glyphfall.Grid;
using Glyphfall.Tests.State;

namespace Glyphfall.Tests.Grid;

public sealed class HintButtonTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly GameWorld run;

    public HintButtonTests()
    {
        run = GameWorld.Start(dir.Path, "en", Packs.Standard());
        run.Runtime.Tick(0.016);
    }

    public void Dispose()
    {
        run.Dispose();
        dir.Dispose();
    }

    private HintButton Add(string id)
    {
        var button = run.Root.AddChild(new HintButton(id, "💡"));
        run.Runtime.Tick(0.016);
        return button;
    }

    /// <summary>"n" with the stock badge, "$n" with the price.</summary>
    private static string Shows(HintButton button) =>
        (button.amountContainer.Active, button.costContainer.Active) switch
        {
            (true, false) => button.amountText.Text,
            (false, true) => "$" + button.costText.Text,
            _ => "?",
        };

    [Theory]
    [InlineData("letter", 3, "3")]
    [InlineData("letter", 0, "$25")]
    [InlineData("tile", -1, "$50")]
    [InlineData("shuffle", 1, "1")]
    public void The_button_shows_the_stock_or_when_none_is_left_the_price(string id, int stock, string shown)
    {
        run.Game.HintStock.Restore(id, stock);
        Assert.Equal(shown, Shows(Add(id)));
    }

    [Fact]
    public void The_button_follows_its_kinds_stock_as_hints_are_used_and_added()
    {
        var letter = Add("letter");
        var tile = Add("tile");
        Assert.Equal(("2", "1"), (Shows(letter), Shows(tile)));

        letter.Click();
        Assert.Equal(["letter"], run.Emoji.HintsAsked);
        Assert.Equal("1", Shows(letter));
        letter.Click();
        Assert.Equal("$25", Shows(letter));

        // With the stock gone the hint is bought; the price stays.
        var coins = run.Game.NumCoins;
        letter.Click();
        Assert.Equal((coins - 25, "$25"), (run.Game.NumCoins, Shows(letter)));

        run.Game.AddHint("letter", 2);
        Assert.Equal(("2", "1"), (Shows(letter), Shows(tile)));
    }

    [Fact]
    public void A_notice_for_another_kind_leaves_the_button_as_it_is()
    {
        var letter = Add("letter");
        run.Game.HintStock.Restore("letter", 7);

        run.Game.AddHint("tile", 1);

        Assert.Equal("2", Shows(letter));
    }

    [Fact]
    public void After_a_reset_the_button_shows_the_start_stock_a_frame_later()
    {
        var letter = Add("letter");
        run.Game.HintStock.Restore("letter", 0);
        run.Game.AddHint("letter", 0);
        Assert.Equal("$25", Shows(letter));

        run.Game.ClearGame();
        run.Runtime.Tick(0.016);

        Assert.Equal("2", Shows(letter));
    }

    [Fact]
    public void A_kind_without_hint_info_is_reported_and_shows_nothing()
    {
        var magic = Add("magic");

        Assert.Contains("[HintButton] There is no hint info with id: magic", run.Errors);
        Assert.Equal((string.Empty, string.Empty), (magic.amountText.Text, magic.costText.Text));
    }

    [Fact]
    public void A_destroyed_button_stops_listening_to_the_game_state()
    {
        var letter = Add("letter");
        letter.Destroy();

        run.Game.AddHint("letter", 3);

        Assert.Equal("2", letter.amountText.Text);
    }
}
