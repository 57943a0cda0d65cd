using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.UI;

namespace Glyphfall.Skia.Tests;

/// <summary>
/// Texts keep clear of their neighbours at every text size the settings offer, measured with the
/// real shaper: the drawn extent of a text, not its box, is what the player sees overlap.
/// </summary>
[Collection(GameScreenCollection.Name)]
public sealed class LargeTextLayoutTests(RendererFixture fixture) : IDisposable
{
    private readonly GameScreenRun run = GameScreenRun.Start(fixture);

    public void Dispose() => run.Dispose();

    public static TheoryData<float, bool> ScalesAndKinds()
    {
        var data = new TheoryData<float, bool>();
        foreach (var scale in DisplayPreferences.TextScales)
        {
            data.Add(scale, false);
            data.Add(scale, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ScalesAndKinds))]
    public void The_level_title_stays_between_the_back_button_and_the_coins(float scale, bool question)
    {
        run.Runtime.Stage.TextScale = scale;
        run.CloseWelcome();

        // Two-digit levels of the second pack: 13 is a picture level, 14 a word-block one.
        run.Game.StartLevel(1, question ? 5 : 6);
        run.Tick(1.5);
        Node screen = question ? run.Scene.QuestionScreen : run.Screen;
        var title = question ? run.Scene.QuestionScreen.LevelNumberText : run.Screen.LevelNumberText;
        Assert.EndsWith(question ? "13" : "14", title.Text, StringComparison.Ordinal);

        var drawn = DrawnExtent(title);
        var back = LevelCompleteHandler.ScreenRect(screen.Find("back_button")!);
        var coins = LevelCompleteHandler.ScreenRect(screen.Descendants<CoinCounter>().Single());
        Assert.True(drawn.Left >= back.X + back.Width, $"the title starts at {drawn.Left:F0}, over the back button ending at {back.X + back.Width:F0}");
        Assert.True(drawn.Right <= coins.X, $"the title ends at {drawn.Right:F0}, over the coins starting at {coins.X:F0}");
    }

    /// <summary>Left and right screen edges of the text as the renderer lays it out in its box.</summary>
    private (float Left, float Right) DrawnExtent(TextElement text)
    {
        var box = LevelCompleteHandler.ScreenRect(text);
        var layout = fixture.Renderer.Text.LayoutInBox(text.Text, text.DrawnFontSize, text.Bold, text.Wrap, text.ShrinkToFit, text.MinFontSize, box.Width, box.Height);
        var left = text.Align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.X + box.Width - layout.Width,
            _ => box.X + ((box.Width - layout.Width) / 2f),
        };
        return (left, left + layout.Width);
    }
}
