using Glyphfall.Content;
using Glyphfall.Testing;

namespace Glyphfall.Tests.WordBlock;

/// <summary>
/// The whole way through the content with keys only: Enter on the home screen's Play, every
/// word-block level typed and submitted on the board, every picture level's answer typed, Enter on
/// each completion panel's Next.
/// </summary>
public sealed class KeyboardPlaythroughTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("fr")]
    public void Every_level_of_the_content_plays_through_by_keys_alone_from_the_home_screen(string language)
    {
        using var run = MainRun.Start(data.Path);
        run.UseLanguage(language);

        var scene = run.Scene;
        var game = scene.Game;
        var levels = game.LevelDatas.SelectMany(l => l).ToList();
        Assert.Contains(levels, l => l is LevelQuestionData);
        run.GoHome();

        var bot = new KeyBot(run.Runtime, scene.LevelScreen, scene.QuestionScreen);
        bot.Enter(2);
        var played = new List<int>();
        while (true)
        {
            var level = bot.ActiveLevel;
            Assert.NotNull(level);
            Assert.DoesNotContain(level.LevelNumber, played);
            Assert.Equal(level is LevelQuestionData, bot.OnQuestionScreen);
            var expected = level switch
            {
                LevelEmotionData emoji => emoji.Words.Count(w => w.Count > 0),
                LevelQuestionData question => question.CorrectWord.Length,
                _ => -1,
            };
            Assert.Equal(expected, bot.PlayCurrentLevel());
            played.Add(level.LevelNumber);
            if (played.Count == levels.Count)
            {
                break;
            }

            bot.Continue();
        }

        Assert.Equal(levels.Select(l => l.LevelNumber), played);
        Assert.Equal(levels.Count, game.CompletedLevels.Count);
        Assert.Empty(run.Errors);
    }
}
