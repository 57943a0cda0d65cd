using Glyphfall.Content;
using Glyphfall.Platform.Headless;
using Glyphfall.Startup;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

/// <summary>
/// The shipped content on the real screens: the longest levels of the last pack in each language
/// fit the game screen and draw every tile, and the language popup lists French with its flag. Each
/// state is written as a PNG when GLYPHFALL_SCREENSHOTS names a folder.
/// </summary>
[Collection(GameScreenCollection.Name)]
public sealed class ContentScreensTests(RendererFixture fixture) : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly GameScreenRun run = GameScreenRun.Start(fixture);

    public void Dispose() => run.Dispose();

    private void SwitchTo(string language)
    {
        run.CloseWelcome();
        if (LocalizationManager.Instance.CurrentLanguage?.LangName != language)
        {
            LevelsManager.Instance.Change(language);
            run.Tick(2);
        }

        Assert.Equal(language, LocalizationManager.Instance.CurrentLanguage?.LangName);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("fr")]
    public void The_last_pack_s_biggest_levels_fit_the_screen_with_every_tile_drawn(string language)
    {
        SwitchTo(language);
        var last = run.Game.PackInfos.Count - 1;
        var levels = run.Game.LevelDatas[last];
        // The two emoji levels of the last pack with the most letters.
        var biggest = levels.Select((l, i) => (Level: l as LevelEmotionData, Index: i)).Where(x => x.Level is not null)
            .OrderByDescending(x => x.Level!.NumLettersInLevel).Take(2).ToList();

        foreach (var (level, index) in biggest)
        {
            run.Play(last, index);
            using var shot = run.Render(Width, Height);
            GameScreenRun.Save(shot, $"content_{language}_pack{last + 1}_level{index + 1}");

            var tiles = run.Tiles().ToList();
            Assert.Equal(level!.NumLettersInLevel, tiles.Count);
            foreach (var (_, tile) in tiles)
            {
                var rect = GameScreenRun.PixelRect(tile, Width);
                Assert.True(rect.Left >= 0 && rect.Right <= Width && rect.Top >= 0 && rect.Bottom <= Height, $"{language} level {index + 1}: a tile at {rect} is off the screen");
            }
        }

        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("fr")]
    public void The_longest_picture_answer_of_the_last_pack_shows_every_letter_on_the_screen(string language)
    {
        var store = (MemoryFileStore)run.Runtime.Backends.FileStore;
        foreach (var picture in Directory.GetFiles(Path.Combine(fixture.ContentDirectory, "storage", "word_images")))
        {
            store.Add("word_images/" + Path.GetFileName(picture), File.ReadAllBytes(picture));
        }

        SwitchTo(language);
        var last = run.Game.PackInfos.Count - 1;
        var level = run.Game.LevelDatas[last].OfType<LevelQuestionData>().OrderByDescending(l => l.Letters.Length).First();
        run.Game.StartLevel(run.Game.PackInfos[last], level);
        // The screen slides in and the picture is retried once after three seconds.
        run.Tick(4);
        using var shot = run.Render(Width, Height);
        GameScreenRun.Save(shot, $"content_{language}_pack{last + 1}_picture_{level.CorrectWord}");

        var board = run.Scene.QuestionScreen.Board;
        Assert.Equal(level.Letters.Length, board.Tiles.Count());
        foreach (var tile in board.Tiles)
        {
            var rect = GameScreenRun.PixelRect(tile, Width);
            Assert.True(rect.Left >= 0 && rect.Right <= Width && rect.Top >= 0 && rect.Bottom <= Height, $"{language}: the letter {tile.Letter} at {rect} is off the screen");
        }

        Assert.NotNull(level.Image.Sprite);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_language_popup_lists_french_with_its_flag_and_progress()
    {
        // The file store holds the flags the content tool drew.
        var store = (MemoryFileStore)run.Runtime.Backends.FileStore;
        foreach (var flag in Directory.GetFiles(Path.Combine(fixture.ContentDirectory, "storage", "country_icons")))
        {
            store.Add("country_icons/" + Path.GetFileName(flag), File.ReadAllBytes(flag));
        }

        SwitchTo("fr");
        run.Scene.Screens.Home();
        run.Tick(1);
        run.Tap(run.Scene.Home.LanguageButton);
        // The rows retry a flag that was not there at the start after three seconds.
        run.Tick(4);
        using var shot = run.Render(Width, Height);
        GameScreenRun.Save(shot, "content_language_popup_fr");

        var items = run.Scene.Language.languageItems;
        Assert.Equal(["en", "de", "fr"], items.Select(i => i.currentLang!.LangName));
        var french = items[2];
        Assert.Equal(("Français", "0%"), (french.nameText.Text, french.progressText.Text));
        Assert.True(french.IsSelected);
        Assert.All(items, i => Assert.NotNull(i.currentLang!.Image.Sprite));

        // Every row ends alike: a mark in the tick's place (the tick, or an empty ring), so the
        // percentages before it read as one column.
        foreach (var item in items)
        {
            var row = GameScreenRun.PixelRect(item, Width);
            var face = shot.GetPixel(row.Left + 8, row.MidY);
            var mark = GameScreenRun.PixelRect(item.selectImage, Width);
            var ink = Pixels.Count(shot, mark, c => Pixels.Distance(c, face) > 40);
            Assert.True(ink > mark.Width * mark.Height / 8, $"{item.currentLang!.LangName}: nothing in the tick's place ({ink} pixels)");
        }

        Assert.Equal("Langue", run.Scene.Language.TitleText.Text);
        Assert.Empty(run.Errors);
    }
}
