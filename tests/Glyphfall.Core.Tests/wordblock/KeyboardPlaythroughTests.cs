using Glyphfall.Content;
using Glyphfall.Testing;

namespace Glyphfall.Tests.WordBlock;

/// <summary>
/// The whole way through the content with keys only: Enter on the home screen's Play, every
/// word-block level typed and submitted on the board, Enter on each completion panel's Next.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class KeyboardPlaythroughTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    public void Every_word_block_level_of_the_content_plays_through_by_keys_alone(string language)
    {
        using var run = MainRun.Start(data.Path);
        if (LocalizationManager.Instance.CurrentLanguage?.LangName != language)
        {
            LevelsManager.Instance.Change(language);
            run.Run(2);
        }

        var scene = run.Scene;
        var game = scene.Game;
        var levels = game.LevelDatas.SelectMany(l => l).ToList();
        var emoji = levels.OfType<LevelEmotionData>().Select(l => l.LevelNumber).ToList();
        run.Complete([.. levels.OfType<LevelQuestionData>().Select(l => l.LevelNumber)]);
        run.GoHome();

        var screen = scene.LevelScreen;
        var bot = new KeyBot(run.Runtime, screen);
        bot.Enter(2);
        Assert.Equal(screen.id, scene.Screens.CurrentScreenId);
        var played = new List<int>();
        while (true)
        {
            var level = screen.Controller.ActiveLevel;
            Assert.NotNull(level);
            Assert.DoesNotContain(level.LevelNumber, played);
            Assert.Equal(level.Words.Count(w => w.Count > 0), bot.PlayLevel());
            played.Add(level.LevelNumber);
            if (played.Count == emoji.Count)
            {
                break;
            }

            bot.Continue();
        }

        Assert.Equal(emoji, played);
        Assert.Equal(levels.Count, game.CompletedLevels.Count);
        Assert.Empty(run.Errors);
    }
}
