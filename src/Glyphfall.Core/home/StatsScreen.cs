using System.Globalization;
using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Home;

/// <summary>
/// The screen "stats": how the player plays, in pictures. The streak as a large number with the best
/// beside it and the totals under them, a heat map of the last 12 weeks (a day's square grows with
/// the levels played, so it reads without colour), a bar chart of levels per day for the last 30
/// days, and the coins in and out as two stacked bars whose parts carry their source's icon, with
/// a legend. Everything is the engine's own shapes and texts, themed; the numbers are read from the
/// game state's statistics whenever the screen comes in.
/// </summary>
public sealed class StatsScreen : Screen
{
    public const string ScreenId = GameIds.StatsScreenId;

    public const int HeatWeeks = 12;
    public const int BarDays = 30;

    private const float CardWidth = 960f;
    private const float Inner = CardWidth - 80f;
    private const float HeatPitch = 48f;
    private const float ChartHeight = 180f;
    private const float CoinBarWidth = 600f;
    private const int LegendEntries = 8;

    // A day's square by levels played: 0, 1, 2–3, 4–6, 7 and more.
    private static readonly int[] HeatSteps = [1, 2, 4, 7];
    private static readonly float[] HeatSizes = [12f, 22f, 29f, 36f, 42f];

    // The segment colours cycle through these; the icon in each part says which source it is.
    private static readonly string[] SegmentColours = [ThemeIds.Accent, ThemeIds.TileHinted, ThemeIds.TileSelected, ThemeIds.ButtonPrimary];

    private static readonly (CoinSource Source, string Icon, string Key, string English)[] Sources =
    [
        (CoinSource.Word, "🔤", "strStatsSrcWord", "Words"),
        (CoinSource.ExtraWords, "✨", "strStatsSrcExtraWords", "Bonus words"),
        (CoinSource.QuestionAnswer, "🖼️", "strStatsSrcAnswer", "Answers"),
        (CoinSource.PackReward, "📦", "strStatsSrcPack", "Packs"),
        (CoinSource.Welcome, "👋", "strStatsSrcWelcome", "Welcome"),
        (CoinSource.WheelPrize, "🎡", "strStatsSrcWheel", "Wheel"),
        (CoinSource.DailyGift, "🎁", "strStatsSrcGift", "Daily gift"),
        (CoinSource.Advert, "📺", "strStatsSrcAdvert", "Adverts"),
        (CoinSource.Hint, "💡", "strStatsSrcHint", "Hints"),
        (CoinSource.Spin, "🎰", "strStatsSrcSpin", "Spins"),
        (CoinSource.Theme, "🎨", "strStatsSrcTheme", "Themes"),
        (CoinSource.DailyPuzzle, "📅", "strStatsSrcDaily", "Daily puzzles"),
        (CoinSource.DailyStreak, "🔥", "strStatsSrcStreak", "Streak"),
        (CoinSource.Other, "•", "strStatsSrcOther", "Other"),
    ];

    private readonly WidePlaces wide = new();
    private readonly ImageElement streakCard;
    private readonly ImageElement heatCard;
    private readonly ImageElement barCard;
    private readonly ImageElement coinCard;
    private readonly ImageElement[] heatCells = new ImageElement[HeatWeeks * 7];
    private readonly ImageElement[] bars = new ImageElement[BarDays];
    private readonly float[] barHeights = new float[BarDays];
    private readonly Node chart;
    private readonly CoinRow coinsIn;
    private readonly CoinRow coinsOut;
    private readonly LegendEntry[] legend = new LegendEntry[LegendEntries];
    private readonly List<(CoinSource Source, int Amount, bool Out)> shownSources = [];

    public StatsScreen(string id = ScreenId)
        : base(id)
    {
        showTransition = TransitionInfo.Swipe(0.3f);
        hideTransition = TransitionInfo.Swipe(0.3f);
        AddChild(Widgets.Background());

        Title = Localized.Label("title", "strStats", 84, ThemeIds.Text, bold: true);
        Title.Place(new Vector2(0.5f, 1f), new Vector2(700, 140), new Vector2(0, -150));
        AddChild(Title);

        BackButton = Widgets.IconButton("back_button", "←", 120);
        BackButton.Place(new Vector2(0, 1), BackButton.SizeDelta, new Vector2(110, -150));
        BackButton.Clicked += () => Find<ScreenManager>()?.Back();
        AddChild(BackButton);

        // The streak, large, and the best beside it; the totals under them.
        streakCard = Card("streak_card", 360, 440);
        StreakText = Put(streakCard, Widgets.Label("streak", "0", 150, ThemeIds.Accent, bold: true), 40, 10, 300, 170);
        StreakText.MaxTextScale = 1f;
        Put(streakCard, Localized.Label("streak_label", "strStatsStreak", 40, ThemeIds.TextMuted), 40, 172, 300, 62);
        BestText = Put(streakCard, Widgets.Label("best", "0", 96, ThemeIds.Text, bold: true), 380, 40, 200, 120);
        BestText.MaxTextScale = 1f;
        Put(streakCard, Localized.Label("best_label", "strStatsBest", 40, ThemeIds.TextMuted), 380, 172, 200, 62);
        LevelsText = Total(streakCard, "levels", "strStatsLevels", 0);
        WordsText = Total(streakCard, "words", "strStatsWords", 1);
        TimeText = Total(streakCard, "time", "strStatsTime", 2);
        HintsText = Total(streakCard, "hints", "strStatsHints", 3);

        // The last 12 weeks, Monday to Sunday down, this week on the right.
        heatCard = Card("heat_card", 450, 865);
        Put(heatCard, Localized.Label("heat_title", "strStatsHeatMap", 44, ThemeIds.Text, bold: true), 40, 16, Inner, 68);
        var grid = Put(heatCard, new Node("heat_grid"), 40, 90, HeatWeeks * HeatPitch, 7 * HeatPitch);
        for (var i = 0; i < heatCells.Length; i++)
        {
            var (week, weekday) = (i / 7, i % 7);
            var cell = Widgets.Themed(new ImageElement("day" + i) { CornerRadius = 8, RaycastTarget = false }, ThemeIds.Accent);
            Widgets.Themed(cell, ThemeIds.Text, ColorSlot.Outline);
            cell.Place(new Vector2(0, 1), new Vector2(HeatSizes[0], HeatSizes[0]), new Vector2((week + 0.5f) * HeatPitch, -(weekday + 0.5f) * HeatPitch));
            heatCells[i] = grid.AddChild(cell);
        }

        // The legend says what each size means, in numbers.
        var legendLeft = 40 + (HeatWeeks * HeatPitch) + 30;
        Put(heatCard, Localized.Label("heat_legend", "strStatsLegend", 32, ThemeIds.TextMuted), legendLeft, 90, Inner + 40 - legendLeft, 80).Wrap = true;
        string[] stepNames = ["0", "1", "2+", "4+", "7+"];
        for (var s = 0; s < HeatSizes.Length; s++)
        {
            var y = 170 + (s * 48f);
            var swatch = Widgets.Themed(new ImageElement("legend_cell" + s) { CornerRadius = 8, RaycastTarget = false }, s == 0 ? ThemeIds.AccentTrack : ThemeIds.Accent);
            swatch.Place(new Vector2(0, 1), new Vector2(HeatSizes[s], HeatSizes[s]), new Vector2(legendLeft + 24, -(y + 24)));
            heatCard.AddChild(swatch);
            var label = Put(heatCard, Widgets.Label("legend_step" + s, stepNames[s], 32, ThemeIds.Text), legendLeft + 64, y, 90, 48);
            label.Align = TextAlign.Left;
            label.MaxTextScale = 1.25f;
        }

        // Levels a day for 30 days: the tallest bar is the best day, labelled.
        barCard = Card("bar_card", 330, 1275);
        Put(barCard, Localized.Label("bar_title", "strStatsBars", 44, ThemeIds.Text, bold: true), 40, 16, Inner, 68);
        chart = Put(barCard, new Node("chart"), 40, 90, Inner, ChartHeight);
        var baseline = Widgets.Themed(new ImageElement("baseline") { RaycastTarget = false }, ThemeIds.AccentTrack);
        baseline.Place(new Vector2(0.5f, 0), new Vector2(Inner, 4), new Vector2(0, -2));
        chart.AddChild(baseline);
        var pitch = (Inner - 90) / BarDays;
        for (var i = 0; i < BarDays; i++)
        {
            var bar = Widgets.Themed(new ImageElement("bar" + i) { CornerRadius = 6, RaycastTarget = false }, ThemeIds.Accent);
            bar.Pivot = new Vector2(0.5f, 0);
            bar.Place(new Vector2(0, 0), new Vector2(pitch - 8, 6), new Vector2((i + 0.5f) * pitch, 0));
            bars[i] = chart.AddChild(bar);
        }

        PeakLine = Widgets.Themed(new ImageElement("peak_line") { RaycastTarget = false, Color = Color.White }, ThemeIds.AccentTrack);
        PeakLine.Place(new Vector2(0, 1), new Vector2(BarDays * pitch, 3), new Vector2(BarDays * pitch / 2f, 0));
        chart.AddChild(PeakLine);
        PeakText = Widgets.Label("peak", "0", 36, ThemeIds.Text, bold: true);
        PeakText.Align = TextAlign.Left;
        PeakText.MaxTextScale = 1.25f;
        PeakText.Place(new Vector2(1, 1), new Vector2(80, 50), new Vector2(-40, 0));
        chart.AddChild(PeakText);
        var first = Put(barCard, Localized.Label("bar_first", "strStats30DaysAgo", 32, ThemeIds.TextMuted), 40, 90 + ChartHeight + 8, 300, 44);
        first.Align = TextAlign.Left;
        first.MaxTextScale = 1.25f;
        var last = Put(barCard, Localized.Label("bar_last", "strStatsToday", 32, ThemeIds.TextMuted), Inner - 350, 90 + ChartHeight + 8, 300, 44);
        last.Align = TextAlign.Right;
        last.MaxTextScale = 1.25f;

        // Coins in and out: one bar each, its parts by source, scaled to the larger of the two.
        coinCard = Card("coin_card", 426, 1673);
        Put(coinCard, Localized.Label("coin_title", "strStatsCoins", 44, ThemeIds.Text, bold: true), 40, 16, Inner, 68);
        coinsIn = new CoinRow(coinCard, "in", "strStatsCoinsIn", 90);
        coinsOut = new CoinRow(coinCard, "out", "strStatsCoinsOut", 165);
        for (var i = 0; i < legend.Length; i++)
        {
            legend[i] = new LegendEntry(coinCard, i, 40 + ((i % 2) * (Inner / 2f)), 250 + ((i / 2) * 42f), Inner / 2f);
        }

        NoCoinsText = Put(coinCard, Localized.Label("no_coins", "strStatsNoCoins", 36, ThemeIds.TextMuted), 40, 250, Inner, 48);
        NoCoinsText.MaxTextScale = 1.25f;
    }

    public TextElement Title { get; }

    public Button BackButton { get; }

    /// <summary>The current streak, large.</summary>
    public TextElement StreakText { get; }

    public TextElement BestText { get; }

    public TextElement LevelsText { get; }

    public TextElement WordsText { get; }

    public TextElement TimeText { get; }

    public TextElement HintsText { get; }

    /// <summary>The heat map's days, week by week from the oldest, Monday first.</summary>
    public IReadOnlyList<ImageElement> HeatCells => heatCells;

    /// <summary>The bar chart's days, the oldest first, today last.</summary>
    public IReadOnlyList<ImageElement> Bars => bars;

    /// <summary>The best day's level count, at the top of the chart.</summary>
    public TextElement PeakText { get; }

    public ImageElement PeakLine { get; }

    public TextElement NoCoinsText { get; }

    /// <summary>The coin sources shown, in the legend's order, and whether each was spent.</summary>
    public IReadOnlyList<(CoinSource Source, int Amount, bool Out)> ShownSources => shownSources;

    /// <summary>The legend's texts, in order; inactive ones are not shown.</summary>
    public IEnumerable<TextElement> LegendTexts => legend.Select(l => l.Text);

    /// <summary>The parts of the coin bars with their icons: in, then out.</summary>
    public IEnumerable<(ImageElement Part, TextElement Icon)> CoinParts => coinsIn.Parts.Concat(coinsOut.Parts).Where(p => p.Part.Active);

    public override void Show(object?[]? data, bool back, bool immediate)
    {
        base.Show(data, back, immediate);
        Refresh();
        GrowBars();
    }

    /// <summary>Reads the statistics again and shows them.</summary>
    public void Refresh()
    {
        if (!TryFind<GameManager>(out var game))
        {
            return;
        }

        var stats = game.Statistics;
        var today = stats.Today;
        StreakText.Text = Number(stats.CurrentStreak);
        BestText.Text = Number(Math.Max(stats.BestStreak, stats.CurrentStreak));
        LevelsText.Text = Number(stats.LevelsCompletedTotal);
        WordsText.Text = Number(stats.WordsFound);
        TimeText.Text = Duration(stats.SecondsPlayed);
        HintsText.Text = Number(stats.HintsUsed.Values.Sum());
        ShowHeatMap(stats, today);
        ShowBars(stats, today);
        ShowCoins(stats);
    }

    /// <summary>Time played as the player reads it: "3 h 12 min", or "12 min" under an hour.</summary>
    public static string Duration(long seconds)
    {
        var minutes = Math.Max(0, seconds) / 60;
        return minutes >= 60
            ? Localized.Format("strStatsHoursMinutes", "{0} h {1} min", minutes / 60, minutes % 60)
            : Localized.Format("strStatsMinutes", "{0} min", minutes);
    }

    /// <summary>The heat map's size step for a day's level count: 0 for none up to 4 for seven and more.</summary>
    public static int HeatStep(int levels)
    {
        var step = 0;
        while (step < HeatSteps.Length && levels >= HeatSteps[step])
        {
            step++;
        }

        return step;
    }

    // Wide: the streak and the heat map left, the charts right.
    protected override void Arrange(bool wide)
    {
        if (!wide)
        {
            this.wide.Restore();
            return;
        }

        this.wide.Top(streakCard, WidePlaces.LeftColumn, 250 + 180);
        this.wide.Top(heatCard, WidePlaces.LeftColumn, 630 + 225);
        this.wide.Top(barCard, WidePlaces.RightColumn, 250 + 165);
        this.wide.Top(coinCard, WidePlaces.RightColumn, 600 + 213);
    }

    private void ShowHeatMap(Statistics stats, DateOnly today)
    {
        // The first column is the Monday eleven weeks before this week's.
        var monday = today.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        var start = monday.AddDays(-7 * (HeatWeeks - 1));
        for (var i = 0; i < heatCells.Length; i++)
        {
            var date = start.AddDays(i);
            var cell = heatCells[i];
            cell.Active = date <= today;
            var step = HeatStep(stats.Day(date).Levels);
            var size = HeatSizes[step];
            cell.SizeDelta = new Vector2(size, size);
            SetColour(cell, step == 0 ? ThemeIds.AccentTrack : ThemeIds.Accent);

            // Today is ringed, so the player finds where the weeks end.
            cell.OutlineWidth = date == today ? 4 : 0;
        }
    }

    private void ShowBars(Statistics stats, DateOnly today)
    {
        var peak = 0;
        for (var i = 0; i < BarDays; i++)
        {
            peak = Math.Max(peak, stats.Day(today.AddDays(i - BarDays + 1)).Levels);
        }

        for (var i = 0; i < BarDays; i++)
        {
            var levels = stats.Day(today.AddDays(i - BarDays + 1)).Levels;
            barHeights[i] = levels == 0 ? 6f : 10f + ((ChartHeight - 30f) * levels / peak);
            SetColour(bars[i], levels == 0 ? ThemeIds.AccentTrack : ThemeIds.Accent);
        }

        PeakText.Text = Number(peak);
        PeakText.Active = peak > 0;
        PeakLine.Active = peak > 0;
        var top = peak == 0 ? 0f : 10f + (ChartHeight - 30f);
        PeakLine.AnchoredPosition = new Vector2(PeakLine.AnchoredPosition.X, top - ChartHeight);
        PeakText.AnchoredPosition = new Vector2(PeakText.AnchoredPosition.X, top - ChartHeight + 4);
    }

    // The bars rise from the baseline as the screen comes in; with reduced motion the chart fades in.
    private void GrowBars()
    {
        Tween.StopAll(chart);
        if (Stage?.ReduceMotion ?? false)
        {
            SetBarHeights(1f);
            Tween.On(chart).Fade(0f, 1f, 0.2).Play();
            return;
        }

        chart.EnsureGroup().Opacity = 1f;
        SetBarHeights(0f);
        Tween.On(chart).Wait(0.2).Ease(UIAnimationStyle.EaseOut).Value(0f, 1f, 0.45, SetBarHeights).Play();
    }

    private void SetBarHeights(float share)
    {
        for (var i = 0; i < bars.Length; i++)
        {
            var height = Math.Max(barHeights[i] * share, Math.Min(6f, barHeights[i]));
            bars[i].SizeDelta = new Vector2(bars[i].SizeDelta.X, height);
        }
    }

    private void ShowCoins(Statistics stats)
    {
        var earned = stats.CoinsEarnedTotal;
        var spent = stats.CoinsSpentTotal;
        var scale = Math.Max(earned, spent);
        shownSources.Clear();
        foreach (var (source, _, _, _) in Sources)
        {
            if (stats.CoinsEarned(source) > 0)
            {
                shownSources.Add((source, stats.CoinsEarned(source), false));
            }
        }

        foreach (var (source, _, _, _) in Sources)
        {
            if (stats.CoinsSpent(source) > 0)
            {
                shownSources.Add((source, stats.CoinsSpent(source), true));
            }
        }

        coinsIn.Show(shownSources, spent: false, earned, scale);
        coinsOut.Show(shownSources, spent: true, spent, scale);
        NoCoinsText.Active = shownSources.Count == 0;

        // The legend ties each icon to its source and amount; past its room the smallest are summed.
        var shown = Math.Min(shownSources.Count, LegendEntries);
        for (var i = 0; i < legend.Length; i++)
        {
            if (i >= shown)
            {
                legend[i].Hide();
                continue;
            }

            if (i == LegendEntries - 1 && shownSources.Count > LegendEntries)
            {
                var rest = shownSources.Skip(i).Sum(s => s.Out ? -s.Amount : s.Amount);
                legend[i].Show("…", Localized.Get("strStatsSrcOther", "Other"), rest, ThemeIds.AccentTrack);
                continue;
            }

            var (source, amount, isOut) = shownSources[i];
            var info = Array.Find(Sources, s => s.Source == source);
            var colour = (isOut ? coinsOut : coinsIn).ColourOf(source);
            legend[i].Show(info.Icon, Localized.Get(info.Key, info.English), isOut ? -amount : amount, colour);
        }
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    // Switches the fill of a node to another theme item; its behaviour keeps it through a theme change.
    private static void SetColour(ImageElement image, string id)
    {
        var behaviour = image.Children.OfType<ThemeColorBehaviour>().First(b => b.slot == ColorSlot.Fill);
        if (behaviour.id == id)
        {
            return;
        }

        behaviour.id = id;
        if (image.Stage?.Runtime is { } runtime && ThemeManager.TryGetInstanceIn(runtime, out var manager) && manager.Enabled)
        {
            behaviour.ApplyTheme(manager);
        }
        else
        {
            behaviour.ApplyDefault();
        }
    }

    private static ImageElement Card(string name, float height, float centreFromTop)
    {
        var card = Widgets.Card(name, new Vector2(CardWidth, height));
        card.Place(new Vector2(0.5f, 1f), card.SizeDelta, new Vector2(0, -centreFromTop));
        return card;
    }

    // Places a child by its top-left corner inside its parent.
    private static T Put<T>(Node parent, T node, float left, float top, float width, float height)
        where T : Node
    {
        node.Place(new Vector2(0, 1), new Vector2(width, height), new Vector2(left + (width / 2f), -(top + (height / 2f))));
        parent.AddChild(node);
        return node;
    }

    private ImageElement Card(string name, float height, int centreFromTop)
    {
        var card = Card(name, height, (float)centreFromTop);
        AddChild(card);
        return card;
    }

    private static TextElement Total(Node card, string name, string key, int column)
    {
        var width = Inner / 4f;
        var value = Put(card, Widgets.Label(name, "0", 56, ThemeIds.Text, bold: true), 40 + (column * width), 234, width, 72);
        value.MaxTextScale = 1.25f;
        var label = Put(card, Localized.Label(name + "_label", key, 32, ThemeIds.TextMuted), 40 + (column * width), 302, width, 44);
        label.MaxTextScale = 1.25f;
        return value;
    }

    /// <summary>One stacked bar: its caption, the parts by source and the total.</summary>
    private sealed class CoinRow
    {
        private const float Height = 60f;
        private const float Left = 200f;
        private readonly List<(ImageElement Part, TextElement Icon, CoinSource Source, string Colour)> parts = [];
        private readonly TextElement total;

        public CoinRow(Node card, string name, string key, float top)
        {
            var caption = Put(card, Localized.Label(name + "_caption", key, 36, ThemeIds.TextMuted, bold: true), 40, top, Left - 50, Height);
            caption.Align = TextAlign.Left;
            caption.MaxTextScale = 1.25f;
            Bar = Put(card, new Node(name + "_bar"), Left, top, CoinBarWidth, Height);
            for (var i = 0; i < Sources.Length; i++)
            {
                var part = Widgets.Themed(new ImageElement(name + "_part" + i) { CornerRadius = 10, RaycastTarget = false, Active = false }, SegmentColours[i % SegmentColours.Length]);
                var icon = new TextElement("icon", string.Empty) { FontSize = 34, MaxTextScale = Widgets.IconTextScale, RaycastTarget = false };
                icon.Stretch();
                part.AddChild(icon);
                Bar.AddChild(part);
                parts.Add((part, icon, CoinSource.Other, SegmentColours[i % SegmentColours.Length]));
            }

            total = Put(card, Widgets.Label(name + "_total", "0", 40, ThemeIds.Text, bold: true), Left + CoinBarWidth + 20, top, Inner + 40 - (Left + CoinBarWidth + 20), Height);
            total.Align = TextAlign.Right;
            total.MaxTextScale = 1.25f;
        }

        public Node Bar { get; }

        public IEnumerable<(ImageElement Part, TextElement Icon)> Parts => parts.Select(p => (p.Part, p.Icon));

        public string ColourOf(CoinSource source) => parts.Find(p => p.Part.Active && p.Source == source).Colour ?? ThemeIds.Accent;

        public void Show(List<(CoinSource Source, int Amount, bool Out)> sources, bool spent, int sum, int scale)
        {
            // Nothing moved has no sign: "−0" reads as a debt.
            total.Text = sum == 0 ? Number(0) : (spent ? "−" : "+") + Number(sum);
            var x = 0f;
            var index = 0;
            foreach (var (source, amount, isOut) in sources)
            {
                if (isOut != spent || index >= parts.Count)
                {
                    continue;
                }

                // Each part at least a sliver wide, so a small source is still there to see.
                var width = Math.Max(8f, CoinBarWidth * amount / Math.Max(1, scale));
                var (part, icon, _, colour) = parts[index];
                part.Active = true;
                part.Place(new Vector2(0, 0.5f), new Vector2(Math.Max(4f, width - 4f), Height), new Vector2(x + (width / 2f), 0));
                icon.Text = width >= 52f ? Array.Find(Sources, s => s.Source == source).Icon : string.Empty;
                parts[index] = (part, icon, source, colour);
                x += width;
                index++;
            }

            for (; index < parts.Count; index++)
            {
                parts[index].Part.Active = false;
            }
        }
    }

    /// <summary>One line of the coin legend: the part's colour, its icon, the source and the amount.</summary>
    private sealed class LegendEntry
    {
        private readonly ImageElement swatch;

        public LegendEntry(Node card, int index, float left, float top, float width)
        {
            swatch = Widgets.Themed(new ImageElement("legend_swatch" + index) { CornerRadius = 6, RaycastTarget = false }, ThemeIds.Accent);
            swatch.Place(new Vector2(0, 1), new Vector2(20, 20), new Vector2(left + 10, -(top + 22)));
            card.AddChild(swatch);
            Text = Put(card, Widgets.Label("legend" + index, string.Empty, 32, ThemeIds.Text), left + 30, top, width - 40, 44);
            Text.Align = TextAlign.Left;
            Text.MaxTextScale = 1.25f;
        }

        public TextElement Text { get; }

        public void Show(string icon, string name, int amount, string colour)
        {
            swatch.Active = true;
            Text.Active = true;
            SetColour(swatch, colour);
            Text.Text = string.Create(CultureInfo.InvariantCulture, $"{icon} {name} {(amount < 0 ? "−" : "+")}{Math.Abs(amount)}");
        }

        public void Hide()
        {
            swatch.Active = false;
            Text.Active = false;
        }
    }
}
