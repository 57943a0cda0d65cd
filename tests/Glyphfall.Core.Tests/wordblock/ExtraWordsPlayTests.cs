using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Startup;
using Glyphfall.Testing;

namespace Glyphfall.Tests.WordBlock;

/// <summary>
/// The shipped extra-word lists in real play: a level whose last word is CATS, so CAT lies on the
/// board inside it; dragging those three tiles spells a real word that is not a level word.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class ExtraWordsPlayTests : IDisposable
{
    private const string Pack = """[{"packDisplayName": "Test", "amount_of_completed_levels_to_open": 0, "levelsData": [["Pets", "D;O;G", "C;A;T;S"], ["More", "S;U;N", "☀️;D;A;Y"]]}]""";

    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    /// <summary>Reads lists from a folder when asked and hands them over a frame later, as the host's loader does.</summary>
    private sealed class FolderWordLists(Runtime runtime, string folder) : IWordLists
    {
        public List<string> Asked { get; } = [];

        public void Load<T>(string language, Func<ReadOnlyMemory<byte>, T> parse, Action<T?, string?> done)
            where T : class
        {
            Asked.Add(language);
            var path = Path.Combine(folder, language + ".txt");
            runtime.Post(() =>
            {
                if (File.Exists(path))
                {
                    done(parse(File.ReadAllBytes(path)), null);
                }
                else
                {
                    done(null, $"there is no {language}.txt");
                }
            });
        }
    }

    private MainRun Start(string wordsFolder, out FolderWordLists lists)
    {
        FolderWordLists? made = null;
        var run = MainRun.Start(data.Path, runtime =>
        {
            TestContent.Serve(runtime.Database(), TestContent.Value(Pack), "localizable_levels/en");
            runtime.Backends.WordLists = made = new FolderWordLists(runtime, wordsFolder);
        });
        lists = made!;
        return run;
    }

    [Fact]
    public void A_real_word_on_the_board_fills_the_meter_and_pays_the_extra_word_reward()
    {
        using var run = Start(Path.Combine(TestContent.ContentDirectory(), "words"), out var lists);
        var game = run.Scene.Game;
        var screen = run.Scene.LevelScreen;
        var bot = new LevelBot(run.Runtime, screen);
        bot.ClosePopups();
        bot.Settle();
        Assert.Equal(["en"], lists.Asked);
        Assert.True(game.ExtraWords.Count > 10_000);

        var cats = bot.Controller.SelectableWords.First(w => w.word.ToString() == "CATS");
        var cat = Enumerable.Range(0, 3).Select(cats.GetCell).ToList();
        var coins = game.NumCoins;
        game.NumExtraWordLettersFound = game.ExtraWordsAmount - 4;
        var ring = screen.ExtraWordsButton.progressRing;

        bot.Drag(cat);
        bot.Settle();

        // Three letters on top of amount − 4: one short of the reward, the ring almost full.
        Assert.Equal(game.ExtraWordsAmount - 1, game.NumExtraWordLettersFound);
        bot.Tick(1);
        Assert.Equal((game.ExtraWordsAmount - 1) / (float)game.ExtraWordsAmount, ring.Value, 3);
        var progress = Assert.IsType<SaveDataLevelEmotion>(game.ActiveSaveDataLevelEmotion);
        Assert.Contains(Words.Of("C;A;T"), progress.foundExtraWords);
        Assert.Equal(coins, game.NumCoins);

        // The same word again counts nothing.
        bot.Drag(cat);
        bot.Settle();
        Assert.Equal(game.ExtraWordsAmount - 1, game.NumExtraWordLettersFound);

        // A second pass through a fresh level: the next extra word crosses the threshold and pays.
        bot.PlayLevel();
        bot.Continue();
        bot.Settle();
        var sunday = bot.Controller.SelectableWords.First(w => w.word.Count == 4);
        Assert.Equal("☀️DAY", sunday.word.ToString());
        Assert.True(game.ExtraWords.Contains("DAY"));
        var day = Enumerable.Range(1, 3).Select(sunday.GetCell).ToList();
        coins = game.NumCoins;
        bot.Drag(day);
        bot.Settle();

        Assert.Equal(2, game.NumExtraWordLettersFound);
        Assert.Equal(coins + game.extraWordsReward, game.NumCoins);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_missing_list_leaves_the_set_empty_with_one_warning_and_a_new_language_loads_its_own()
    {
        var folder = Path.Combine(data.Path, "words");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "de.txt"), "haus\nstraße\n# a comment\nab\n");
        using var run = Start(folder, out var lists);
        var game = run.Scene.Game;

        Assert.Equal(0, game.ExtraWords.Count);
        Assert.Single(run.Runtime.Warnings(), w => w.StartsWith("[GameManager] No extra words for \"en\"", StringComparison.Ordinal));

        LevelsManager.Instance.Change("de");
        run.Run(2);

        game = run.Scene.Game;
        Assert.Equal(["en", "de"], lists.Asked);
        Assert.Equal(2, game.ExtraWords.Count);
        Assert.True(game.ExtraWords.Contains("HAUS"));
        Assert.True(game.ExtraWords.Contains("STRASSE"));
    }
}
