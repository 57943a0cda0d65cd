using Glyphfall.Content;
using Glyphfall.Grid;
using Glyphfall.Home;
using Glyphfall.UI;
using Glyphfall.WordBlock;

namespace Glyphfall.Tests.WordBlock;

/// <summary>
/// The end of a word-block level in the real "Main" scene with the starter content, frame by frame:
/// the last word's letters land, the pack's message for that word is read over the dimmed screen,
/// then the panel comes with the confetti; Next goes straight on to the next level.
/// </summary>
public sealed class EndOfLevelTests : IDisposable
{
    private const string Sunshine = "Good morning, sunshine!";

    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void The_last_words_message_is_read_over_the_dim_after_its_letters_landed_and_before_the_panel()
    {
        using var run = MainRun.Start(data.Path);
        var screen = run.Scene.LevelScreen;
        var bot = new LevelBot(run.Runtime, screen);
        run.Scene.Game.StartLevel(0, 2);
        FindAllBut(bot, "SUN");

        Find(bot, "SUN");
        var trace = Trace(run, screen, 8);

        var panel = screen.CompletePanel;
        Assert.Equal(Sunshine, panel.messageText.Text);
        var lastFlying = trace.FindLastIndex(f => f.Flying);
        var firstMessage = trace.FindIndex(f => f.Message);
        var firstCard = trace.FindIndex(f => f.Panel * f.Card > 0f);
        Assert.True(lastFlying >= 0 && lastFlying < firstMessage && firstMessage < firstCard, $"flying until {lastFlying}, message from {firstMessage}, card from {firstCard}");
        Assert.All(trace.Take(lastFlying + 1), f => Assert.Equal(0f, f.Panel));

        // Readable: the dim is complete, the card not there yet, for as long as the text asks.
        var readable = trace.Count(f => f.Message && f.Panel == 1f && f.Card == 0f) * LevelBot.Frame;
        Assert.True(readable >= LevelCompleteHandler.ReadingSeconds(Sunshine) - 0.05, $"readable for {readable:0.00} s");

        // Not on the banner under the dim; the confetti starts with the card's fade (the frame before it shows).
        Assert.All(trace, f => Assert.Equal(0f, f.Banner));
        Assert.All(trace.Take(firstCard - 1), f => Assert.False(f.Confetti));
        Assert.True(trace[firstCard].Confetti);
        Assert.True(panel.IsInteractive);
        Assert.True(panel.MessageShown);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Without_a_message_the_panel_fades_in_once_the_last_letters_landed()
    {
        using var run = MainRun.Start(data.Path);
        var screen = run.Scene.LevelScreen;
        var bot = new LevelBot(run.Runtime, screen);
        FindAllBut(bot, null);
        var trace = Trace(run, screen, 3);

        var lastFlying = trace.FindLastIndex(f => f.Flying);
        var firstPanel = trace.FindIndex(f => f.Panel > 0f);
        Assert.True(lastFlying >= 0 && lastFlying < firstPanel, $"flying until {lastFlying}, panel from {firstPanel}");
        Assert.DoesNotContain(trace, f => f.Message);
        Assert.Equal(1f, trace[^1].Card);
        Assert.True(screen.CompletePanel.IsInteractive);
    }

    [Fact]
    public void Next_goes_straight_to_the_next_level_and_the_confetti_ends_with_the_panel()
    {
        using var run = MainRun.Start(data.Path);
        var screens = run.Scene.Screens;
        var screen = run.Scene.LevelScreen;
        var bot = new LevelBot(run.Runtime, screen);
        bot.PlayLevel();
        Assert.True(Confetti(screen));
        var backStack = screens.BackStack.ToList();
        var shown = new List<string>();
        screens.OnShowingScreen += shown.Add;

        var button = screen.CompletePanel.continueButton;
        Pointer.Tap(run.Runtime, button);
        run.Runtime.Tick(LevelBot.Frame);
        Assert.False(Confetti(screen));
        bot.Tick(screen.Controller.fadeDuration + 0.8);

        Assert.DoesNotContain(GameIds.MainScreenId, shown);
        Assert.False(run.Home.ActiveInHierarchy && run.Home.Group is { Opacity: > 0f });
        Assert.Equal(GameIds.GameScreenId, screens.CurrentScreenId);
        Assert.Equal(2, screen.Controller.ActiveLevel?.LevelNumber);
        Assert.Equal(backStack, screens.BackStack);
        bot.Settle();
        Assert.False(Confetti(screen));
        Assert.Equal(0f, screen.CompletePanel.Opacity);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_picture_level_after_a_word_block_level_takes_its_place_so_Back_leads_home()
    {
        using var run = MainRun.Start(data.Path);
        var screens = run.Scene.Screens;
        var screen = run.Scene.LevelScreen;
        var bot = new LevelBot(run.Runtime, screen, run.Scene.QuestionScreen);
        run.Complete(1, 2);
        run.Scene.Game.StartLevel(0, 2);
        bot.PlayLevel();

        bot.Continue();

        Assert.Equal(GameIds.GameQuestionScreenId, screens.CurrentScreenId);
        Assert.DoesNotContain(GameIds.GameScreenId, screens.BackStack);
        screens.Back();
        run.Run();
        Assert.Equal(GameIds.MainScreenId, screens.CurrentScreenId);
    }

    [Fact]
    public void The_packs_last_level_pays_its_reward_with_the_coin_flight_from_the_panel()
    {
        using var run = MainRun.Start(data.Path);
        var game = run.Scene.Game;
        var pack = game.PackInfos[0];
        var last = pack.LevelDatas.Last(l => l is LevelEmotionData);
        run.Complete([.. pack.LevelDatas.Where(l => l != last).Select(l => l.LevelNumber)]);
        game.StartLevel(pack, last);
        var screen = run.Scene.LevelScreen;
        var panel = screen.CompletePanel;
        var coins = run.Scene.CoinAnimation;

        new LevelBot(run.Runtime, screen).PlayLevel();

        var count = pack.NumLevelsInPack.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($"Pack reward {game.PackCompleteReward} · {count} / {count}", panel.rewardProgressText.Text);
        Assert.Equal($"+{game.PackCompleteReward}", panel.coinAmountText.Text);
        Assert.True(coins.NumCoinsAnimating >= game.PackCompleteReward / coins.amountPerCoin, $"{coins.NumCoinsAnimating} coins in the air");
        Assert.True(coins.ShownCoins < game.NumCoins);
        run.Run(3);
        Assert.Equal(0, coins.NumCoinsAnimating);
        Assert.Equal(game.NumCoins, coins.ShownCoins);
        Assert.Contains(run.Scene.BonusGame, run.Scene.Popups.activePopups);
    }

    // Both kinds share the flow: a picture level left last once stayed on its completed screen.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Next_after_the_last_level_left_to_play_leads_home(bool picture)
    {
        using var run = MainRun.Start(data.Path);
        var game = run.Scene.Game;
        var screen = run.Scene.LevelScreen;
        var bot = new LevelBot(run.Runtime, screen, run.Scene.QuestionScreen);
        var last = game.LevelDatas.SelectMany(l => l).First(l => l is LevelQuestionData == picture);
        run.Complete([.. game.LevelDatas.SelectMany(l => l).Select(l => l.LevelNumber).Where(n => n != last.LevelNumber)]);
        Assert.True(game.GetPackAndLevel(last.LevelNumber, out var pack, out _));
        game.StartLevel(pack, last);
        bot.PlayCurrentLevel();

        bot.Continue();

        Assert.Equal(GameIds.MainScreenId, run.Scene.Screens.CurrentScreenId);
        Assert.Equal(0, game.GetNextLevel());
        Assert.False(Confetti(screen));
        Assert.Empty(run.Errors);
    }

    private static bool Confetti(GameScreen screen) => screen.Descendants<Confetti>().Any(c => c.ActiveInHierarchy);

    /// <summary>Finds every word of the active level but <paramref name="last"/>, settling after each; null leaves the last of all.</summary>
    private static void FindAllBut(LevelBot bot, string? last)
    {
        bot.ClosePopups();
        bot.Settle();
        var level = bot.Controller.ActiveLevel!;
        for (var guard = 0; bot.Controller.ActiveSaveData!.foundLevelWords.Count < level.Words.Count - 1; guard++)
        {
            Assert.True(guard < 10, "the words could not be found");
            var word = bot.Controller.SelectableWords.First(w => w.word.ToString() != last);
            bot.Drag([.. Enumerable.Range(0, word.word.Count).Select(word.GetCell)]);
            bot.Settle();
        }

        if (last is null)
        {
            Find(bot, bot.Controller.SelectableWords[0].word.ToString());
        }
    }

    private static void Find(LevelBot bot, string text)
    {
        var word = bot.Controller.SelectableWords.Single(w => w.word.ToString() == text);
        bot.Drag([.. Enumerable.Range(0, word.word.Count).Select(word.GetCell)]);
    }

    private static List<Frame> Trace(MainRun run, GameScreen screen, double seconds)
    {
        var panel = screen.CompletePanel;
        var frames = new List<Frame>();
        for (var t = 0.0; t < seconds; t += LevelBot.Frame)
        {
            frames.Add(new Frame(
                screen.Controller.LettersInFlight > 0,
                panel.Opacity,
                panel.CardOpacity,
                panel.MessageShown,
                screen.Controller.displayWordHandler!.Opacity,
                Confetti(screen)));
            run.Runtime.Tick(LevelBot.Frame);
        }

        return frames;
    }

    private sealed record Frame(bool Flying, float Panel, float Card, bool Message, float Banner, bool Confetti);
}
