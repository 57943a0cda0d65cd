using Glyphfall.Engine;
using Glyphfall.Home;
using Glyphfall.State;
using Glyphfall.Testing;
using Glyphfall.UI;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

/// <summary>
/// The statistics screen after a year of play, reached from the home screen's button, in every
/// theme and at every text size: the heat map's squares grow with the levels of their day, the
/// bars stand in the chart, the coin bars' parts carry their icons, and every text stays inside its
/// box. Written as PNGs when GLYPHFALL_SCREENSHOTS names a folder.
/// </summary>
[Collection(GameScreenCollection.Name)]
public sealed class StatsRenderingTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private readonly GameScreenRun run;

    public StatsRenderingTests(RendererFixture fixture)
    {
        run = GameScreenRun.Start(fixture);
        run.CloseWelcome();
        StatisticsHistory.FillYear(run.Game.Statistics, run.Device, run.Game.PackInfos[0].LevelDatas[0]);
    }

    public void Dispose() => run.Dispose();

    public static TheoryData<int, float> Looks => new()
    {
        { 0, 1f },
        { 1, 1f },
        { 2, 1f },
        { 0, 1.5f },
        { 1, 1.5f },
        { 1, 1.25f },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_year_of_play_shows_as_squares_bars_and_labelled_coin_parts_in_every_theme_and_text_size(int theme, float textScale)
    {
        run.Scene.ThemeManager.SetActiveTheme(theme);
        run.Runtime.Stage.TextScale = textScale;
        var screen = Open();
        var name = $"stats_{run.Scene.ThemeManager.ActiveTheme!.name.ToLowerInvariant()}_{(int)(textScale * 100)}";
        using var bmp = run.Render(Width, Height);
        GameScreenRun.Save(bmp, name);

        // The squares of days with the most levels are the largest, rest days the smallest.
        var stats = run.Game.Statistics;
        var today = stats.Today;
        var monday = today.AddDays(-(((int)today.DayOfWeek + 6) % 7)).AddDays(-7 * (StatsScreen.HeatWeeks - 1));
        var shown = screen.HeatCells.Select((c, i) => (Cell: c, Levels: stats.Day(monday.AddDays(i)).Levels)).Where(c => c.Cell.Active).ToList();
        Assert.Equal(((StatsScreen.HeatWeeks - 1) * 7) + (today.DayNumber - today.AddDays(-(((int)today.DayOfWeek + 6) % 7)).DayNumber) + 1, shown.Count);
        foreach (var group in shown.GroupBy(c => StatsScreen.HeatStep(c.Levels)))
        {
            Assert.Single(group.Select(c => c.Cell.SizeDelta.X).Distinct());
        }

        Assert.True(shown.Where(c => c.Levels == 0).Max(c => c.Cell.SizeDelta.X) < shown.Where(c => c.Levels > 0).Min(c => c.Cell.SizeDelta.X));

        // A rest day's bar is a stub, the peak day's bar the tallest.
        var bars = screen.Bars.Select((b, i) => (Bar: b, Levels: stats.Day(today.AddDays(i - StatsScreen.BarDays + 1)).Levels)).ToList();
        var peak = bars.Max(b => b.Levels);
        Assert.Equal(peak.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.PeakText.Text);
        Assert.All(bars.Where(b => b.Levels == peak), b => Assert.Equal(bars.Max(x => x.Bar.SizeDelta.Y), b.Bar.SizeDelta.Y));
        Assert.All(bars.Where(b => b.Levels == 0), b => Assert.True(b.Bar.SizeDelta.Y <= 6f));

        // Every coin part wide enough names its source by an icon, and the legend says each amount.
        var parts = screen.CoinParts.ToList();
        Assert.True(parts.Count >= 4, $"{parts.Count} coin parts");
        Assert.All(parts.Where(p => p.Part.SizeDelta.X >= 56), p => Assert.NotEqual(string.Empty, p.Icon.Text));
        Assert.Equal(stats.CoinsEarnedTotal, screen.ShownSources.Where(s => !s.Out).Sum(s => s.Amount));
        Assert.Equal(stats.CoinsSpentTotal, screen.ShownSources.Where(s => s.Out).Sum(s => s.Amount));

        // The accent colour of the filled squares is drawn inside the heat map.
        Assert.True(run.Scene.ThemeManager.GetThemeItem(ThemeIds.Accent, out var item, out _));
        var accent = item.color;
        var filled = shown.First(c => c.Levels >= 7).Cell;
        var area = GameScreenRun.PixelRect(filled, Width, 0.3f);
        Assert.True(Pixels.Count(bmp, area, c => Pixels.Distance(c, new SKColor(accent.R, accent.G, accent.B)) <= 24) >= area.Width * area.Height / 2, "the busiest day's square is not drawn in the accent colour");

        // Sharp at every text size: each text fits its box, drawn at the size it asks for or shrunk to its width.
        foreach (var text in screen.Descendants<TextElement>().Where(t => t.ActiveInHierarchy && t.Text.Length > 0))
        {
            Assert.True(text.DrawnFontSize * 1.0f <= text.LocalRect.Height + 1f, $"\"{text.Text}\" ({text.Name}) is drawn {text.DrawnFontSize:0} high in a box {text.LocalRect.Height:0} high");
        }

        Assert.Empty(run.Errors);
    }

    private StatsScreen Open()
    {
        run.Scene.Screens.Home();
        run.Tick(1);
        run.Tap(run.Scene.Home.StatsButton);
        run.Tick(1.2);
        Assert.Equal(GameIds.StatsScreenId, run.Scene.Screens.CurrentScreenId);
        return run.Scene.Stats;
    }
}
