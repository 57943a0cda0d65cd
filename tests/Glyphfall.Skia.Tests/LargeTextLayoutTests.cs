using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.LevelSelect;
using Glyphfall.UI;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

/// <summary>
/// Texts keep clear of their neighbours at every text size the settings offer, measured with the
/// real shaper: the drawn extent of a text, not its box, is what the player sees overlap.
/// </summary>
[Collection(GameScreenCollection.Name)]
public sealed class LargeTextLayoutTests(RendererFixture fixture) : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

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

        // The first two-digit level of the kind: a longer title than the first pack's.
        var number = Enumerable.Range(10, 90).First(n => run.Game.GetPackAndLevel(n, out _, out var l) && l is LevelQuestionData == question);
        Assert.True(run.Game.GetPackAndLevel(number, out var pack, out var level));
        run.Game.StartLevel(pack, level);
        run.Tick(1.5);
        Node screen = question ? run.Scene.QuestionScreen : run.Screen;
        var title = question ? run.Scene.QuestionScreen.LevelNumberText : run.Screen.LevelNumberText;
        Assert.EndsWith(number.ToString(System.Globalization.CultureInfo.InvariantCulture), title.Text, StringComparison.Ordinal);

        var drawn = DrawnExtent(title);
        var back = LevelCompleteHandler.ScreenRect(screen.Find("back_button")!);
        var coins = LevelCompleteHandler.ScreenRect(screen.Descendants<CoinCounter>().Single());
        Assert.True(drawn.Left >= back.X + back.Width + Clearance, $"the title starts at {drawn.Left:F0}, against the back button ending at {back.X + back.Width:F0}");
        Assert.True(drawn.Right + Clearance <= coins.X, $"the title ends at {drawn.Right:F0}, against the coins starting at {coins.X:F0}");
    }

    [Theory]
    [MemberData(nameof(ScalesAndKinds))]
    public void Icons_keep_inside_their_circles_at_every_text_size(float scale, bool question)
    {
        run.Runtime.Stage.TextScale = scale;
        run.CloseWelcome();
        var number = Enumerable.Range(1, 30).First(n => run.Game.GetPackAndLevel(n, out _, out var l) && l is LevelQuestionData == question);
        Assert.True(run.Game.GetPackAndLevel(number, out var pack, out var level));
        run.Game.StartLevel(pack, level);
        run.Tick(1.5);
        Node screen = question ? run.Scene.QuestionScreen : run.Screen;

        var circles = screen.Descendants<Button>().Where(b => b.Circle && b.ActiveInHierarchy).ToList();
        Assert.Contains(circles, b => b is HintButton);
        foreach (var circle in circles)
        {
            var icon = (TextElement)circle.Find("icon")!;
            var (width, height) = DrawnSize(icon);

            // The square inside the circle, a little in from its rim.
            var room = circle.Size.X * 0.7f;
            Assert.True(width <= room && height <= room, $"{circle}: its icon is {width:F0} x {height:F0}, the circle holds {room:F0}");
        }
    }

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_palette_on_the_themes_button_keeps_clear_of_its_caption(float scale)
    {
        run.Runtime.Stage.TextScale = scale;
        run.CloseWelcome();
        run.Scene.Screens.Home();
        run.Tick(1);
        var button = run.Scene.Home.ThemesButton;
        var palette = DrawnExtent((TextElement)button.Find("icon")!);
        var caption = DrawnExtent(button.Label);
        Assert.True(palette.Right + Clearance <= caption.Left, $"the palette ends at {palette.Right:F0}, the caption starts at {caption.Left:F0}");
    }

    [Theory]
    [InlineData("about")]
    [InlineData("licences")]
    [InlineData("privacy")]
    [InlineData("pack_reward")]
    public void Long_lines_grow_with_the_text_size(string which)
    {
        run.CloseWelcome();
        var text = Open(which);
        var normal = FittedSize(text);
        run.Runtime.Stage.TextScale = DisplayPreferences.TextScales[^1];
        run.Tick(0.5);
        var large = FittedSize(text);
        using (var shot = run.Render(Width, Height))
        {
            GameScreenRun.Save(shot, "large_text_" + which);
        }

        // Shrinking back to fit a box made for 100 % would undo what the player asked for.
        Assert.True(large >= normal * 1.25f, $"{text} is drawn at {normal:F1} at 100 % and {large:F1} at 150 %");
    }

    private TextElement Open(string which)
    {
        var scene = run.Scene;
        switch (which)
        {
            case "about":
                scene.Screens.Home();
                run.Tick(1);
                run.Tap(scene.Home.SettingsButton);
                run.Tick(1);
                return scene.Settings.AboutText;
            case "licences":
                scene.Screens.Home();
                run.Tick(1);
                run.Tap(scene.Home.SettingsButton);
                run.Tick(1);
                run.Tap(scene.Settings.LicencesButton);
                run.Tick(1);
                return (TextElement)scene.Licences.Find("licences")!;
            case "privacy":
                scene.Popups.Show(Glyphfall.UI.GameIds.LinkPopupId, [string.Empty, Glyphfall.Home.PrivacyNote.Text]);
                run.Tick(1);
                return (TextElement)scene.Popups.Get<Glyphfall.Home.LinkPopup>(Glyphfall.UI.GameIds.LinkPopupId).Find("note")!;
            default:
                // The first level of the first pack, played to its end.
                run.Play(0, 0);
                for (var guard = 0; !run.Controller.IsLevelComplete && guard < 20; guard++)
                {
                    run.Find(run.FirstWordCells());
                }

                run.Tick(6);
                var line = run.Screen.CompletePanel.rewardProgressText;
                Assert.StartsWith("Pack reward", line.Text, StringComparison.Ordinal);
                return line;
        }
    }

    public static TheoryData<float> Scales() => [.. DisplayPreferences.TextScales];

    // Closer than this reads as touching (about 16 pixels in the default window).
    private const float Clearance = 32f;

    /// <summary>The size the renderer draws the text at, once it has shrunk it to fit its box.</summary>
    private float FittedSize(TextElement text)
    {
        var box = LevelCompleteHandler.ScreenRect(text);
        return fixture.Renderer.Text.LayoutInBox(text.Text, text.DrawnFontSize, text.Bold, text.Wrap, text.ShrinkToFit, text.MinFontSize, box.Width, box.Height).FontSize;
    }

    private (float Width, float Height) DrawnSize(TextElement text)
    {
        var box = LevelCompleteHandler.ScreenRect(text);
        var layout = fixture.Renderer.Text.LayoutInBox(text.Text, text.DrawnFontSize, text.Bold, text.Wrap, text.ShrinkToFit, text.MinFontSize, box.Width, box.Height);
        return (layout.Width, layout.Height);
    }

    [Fact]
    public void The_level_list_preview_is_the_board_in_miniature_and_keeps_its_size()
    {
        var levels = OpenFirstPack();
        var preview = GameScreenRun.PixelRect(levels.ShownItems[0].emojisRoot, Width);
        using var normal = run.Render(Width, Height);
        GameScreenRun.Save(normal, "large_text_levels_100");

        run.Runtime.Stage.TextScale = DisplayPreferences.TextScales[^1];
        run.Tick(0.5);
        using var large = run.Render(Width, Height);
        GameScreenRun.Save(large, "large_text_levels_150");

        // Level 1 is not solved yet: its letters out of word order.
        Assert.Equal(["C", "T", "D", "G"], levels.ShownItems[0].emojisTexts.Select(t => t.Text));
        var changed = 0;
        for (var y = preview.Top; y < preview.Bottom; y++)
        {
            for (var x = preview.Left; x < preview.Right; x++)
            {
                changed += Pixels.Distance(normal.GetPixel(x, y), large.GetPixel(x, y)) > 24 ? 1 : 0;
            }
        }

        Assert.True(changed < 20, $"{changed} pixels of the preview changed with the text size");
    }

    [Theory]
    [InlineData(1.25f)]
    [InlineData(1.5f)]
    public void The_level_list_header_lines_keep_apart(float scale)
    {
        OpenFirstPack();
        var normal = HeaderGaps();
        run.Runtime.Stage.TextScale = scale;
        run.Tick(0.5);
        var large = HeaderGaps();

        // Larger text may close the gaps between the three lines a little, never to a crowd.
        Assert.Equal(2, large.Count);
        Assert.True(
            large.Zip(normal, (l, n) => l * 3 >= n * 2).All(ok => ok),
            $"gaps between the header lines: {string.Join(", ", normal)} px at 100 %, {string.Join(", ", large)} px at {scale:P0}");
    }

    [Theory]
    [InlineData(1.25f)]
    [InlineData(1.5f)]
    public void The_three_lines_of_a_level_row_keep_apart(float scale)
    {
        var levels = OpenFirstPack();

        // The fifth row, whole on screen, between its preview and its play mark.
        var item = levels.ShownItems[4];
        var row = GameScreenRun.PixelRect(item.itemButton, Width);
        var preview = GameScreenRun.PixelRect(item.emojisRoot, Width);
        var play = GameScreenRun.PixelRect(item.playIcon, Width);
        var text = new SKRectI(preview.Right + 4, row.Top + 2, play.Left - 4, row.Bottom - 2);
        var normal = InkGaps(text);
        run.Runtime.Stage.TextScale = scale;
        run.Tick(0.5);
        var large = InkGaps(text);

        Assert.True(
            normal.Count == 2 && large.Count == 2 && large.Zip(normal, (l, n) => l * 3 >= n * 2).All(ok => ok),
            $"gaps between the lines of a level row: {string.Join(", ", normal)} px at 100 %, {string.Join(", ", large)} px at {scale:P0}");
    }

    // The header's centre, clear of the back button, down to the list.
    private List<int> HeaderGaps() => InkGaps(new SKRectI(120, 0, Width - 120, (int)(LevelListScreenForLevels.ListTop * Width / Stage.ReferenceWidth)));

    /// <summary>The pixel gaps between the runs of pixel rows of <paramref name="area"/> with dark text in them.</summary>
    private List<int> InkGaps(SKRectI area)
    {
        using var bmp = run.Render(Width, Height);
        var bands = new List<(int Top, int Bottom)>();
        for (var y = area.Top; y < area.Bottom; y++)
        {
            var ink = false;
            for (var x = area.Left; x < area.Right && !ink; x++)
            {
                var c = bmp.GetPixel(x, y);
                ink = (c.Red + c.Green + c.Blue) / 3 < 170;
            }

            if (ink && bands.Count > 0 && bands[^1].Bottom == y)
            {
                bands[^1] = (bands[^1].Top, y + 1);
            }
            else if (ink)
            {
                bands.Add((y, y + 1));
            }
        }

        return [.. bands.Zip(bands.Skip(1), (upper, lower) => lower.Top - upper.Bottom)];
    }

    private LevelListScreenForLevels OpenFirstPack()
    {
        run.CloseWelcome();
        run.Scene.Screens.Home();
        run.Tick(1);
        run.Tap(run.Scene.Home.PacksButton);
        run.Tick(1);
        run.Tap(run.Scene.PackList.Rows.Single(r => r.Index == 0).openPackButton);
        run.Tick(2.5);
        Assert.Equal(GameIds.LevelListScreenId, run.Scene.Screens.CurrentScreenId);
        return run.Scene.LevelsScreen;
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
