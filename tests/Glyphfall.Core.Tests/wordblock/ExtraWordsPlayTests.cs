using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Startup;
using Glyphfall.Testing;
using Glyphfall.UI;
using Glyphfall.WordBlock;

namespace Glyphfall.Tests.WordBlock;

/// <summary>
/// The shipped extra-word lists in real play: a level whose last word is CATS, so CAT lies on the
/// board inside it; dragging those three tiles spells a real word that is not a level word.
/// </summary>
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

    /// <summary>The texts the extra words of the level's progress hold, as they are stored.</summary>
    private static List<string> StoredExtraWords(MainRun run) =>
        [.. Assert.IsType<SaveDataLevelEmotion>(run.Scene.Game.ActiveSaveDataLevelEmotion).foundExtraWords.Select(w => w.ToString()).Where(t => t.Length > 0).Order(StringComparer.Ordinal)];

    /// <summary>The "found_extra_words" of the save file as written: the stored texts, comma-separated.</summary>
    private string SavedExtraWords()
    {
        var text = File.ReadAllText(Path.Combine(data.Path, "save.json"));
        var match = System.Text.RegularExpressions.Regex.Match(text, "found_extra_words[^A-Z,]*([A-Z,]*)");
        Assert.True(match.Success, text);
        return string.Join(',', match.Groups[1].Value.Split(',', StringSplitOptions.RemoveEmptyEntries));
    }

    private static List<(int Row, int Col)> CatCells(LevelBot bot)
    {
        var cats = bot.Controller.SelectableWords.First(w => w.word.ToString() == "CATS");
        return [.. Enumerable.Range(0, 3).Select(cats.GetCell)];
    }

    [Fact]
    public void An_extra_word_dragged_backwards_is_stored_as_the_list_spells_it_and_an_older_backwards_entry_reads_as_that_word()
    {
        using (var run = Start(Path.Combine(TestContent.ContentDirectory(), "words"), out _))
        {
            var bot = new LevelBot(run.Runtime, run.Scene.LevelScreen);
            bot.ClosePopups();
            bot.Settle();

            // T→A→C: the list has CAT, never TAC.
            var backwards = CatCells(bot);
            backwards.Reverse();
            bot.Drag(backwards);
            bot.Settle();

            Assert.Equal(["CAT"], StoredExtraWords(run));
            bot.Tick(1);
            Assert.Equal("CAT", SavedExtraWords());
        }

        // An older version stored the drag order; this start reads such a save.
        var path = Path.Combine(data.Path, "save.json");
        File.WriteAllText(path, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(path), "(found_extra_words[^A-Z,]*)CAT", "$1TAC"));
        Assert.Equal("TAC", SavedExtraWords());
        using var again = Start(Path.Combine(TestContent.ContentDirectory(), "words"), out _);
        var game = again.Scene.Game;
        again.Tap(again.Home.PlayButton);
        var screen = again.Scene.LevelScreen;
        var next = new LevelBot(again.Runtime, screen);
        next.Settle();
        Assert.Equal(["CAT"], StoredExtraWords(again));
        var letters = game.NumExtraWordLettersFound;

        // The same word: already found, nothing counted; and the file is written with the list's spelling.
        next.Drag(CatCells(next));
        next.Settle();
        Assert.Equal(letters, game.NumExtraWordLettersFound);
        next.Tick(1);
        Assert.Equal("CAT", SavedExtraWords());
        Assert.Empty(again.Errors);
    }

    [Fact]
    public void A_new_extra_word_shows_as_a_bonus_word_and_the_button_lists_the_level_s_extra_words_and_the_meter_s_goal()
    {
        var audio = new HeadlessAudio();
        using var run = MainRun.Start(data.Path, runtime =>
        {
            TestContent.Serve(runtime.Database(), TestContent.Value(Pack), "localizable_levels/en");
            runtime.Backends.WordLists = new FolderWordLists(runtime, Path.Combine(TestContent.ContentDirectory(), "words"));
            runtime.SetSingle<IAudio>(audio);
        });
        var game = run.Scene.Game;
        var screen = run.Scene.LevelScreen;
        var bot = new LevelBot(run.Runtime, screen);
        bot.ClosePopups();
        bot.Settle();
        var goal = game.ExtraWordsAmount;
        var reward = game.extraWordsReward;

        // Nothing found yet: the popup says so, with the meter's goal.
        run.Tap(screen.ExtraWordsButton);
        Assert.Equal(["extra_words"], run.Scene.Popups.activePopups.Select(p => p.Name));
        var texts = ShownTexts(run.Scene.Popups.activePopups[0]);
        Assert.Contains($"0 / {goal} letters to the next {reward} coins", texts);
        Assert.Contains("None yet: any other word you spell on the board counts", texts);
        bot.ClosePopups();

        // Two letters short of the reward: the three of CAT fill the meter.
        game.NumExtraWordLettersFound = goal - 2;
        var coins = game.NumCoins;
        var backwards = CatCells(bot);
        backwards.Reverse();
        bot.Drag(backwards);
        run.Runtime.Tick(LevelBot.Frame);

        // Not the grey pill of a rejected word: the bonus look, with the word as listed, and its own sound.
        var display = screen.Controller.selectedWordHandler!;
        Assert.Equal(["Bonus word!  CAT"], ShownTexts(display));
        Assert.False(display.Find("pill")!.ActiveInHierarchy);
        Assert.Equal(1f, display.Opacity);
        Assert.Contains(audio.Played, p => p.Sound == SoundIds.WordExtra);
        Assert.DoesNotContain(audio.Played, p => p.Sound == SoundIds.WordInvalid);

        // It stays to be read, then the banner says what the coins were for.
        bot.Tick(0.6);
        Assert.Equal(1f, display.Opacity);
        bot.Tick(1.4);
        Assert.Equal(0f, display.Opacity);
        var banner = screen.Controller.displayWordHandler!;
        Assert.Equal($"{goal} bonus letters: +{reward} coins", banner.Text.Text);
        Assert.True(banner.Opacity > 0.9f);
        Assert.Equal(coins + reward, game.NumCoins);

        run.Tap(screen.ExtraWordsButton);
        texts = ShownTexts(run.Scene.Popups.activePopups.Single());
        Assert.Contains($"1 / {goal} letters to the next {reward} coins", texts);
        Assert.Contains("Found in this level", texts);
        Assert.Contains("CAT", texts);

        // A word that is no word keeps the plain pill.
        bot.ClosePopups();
        bot.Drag(CatCells(bot)[..2]);
        run.Runtime.Tick(LevelBot.Frame);
        Assert.True(display.Find("pill")!.ActiveInHierarchy);
        Assert.DoesNotContain(ShownTexts(display), t => t.StartsWith("Bonus word!", StringComparison.Ordinal));
        Assert.Empty(run.Errors);
    }

    private static List<string> ShownTexts(Node node) =>
        [.. node.Descendants<TextElement>().Where(t => t.ActiveInHierarchy && t.Text.Length > 0).Select(t => t.Text)];
}
