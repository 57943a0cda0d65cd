using Glyphfall.Content;
using Glyphfall.Grid;
using Glyphfall.State;
using Glyphfall.UI;
using Glyphfall.WordBlock;

namespace Glyphfall.Tests.WordBlock;

/// <summary>
/// Hints that would change nothing, in the real "Main" scene on level 1 ("CAT", "DOG") with one word
/// left: they are declined before any charge, say why on the message banner and shake their button;
/// the letter hint's first use says which letter it reveals, once.
/// </summary>
public sealed class DeclinedHintTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    public static TheoryData<string, string, string> Declines => new()
    {
        { HintIds.Shuffle, "en", "A shuffle can't change this board" },
        { HintIds.Shuffle, "de", "Mischen ändert hier nichts" },
        { HintIds.Shuffle, "fr", "Mélanger ne changerait rien ici" },
        { HintIds.Letter, "en", "No letter to reveal right now" },
        { HintIds.Letter, "de", "Gerade kein Buchstabe aufzudecken" },
        { HintIds.Letter, "fr", "Aucune lettre à révéler pour l’instant" },
        { HintIds.Tile, "en", "No word to mark right now" },
        { HintIds.Tile, "de", "Gerade kein Wort zu markieren" },
        { HintIds.Tile, "fr", "Aucun mot à marquer pour l’instant" },
    };

    [Theory]
    [MemberData(nameof(Declines))]
    public void A_hint_that_would_change_nothing_is_not_charged_says_why_and_shakes_its_button(string hintId, string language, string text)
    {
        using var run = MainRun.Start(data.Path);
        if (language != "en")
        {
            LevelsManager.Instance.Change(language);
            run.Run(2);
            run.GoHome();
            run.Tap(run.Home.PlayButton);
        }

        var (screen, bot) = OneWordLeft(run);
        var button = Button(screen, hintId);
        var game = run.Scene.Game;
        if (hintId != HintIds.Shuffle)
        {
            // The word takes its one hint of the kind; the next would show nothing new.
            Pointer.Tap(run.Runtime, button);
            bot.Tick(DisplayWordHandler.FadeSeconds * 2 + DisplayWordHandler.StaySeconds + 0.2);
        }

        // Even with no stock and no coins the reason is given, not the "not enough coins" popup.
        game.HintStock.Restore(hintId, 0);
        game.AddCoins(-game.NumCoins, "test");
        var board = screen.Controller.ActiveSaveData!.boardData;
        var used = new List<string>();
        game.HintUsed += used.Add;

        Pointer.Tap(run.Runtime, button);
        var turns = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            run.Runtime.Tick(LevelBot.Frame);
            turns.Add(button.Rotation);
        }

        Assert.Equal((0, 0), (game.HintAmounts[hintId], game.NumCoins));
        Assert.Empty(used);
        Assert.Empty(run.Scene.Popups.activePopups);
        Assert.Same(board, screen.Controller.ActiveSaveData!.boardData);
        Assert.Equal(text, screen.Controller.displayWordHandler!.Text.Text);
        Assert.True(screen.Controller.displayWordHandler.Opacity > 0f);
        Assert.Contains(turns, r => Math.Abs(r) > 5f);
        Assert.Equal(0f, turns[^1]);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_shuffle_with_two_different_words_left_is_still_sold()
    {
        using var run = MainRun.Start(data.Path);
        var screen = run.Scene.LevelScreen;
        var bot = new LevelBot(run.Runtime, screen);
        bot.Settle();
        bot.Tick(1.1);
        var stock = run.Scene.Game.HintAmounts[HintIds.Shuffle];

        Pointer.Tap(run.Runtime, screen.ShuffleButton);
        bot.Settle();

        Assert.Equal(stock - 1, run.Scene.Game.HintAmounts[HintIds.Shuffle]);
    }

    [Fact]
    public void The_letter_hints_first_use_says_it_reveals_the_last_letter_once_across_runs()
    {
        const string Explained = "A letter hint reveals a word's last letter first";
        using (var run = MainRun.Start(data.Path))
        {
            var screen = run.Scene.LevelScreen;
            var bot = new LevelBot(run.Runtime, screen);
            bot.Settle();
            bot.Tick(1.1);
            var banner = screen.Controller.displayWordHandler!;

            Pointer.Tap(run.Runtime, screen.LetterButton);
            run.Runtime.Tick(LevelBot.Frame);
            Assert.Equal(Explained, banner.Text.Text);
            Assert.Equal(1, run.Runtime.Store.GetInt(GameScreen.LetterHintExplainedKey));

            // The next level's hint goes by quietly.
            run.Scene.Game.StartLevel(0, 1);
            bot.Settle();
            bot.Tick(1.1);
            var left = run.Scene.Game.HintAmounts[HintIds.Letter];
            Pointer.Tap(run.Runtime, screen.LetterButton);
            bot.Tick(0.3);
            Assert.Equal(left - 1, run.Scene.Game.HintAmounts[HintIds.Letter]);
            Assert.Equal(0f, banner.Opacity);
        }

        using var again = MainRun.Start(data.Path);
        var next = again.Scene.LevelScreen;
        again.Scene.Game.StartLevel(0, 2);
        var nextBot = new LevelBot(again.Runtime, next);
        nextBot.Settle();
        nextBot.Tick(1.1);
        var used = new List<string>();
        again.Scene.Game.HintUsed += used.Add;
        Pointer.Tap(again.Runtime, next.LetterButton);
        nextBot.Tick(0.3);
        Assert.Equal([HintIds.Letter], used);
        Assert.Equal(0f, next.Controller.displayWordHandler!.Opacity);
    }

    private static HintButton Button(GameScreen screen, string hintId) => hintId switch
    {
        HintIds.Shuffle => screen.ShuffleButton,
        HintIds.Letter => screen.LetterButton,
        _ => screen.TileButton,
    };

    private static (GameScreen Screen, LevelBot Bot) OneWordLeft(MainRun run)
    {
        var screen = run.Scene.LevelScreen;
        var bot = new LevelBot(run.Runtime, screen);
        bot.ClosePopups();
        bot.Settle();
        var word = screen.Controller.SelectableWords[0];
        bot.Drag([.. Enumerable.Range(0, word.word.Count).Select(word.GetCell)]);
        bot.Settle();
        bot.Tick(DisplayWordHandler.FadeSeconds * 2 + DisplayWordHandler.StaySeconds + 0.2);
        Assert.Single(screen.Controller.SelectableWords);
        return (screen, bot);
    }
}
