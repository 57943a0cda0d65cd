using Glyphfall.Content;
using Glyphfall.Tests.Home;
using Glyphfall.Tests.State;
using Glyphfall.Tests.UI;

namespace Glyphfall.Tests.WordBlock;

/// <summary>
/// Every emoji level of the starter content, in every language, played to completion by the bot:
/// from the home screen's Play button, through each level by dragging the runs the analysis names,
/// and on with the complete panel's continue button. Question levels are marked done beforehand, so
/// the way through the packs is the emoji levels alone.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class ContentPlaythroughTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    public void The_bot_plays_every_emoji_level_of_the_content_with_no_error_logged(string language)
    {
        using var run = MainRun.Start(data.Path);
        if (LocalizationManager.Instance.CurrentLanguage?.LangName != language)
        {
            LevelsManager.Instance.Change(language);
            run.Run(2);
        }

        var scene = run.Scene;
        var game = scene.Game;
        Assert.Equal(language, LocalizationManager.Instance.CurrentLanguage?.LangName);
        var levels = game.LevelDatas.SelectMany(l => l).ToList();
        var emoji = levels.OfType<LevelEmotionData>().Select(l => l.LevelNumber).ToList();
        Assert.NotEmpty(emoji);
        run.Complete([.. levels.OfType<LevelQuestionData>().Select(l => l.LevelNumber)]);
        run.GoHome();

        var screen = scene.LevelScreen;
        var bot = new LevelBot(run.Runtime, screen);
        run.Tap(run.Home.PlayButton);
        var played = new List<int>();
        while (true)
        {
            var level = screen.Controller.ActiveLevel;
            Assert.NotNull(level);
            Assert.DoesNotContain(level.LevelNumber, played);
            var drags = bot.PlayLevel();
            Assert.Equal(level.Words.Count(w => w.Count > 0), drags);
            played.Add(level.LevelNumber);
            Assert.Contains(level.LevelNumber, game.CompletedLevels);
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
