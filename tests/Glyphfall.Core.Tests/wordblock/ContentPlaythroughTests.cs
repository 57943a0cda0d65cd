using Glyphfall.Content;
using Glyphfall.Tests.Home;
using Glyphfall.Tests.State;
using Glyphfall.Tests.UI;

namespace Glyphfall.Tests.WordBlock;

/// <summary>
/// Every level of the starter content, both kinds, in every language, played to completion by the
/// bot: from the home screen's Play button, through each level (dragging the runs the analysis names
/// on an emoji level, tapping the answer's letters on a picture level), and on with the complete
/// panel's Next, with no error logged on the way.
/// </summary>
public sealed class ContentPlaythroughTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("fr")]
    public void The_bot_plays_every_level_of_the_content_from_Play_and_Next_with_no_error_logged(string language)
    {
        using var run = MainRun.Start(data.Path);
        run.UseLanguage(language);

        var scene = run.Scene;
        var game = scene.Game;
        Assert.Equal(language, LocalizationManager.Instance.CurrentLanguage?.LangName);
        var levels = game.LevelDatas.SelectMany(l => l).ToList();
        Assert.Contains(levels, l => l is LevelQuestionData);
        Assert.Contains(levels, l => l is LevelEmotionData);
        run.GoHome();

        var bot = new LevelBot(run.Runtime, scene.LevelScreen, scene.QuestionScreen);
        run.Tap(run.Home.PlayButton);
        var played = new List<int>();
        while (true)
        {
            var level = bot.ActiveLevel;
            Assert.NotNull(level);
            Assert.DoesNotContain(level.LevelNumber, played);
            Assert.Equal(level is LevelQuestionData, bot.OnQuestionScreen);
            var moves = bot.PlayCurrentLevel();
            var expected = level switch
            {
                LevelEmotionData emoji => emoji.Words.Count(w => w.Count > 0),
                LevelQuestionData question => question.CorrectWord.Length,
                _ => -1,
            };
            Assert.Equal(expected, moves);
            played.Add(level.LevelNumber);
            Assert.Contains(level.LevelNumber, game.CompletedLevels);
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
