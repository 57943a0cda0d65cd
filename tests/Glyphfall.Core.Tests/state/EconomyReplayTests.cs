using Glyphfall.Content;
using Glyphfall.Testing;
using Glyphfall.UI;

namespace Glyphfall.Tests.State;

/// <summary>
/// The economy as played: the bot goes through the first three packs of each language from Play and
/// Next, finding only level words and buying no hint, and the coins it ends with (start balance,
/// greeting, the random coin per word, picture rewards, pack rewards) pay for the first locked theme.
/// </summary>
public sealed class EconomyReplayTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("fr")]
    public void Three_packs_played_without_hints_pay_for_the_first_locked_theme_and_one_pack_does_not(string language)
    {
        using var run = MainRun.Start(data.Path);
        run.UseLanguage(language);

        var scene = run.Scene;
        var game = scene.Game;
        var packs = game.LevelDatas;
        run.GoHome();
        var bot = new LevelBot(run.Runtime, scene.LevelScreen, scene.QuestionScreen);
        run.Tap(run.Home.PlayButton);
        var hintsAtStart = new Dictionary<string, int>(game.HintAmounts);
        var afterPack = new List<int>();
        for (var p = 0; p < 3; p++)
        {
            for (var k = 0; k < packs[p].Count; k++)
            {
                Assert.Equal(packs[p][k].LevelNumber, bot.ActiveLevel?.LevelNumber);
                bot.PlayCurrentLevel();
                bot.Continue();
            }

            // The pack reward flies in with the last level's panel.
            afterPack.Add(game.NumCoins);
        }

        Assert.Equal(hintsAtStart, game.HintAmounts);
        Assert.True(afterPack[0] < ThemeCatalog.NightPrice, $"after pack 1: {afterPack[0]}");
        Assert.True(afterPack[2] >= ThemeCatalog.NightPrice, $"after pack 3: {afterPack[2]}");
        Assert.Empty(run.Errors);
    }
}
