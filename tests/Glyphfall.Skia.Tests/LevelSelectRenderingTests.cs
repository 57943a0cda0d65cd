using Glyphfall.Engine;
using Glyphfall.LevelSelect;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;
using Glyphfall.UI;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

/// <summary>
/// The pack list and the level screen as the player sees them, reached from the home screen by taps
/// and rendered offscreen. Written as PNGs when GLYPHFALL_SCREENSHOTS names a folder.
/// </summary>
[Collection(GameScreenCollection.Name)]
public sealed class LevelSelectRenderingTests(RendererFixture fixture) : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly GameScreenRun run = GameScreenRun.Start(fixture, ServePictures);

    public void Dispose() => run.Dispose();

    [Fact]
    public void ALockedPackIsShadedAndShowsHowManyLevelsItStillNeeds()
    {
        Complete(1, 2);
        var packs = OpenPackList();
        using var bmp = Render("level_select_01_pack_list");

        var rows = packs.Rows.OrderBy(r => r.Index).ToList();
        Assert.Equal(8, rows.Count);
        var (open, locked) = (rows[0], rows[1]);
        Assert.Equal("FIRST STEPS", open.packNameText.Text);
        Assert.Equal("1 - 15", open.levelRangeText.Text);
        // The second pack opens after ten levels.
        Assert.Equal("8 to unlock", locked.unlockText.Text);

        // The same spot of both cards (between the text and the right edge): darker under the shadow.
        var openCard = Brightness(bmp, GameScreenRun.PixelRect(open.card, Width, 0.3f));
        var lockedCard = Brightness(bmp, GameScreenRun.PixelRect(locked.card, Width, 0.3f));
        Assert.True(lockedCard < openCard - 10, $"locked card {lockedCard:F0}, open card {openCard:F0}");

        // Pack emoji are drawn in colour.
        Assert.True(Pixels.Count(bmp, GameScreenRun.PixelRect(open.emojiText, Width, 0.2f), Pixels.IsSaturated) > 30, "the pack emoji has no colour");
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheLevelScreenShowsCharacterAndPicturePreviewsAndTheSolvedLevels()
    {
        Complete(1, 2);
        var packs = OpenPackList();
        run.Tap(packs.Rows.Single(r => r.Index == 0).openPackButton);
        run.Tick(2.5);
        var levels = run.Scene.LevelsScreen;
        Assert.Equal(GameIds.LevelListScreenId, run.Scene.Screens.CurrentScreenId);
        using var bmp = Render("level_select_02_levels");

        var items = levels.ShownItems;
        Assert.Equal(15, items.Count);
        Assert.StartsWith("✓", items[0].solvedText.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("✓", items[2].solvedText.Text, StringComparison.Ordinal);

        // Level 4 is a question: its picture is on show and has colour.
        var question = items[3];
        Assert.True(question.imageQuestionRoot.Active);
        Assert.NotNull(question.questionImage.Picture);
        Assert.True(Pixels.Count(bmp, GameScreenRun.PixelRect(question.questionImage, Width, 0.2f), Pixels.IsSaturated) > 50, "the question picture is not drawn");

        // Level 3 ("Sky", not solved) shows the sun first, drawn in colour, and letters no word reads
        // in that order; level 1 (solved) shows its first letters as its words have them.
        Assert.Equal(["☀️", "S", "N", "D"], items[2].emojisTexts.Select(t => t.Text));
        Assert.True(Pixels.Count(bmp, GameScreenRun.PixelRect(items[2].emojisTexts[0], Width, 0.2f), Pixels.IsSaturated) > 20, "the sun is not in colour");
        Assert.Equal(["C", "A", "T", "D"], items[0].emojisTexts.Select(t => t.Text));
        Assert.Empty(run.Errors);
    }

    private static void ServePictures(Runtime runtime)
    {
        var files = (MemoryFileStore)runtime.Backends.FileStore;
        foreach (var path in Directory.GetFiles(Path.Combine(ContentLocator.Find(), "storage", "word_images")))
        {
            files.Add("word_images/" + Path.GetFileName(path), File.ReadAllBytes(path));
        }
    }

    private void Complete(params int[] levels)
    {
        run.CloseWelcome();
        foreach (var number in levels)
        {
            Assert.True(run.Game.GetPackAndLevel(number, out _, out var level));
            run.Game.LevelCompleted(level);
        }

        run.Scene.Screens.Home();
        run.Tick(1);
    }

    private LevelListScreen OpenPackList()
    {
        run.Tap(run.Scene.Home.PacksButton);
        run.Tick(1);
        Assert.Equal(GameIds.PackListScreenId, run.Scene.Screens.CurrentScreenId);
        return run.Scene.PackList;
    }

    private SKBitmap Render(string name)
    {
        var bmp = run.Render(Width, Height);
        GameScreenRun.Save(bmp, name);
        return bmp;
    }

    private static double Brightness(SKBitmap bmp, SKRectI area)
    {
        double sum = 0;
        var n = 0;
        for (var y = area.Top; y < area.Bottom; y++)
        {
            for (var x = area.Left; x < area.Right; x++)
            {
                var c = bmp.GetPixel(x, y);
                sum += (c.Red + c.Green + c.Blue) / 3.0;
                n++;
            }
        }

        return n == 0 ? 0 : sum / n;
    }
}
