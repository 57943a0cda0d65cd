using System.Globalization;
using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Daily;

/// <summary>
/// The screen "daily": today's puzzle (play it, or share how it went once solved), the streak with
/// the best beside it and the freezes held, and a calendar of the last 30 days. A solved day wears
/// a tick, today a dot (shapes, not only colours); a missed day plays for a smaller reward with no
/// streak credit. Read again whenever it comes in and when a daily is solved.
/// </summary>
public sealed class DailyScreen : Screen
{
    public const int Columns = 6;

    private const float CellWidth = 140f;
    private const float CellHeight = 112f;
    private const float CellGap = 14f;

    private readonly DailyPuzzles daily;
    private readonly Cell[] cells = new Cell[DailyRecord.CalendarDays];
    private DateOnly today;

    public DailyScreen(DailyPuzzles daily, string id = GameIds.DailyScreenId)
        : base(id)
    {
        ArgumentNullException.ThrowIfNull(daily);
        this.daily = daily;
        showTransition = TransitionInfo.Swipe(0.3f);
        hideTransition = TransitionInfo.Swipe(0.3f);
        AddChild(Widgets.Background());

        BackButton = Widgets.IconButton("back_button", "←", 120);
        BackButton.Place(new Vector2(0, 1), BackButton.SizeDelta, new Vector2(120, -110));
        BackButton.Clicked += () => Find<ScreenManager>()?.BackOrHome();
        AddChild(BackButton);

        Title = Localized.Label("title", "strDaily", 76, ThemeIds.Text, bold: true);
        Title.Place(new Vector2(0.5f, 1f), new Vector2(640, 120), new Vector2(0, -110));
        AddChild(Title);

        DateText = Widgets.Label("date", string.Empty, 48, ThemeIds.TextMuted);
        DateText.Place(new Vector2(0.5f, 1f), new Vector2(800, 80), new Vector2(0, -220));
        AddChild(DateText);

        // The streak: a large number with the best and the freezes beside it.
        var streakCard = Widgets.Card("streak_card", new Vector2(960, 280));
        streakCard.Place(new Vector2(0.5f, 1f), streakCard.SizeDelta, new Vector2(0, -420));
        AddChild(streakCard);
        // Stacked in the card's fixed height: they grow no further than the card holds.
        StreakText = Widgets.Label("streak", "🔥 0", 120, ThemeIds.Text, bold: true);
        StreakText.MaxTextScale = 1.1f;
        StreakText.Align = TextAlign.Left;
        StreakText.Place(new Vector2(0, 0.5f), new Vector2(440, 160), new Vector2(56 + 220, 30));
        streakCard.AddChild(StreakText);
        var streakLabel = Localized.Label("streak_label", "strDailyStreak", 44, ThemeIds.TextMuted);
        streakLabel.MaxTextScale = 1.25f;
        streakLabel.Align = TextAlign.Left;
        streakLabel.Place(new Vector2(0, 0.5f), new Vector2(440, 70), new Vector2(56 + 220, -85));
        streakCard.AddChild(streakLabel);
        BestText = Widgets.Label("best", string.Empty, 52, ThemeIds.Text, bold: true);
        BestText.Align = TextAlign.Right;
        BestText.Place(new Vector2(1, 0.5f), new Vector2(400, 80), new Vector2(-56 - 200, 45));
        streakCard.AddChild(BestText);
        FreezeText = Widgets.Label("freezes", string.Empty, 44, ThemeIds.TextMuted);
        FreezeText.Align = TextAlign.Right;
        FreezeText.Place(new Vector2(1, 0.5f), new Vector2(400, 70), new Vector2(-56 - 200, -45));
        streakCard.AddChild(FreezeText);

        PlayButton = Widgets.Button("play_button", string.Empty, ButtonRole.Primary, new Vector2(720, 160));
        PlayButton.Place(new Vector2(0.5f, 1f), PlayButton.SizeDelta, new Vector2(0, -680));
        PlayButton.Clicked += OnPlayClicked;
        AddChild(PlayButton);

        StatusText = Widgets.Label("status", string.Empty, 44, ThemeIds.TextMuted);
        StatusText.Place(new Vector2(0.5f, 1f), new Vector2(960, 70), new Vector2(0, -800));
        AddChild(StatusText);

        // The calendar: the last 30 days, oldest first, in rows of six.
        var rows = DailyRecord.CalendarDays / Columns;
        var calendar = Widgets.Card("calendar", new Vector2(960, (rows * (CellHeight + CellGap)) + 60));
        calendar.Place(new Vector2(0.5f, 1f), calendar.SizeDelta, new Vector2(0, -880 - (calendar.SizeDelta.Y / 2f)));
        AddChild(calendar);
        var width = (Columns * CellWidth) + ((Columns - 1) * CellGap);
        for (var i = 0; i < cells.Length; i++)
        {
            var index = i;
            var button = Widgets.Button("day_" + i, string.Empty, ButtonRole.Secondary, new Vector2(CellWidth, CellHeight));
            button.IsMainAction = false;
            var x = (-width / 2f) + (CellWidth / 2f) + ((i % Columns) * (CellWidth + CellGap));
            var y = -30 - (CellHeight / 2f) - ((i / Columns) * (CellHeight + CellGap));
            button.Place(new Vector2(0.5f, 1f), button.SizeDelta, new Vector2(x, y));
            button.Label.FontSize = 44;
            button.Label.MaxTextScale = 1.25f;
            button.Label.Stretch(left: 8, right: 8, bottom: 30);
            var mark = Widgets.Label("mark", string.Empty, 44, ThemeIds.Accent, bold: true);
            mark.MaxTextScale = Widgets.IconTextScale;
            mark.Place(new Vector2(0.5f, 0f), new Vector2(CellWidth - 16, 48), new Vector2(0, 26));
            button.AddChild(mark);
            button.Clicked += () => OnDayClicked(index);
            calendar.AddChild(button);
            cells[i] = new Cell(button, mark);
        }

        LegendText = Widgets.Label("legend", string.Empty, 38, ThemeIds.TextMuted);
        LegendText.Place(new Vector2(0.5f, 1f), new Vector2(960, 120), new Vector2(0, -880 - calendar.SizeDelta.Y - 80));
        AddChild(LegendText);

        daily.Solved += _ => Refresh();
        daily.Unavailable += _ => StatusText.Text = Localized.Get("strDailyNotReady", "The daily puzzle is not ready yet");
    }

    public Button BackButton { get; }

    public TextElement Title { get; }

    public TextElement DateText { get; }

    /// <summary>The current streak, large.</summary>
    public TextElement StreakText { get; }

    public TextElement BestText { get; }

    public TextElement FreezeText { get; }

    /// <summary>Plays today's daily; once it is solved, shares how it went.</summary>
    public Button PlayButton { get; }

    public TextElement StatusText { get; }

    public TextElement LegendText { get; }

    /// <summary>The calendar's day buttons, oldest first; the last is today.</summary>
    public IReadOnlyList<Button> DayButtons => [.. cells.Select(c => c.Button)];

    /// <summary>The date each calendar button stands for, in the same order.</summary>
    public DateOnly DateOf(int index) => today.AddDays(index - (cells.Length - 1));

    public override void Show(object?[]? data, bool back, bool immediate)
    {
        base.Show(data, back, immediate);
        Refresh();
    }

    /// <summary>Reads the record again at the wall clock's date.</summary>
    public void Refresh()
    {
        today = daily.Today;
        var record = daily.Record;
        record.Refresh(today);
        DateText.Text = DailyRecord.Format(today);
        StreakText.Text = "🔥 " + record.Current.ToString(CultureInfo.InvariantCulture);
        BestText.Text = Localized.Format("strDailyBest", "Best {0}", record.Best);
        FreezeText.Text = "❄️ " + Localized.Format("strDailyFreezes", "Freezes {0}", record.Freezes);
        var solved = record.IsSolved(today);
        PlayButton.Label.Text = solved ? "📋  " + Localized.Get("strShare", "Share") : "▶  " + Localized.Get("strDailyPlay", "Play today's puzzle");
        StatusText.Text = solved
            ? "✓ " + Localized.Get("strDailySolved", "Today's puzzle is solved")
            : Localized.Get("strDailyNotSolved", "Today's puzzle is waiting");
        if (solved && daily.LastSolved is { } last && last.Date == today && daily.LastReward.Coins > 0)
        {
            StatusText.Text += string.Create(CultureInfo.InvariantCulture, $" · +{daily.LastReward.Coins} 🪙");
        }

        LegendText.Text = "✓ " + Localized.Get("strDailyLegendSolved", "solved") + "    ● " + Localized.Get("strDailyLegendToday", "today") + "\n"
            + Localized.Format("strDailyMissed", "A missed day pays {0} coins and keeps no streak", DailyRecord.MissedDayCoins);
        for (var i = 0; i < cells.Length; i++)
        {
            var date = DateOf(i);
            var cell = cells[i];
            cell.Button.Label.Text = date.Day.ToString(CultureInfo.InvariantCulture);
            cell.Button.Label.Bold = date == today;
            cell.Mark.Text = record.IsSolved(date) ? "✓" : date == today ? "●" : string.Empty;
        }
    }

    private void OnPlayClicked()
    {
        if (daily.Record.IsSolved(today))
        {
            Share();
        }
        else if (!daily.Play(today))
        {
            Refresh();
        }
    }

    private void OnDayClicked(int index)
    {
        var date = DateOf(index);
        if (daily.Record.Days.GetValueOrDefault(date) is { } day)
        {
            // A solved day says how it went.
            var time = TimeSpan.FromSeconds(day.Seconds);
            StatusText.Text = string.Create(CultureInfo.InvariantCulture, $"✓ {DailyRecord.Format(date)} · {(int)time.TotalMinutes}:{time.Seconds:00} · ")
                + Localized.Format("strDailyHintsUsed", "{0} hints", day.Hints);
            return;
        }

        daily.Play(date);
    }

    private void Share()
    {
        if (daily.Record.Days.GetValueOrDefault(today) is not { } day)
        {
            return;
        }

        var text = DailyShareText.Compose(day, daily.Record.Current, Localized.Get);
        StatusText.Text = daily.Share(text)
            ? "📋 " + Localized.Get("strShareCopied", "Copied to the clipboard")
            : Localized.Get("strShareFailed", "The clipboard refused the text");
    }

    private sealed record Cell(Button Button, TextElement Mark);
}
