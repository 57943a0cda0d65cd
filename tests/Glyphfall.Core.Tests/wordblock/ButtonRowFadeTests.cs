using Glyphfall.Engine;
using Glyphfall.Platform.Headless;

namespace Glyphfall.Tests.WordBlock;

/// <summary>
/// The row of the extra-words and hint buttons at a level's start, frame by frame: it comes in once,
/// never jumping back to faded on its way, and the level's start is logged once.
/// </summary>
public sealed class ButtonRowFadeTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_a_level_start_the_button_row_fades_in_once_without_a_jump(bool afterNext)
    {
        // The greeting stays open: closing it takes time in which the row would already have settled.
        using var run = MainRun.Start(data.Path, keepWelcome: true);
        var screen = run.Scene.LevelScreen;
        var bot = new LevelBot(run.Runtime, screen);
        var level = 1;
        if (afterNext)
        {
            bot.PlayLevel();
            Pointer.Tap(run.Runtime, screen.CompletePanel.Descendants<Button>().Single(b => b.Name == "continue"));
            level = 2;
        }

        var group = screen.ButtonsGroup.EnsureGroup();
        var seen = new List<float> { group.Opacity };
        for (var frame = 0; frame < 240; frame++)
        {
            run.Runtime.Tick(LevelBot.Frame);
            seen.Add(group.Opacity);
        }

        // A fade moves a second a whole way, so one frame moves it by a sixtieth; more is a jump.
        var jumps = seen.Zip(seen.Skip(1)).Select((pair, i) => (pair.First, pair.Second, Frame: i)).Where(p => p.First - p.Second > 0.05f).ToList();
        Assert.True(jumps.Count == 0, $"the row jumped back: {string.Join(", ", jumps.Select(j => $"{j.First:F2} → {j.Second:F2} at frame {j.Frame}"))}");
        Assert.Equal(level, screen.Controller.ActiveLevel?.LevelNumber);
        Assert.Equal(1f, group.Opacity);
        Assert.True(group.Interactable);

        var starts = ((RecordingAnalytics)run.Runtime.Backends.Analytics).Events.Count(e => e.Name == "start_of_level_" + level);
        Assert.Equal(1, starts);
        Assert.Empty(run.Errors);
    }
}
