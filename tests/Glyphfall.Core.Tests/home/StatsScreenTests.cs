using Glyphfall.Engine;
using Glyphfall.Home;
using Glyphfall.State;
using Glyphfall.Testing;
using Glyphfall.UI;

namespace Glyphfall.Tests.Home;

/// <summary>
/// The statistics screen as a player reaches it: by keys from the home screen and back, in each
/// language's words, with the bars rising (or, with reduced motion, the chart fading in).
/// </summary>
public sealed class StatsScreenTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void Tab_reaches_the_statistics_button_Enter_opens_the_screen_and_Escape_leads_home()
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();
        var input = run.Runtime.Stage.Input;
        for (var i = 0; i < 12 && run.Scene.Focus.Focused?.Name != "stats_button"; i++)
        {
            input.PressKey(KeyCode.Tab);
        }

        Assert.Same(run.Home.StatsButton, run.Scene.Focus.Focused);
        input.PressKey(KeyCode.Enter);
        run.Run(1);
        Assert.Equal(GameIds.StatsScreenId, run.Scene.Screens.CurrentScreenId);

        input.PressKey(KeyCode.Escape);
        run.Run(1);
        Assert.Equal(GameIds.MainScreenId, run.Scene.Screens.CurrentScreenId);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Coins_of_every_source_are_shown_and_add_up_to_what_came_in()
    {
        using var run = MainRun.Start(data.Path);
        var game = run.Scene.Game;
        var sources = Enum.GetValues<CoinSource>();
        foreach (var source in sources)
        {
            game.Wallet.Change(1, source);
        }

        run.GoHome();
        run.Tap(run.Home.StatsButton);

        // A source the screen does not know would vanish from the bar and its total.
        var shown = run.Scene.Stats.ShownSources.Where(s => !s.Out).Select(s => s.Source).ToList();
        Assert.Equal(sources.Order(), shown.Order());
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData("en", "Statistics", "Day streak", "2 h 5 min")]
    [InlineData("de", "Statistik", "Tage in Folge", "2 Std. 5 Min.")]
    [InlineData("fr", "Statistiques", "Jours d'affilée", "2 h 5 min")]
    public void The_screen_speaks_the_players_language(string language, string title, string streak, string time)
    {
        using var run = MainRun.Start(data.Path);
        run.UseLanguage(language);
        var stats = run.Scene.Game.Statistics;
        stats.InPlay = static () => true;
        stats.Step((2 * 3600) + (5 * 60) + 30);
        run.GoHome();
        run.Tap(run.Home.StatsButton);

        var screen = run.Scene.Stats;
        Assert.Equal(title, screen.Title.Text);
        Assert.Equal(streak, screen.Descendants<TextElement>().Single(t => t.Name == "streak_label").Text);
        Assert.Equal(time, screen.TimeText.Text);

        // Every label of the screen has its text in this language, none is left empty.
        Assert.All(screen.Descendants<TextElement>().Where(t => t.ActiveInHierarchy && t.Name.EndsWith("_label", StringComparison.Ordinal)), t => Assert.NotEqual(string.Empty, t.Text));
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(10, "−10")]
    public void The_coin_totals_carry_a_sign_only_when_coins_moved(int spent, string outText)
    {
        // The welcome's coins are the only ones earned.
        using var run = MainRun.Start(data.Path);
        if (spent > 0)
        {
            run.Scene.Game.Wallet.Change(-spent, CoinSource.Hint, "test");
        }

        run.GoHome();
        run.Home.StatsButton.Click();
        run.Run(1);

        var texts = run.Scene.Stats.Descendants<TextElement>().ToList();
        Assert.Equal("+50", Assert.Single(texts, t => t.Name == "in_total").Text);
        Assert.Equal(outText, Assert.Single(texts, t => t.Name == "out_total").Text);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bars_rise_as_the_screen_comes_in_or_with_reduced_motion_stand_at_once_while_the_chart_fades_in(bool reduceMotion)
    {
        using var run = MainRun.Start(data.Path);
        StatisticsHistory.FillYear(run.Scene.Game.Statistics, run.Device, run.Scene.Game.PackInfos[0].LevelDatas[0], days: 40);
        run.GoHome();
        run.Runtime.Stage.ReduceMotion = reduceMotion;
        run.Home.StatsButton.Click();
        run.Run(1.0 / 60);

        var screen = run.Scene.Stats;
        var tallest = screen.Bars.Max(b => b.SizeDelta.Y);
        var chart = screen.Bars[0].Parent!;
        if (reduceMotion)
        {
            Assert.True(tallest > 100, $"the tallest bar stands {tallest} high");
            Assert.True(chart.Group!.Opacity < 1f, "the chart does not fade in");
        }
        else
        {
            Assert.True(tallest <= 6f, $"the tallest bar starts {tallest} high");
        }

        run.Run(1);
        Assert.True(screen.Bars.Max(b => b.SizeDelta.Y) > 100);
        Assert.Equal(1f, chart.Group?.Opacity ?? 1f);
    }
}
