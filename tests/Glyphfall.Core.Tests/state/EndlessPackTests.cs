using System.Text.Json.Nodes;
using Glyphfall.Board.Endless;
using Glyphfall.Content;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Tests.State;

/// <summary>
/// After the catalogue's last pack the game goes on into generated packs: level 121 is generated
/// level 0 with its proven board, the list names the packs in the language and makes only the levels
/// of a pack opened, and the save keys generated progress by the place in the endless sequence.
/// </summary>
public sealed class EndlessPackTests : IDisposable
{
    private const int HandMade = 120;

    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    public static TheoryData<string, string> PackNames => new()
    {
        { "en", "Endless 1" },
        { "de", "Endlos 1" },
        { "fr", "Infini 1" },
    };

    private MainRun Start(Func<string, WordMaterial?>? material = null, string? catalogue = null) =>
        MainRun.Start(data.Path, rt =>
        {
            rt.Backends.WordMaterials = new GivenMaterials(rt, material ?? GivenMaterials.Shipped);
            if (catalogue is not null)
            {
                TestContent.Serve(rt.Database(), TestContent.Value(catalogue), LevelsManager.PathPrefix + "en");
            }
        });

    private static void CompleteHandMade(MainRun run) => run.Complete([.. Enumerable.Range(1, HandMade)]);

    [Theory]
    [MemberData(nameof(PackNames))]
    public void The_level_after_the_last_hand_made_one_is_generated_level_0_in_a_pack_named_in_the_language(string language, string packName)
    {
        using var run = Start();
        run.UseLanguage(language);
        run.Run(0.5);
        var game = run.Scene.Game;
        CompleteHandMade(run);

        Assert.Equal(HandMade + 1, game.GetNextLevel());
        Assert.True(game.GetPackAndLevel(HandMade + 1, out var pack, out var level));
        var expected = EndlessLevels.Generate(GivenMaterials.Shipped(language), 0);
        Assert.Equal(0, level.EndlessIndex);
        Assert.Equal(Describe(expected.ToLevelData(HandMade + 1)), Describe(level));
        Assert.Equal(packName, pack.displayName);
        Assert.Equal((HandMade + 1, HandMade + 15, 15), (pack.FromLevelNumber, pack.ToLevelNumber, pack.LevelCount));

        // Opened, it shows the board the solver proved, not one built anew.
        game.StartLevel(pack, level);
        run.Run(0.5);
        var progress = Assert.IsType<SaveDataLevelEmotion>(game.ActiveSaveDataLevelEmotion);
        Assert.Equal(LevelBot.Text(expected.Board!), LevelBot.Text(progress.boardData!));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_pack_list_shows_a_window_of_generated_packs_and_makes_only_the_levels_of_those_played_or_opened()
    {
        using var run = Start();
        run.Run(0.5);
        var game = run.Scene.Game;
        var endless = game.PackInfos.Where(p => p.EndlessPackIndex >= 0).ToList();
        Assert.Equal(1 + GameManager.EndlessPacksAhead, endless.Count);

        run.Scene.Screens.Show(GameIds.PackListScreenId);
        run.Run();
        Assert.All(endless, p => Assert.False(p.LevelsMade));
        run.Runtime.Stage.Input.PressKey(Glyphfall.Engine.KeyCode.End);
        run.Run();
        Assert.Contains(run.Scene.PackList.Rows, r => r.packNameText.Text == "ENDLESS 3");
        Assert.All(endless, p => Assert.False(p.LevelsMade));

        // A whole generated pack completed: the window moves on by one pack; only the pack played was made.
        CompleteHandMade(run);
        run.Complete([.. Enumerable.Range(HandMade + 1, 15)]);
        endless = [.. game.PackInfos.Where(p => p.EndlessPackIndex >= 0)];
        Assert.Equal(2 + GameManager.EndlessPacksAhead, endless.Count);
        Assert.Equal([true, false, false, false], endless.Select(p => p.LevelsMade));
        Assert.Equal(HandMade + 16, game.GetNextLevel());
        Assert.Equal(endless[1].FromLevelNumber, game.GetNextLevel());
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Generated_progress_is_saved_by_its_endless_index_so_a_pack_added_later_points_the_save_at_the_same_levels()
    {
        string boardOfIndex1;
        using (var run = Start())
        {
            run.Run(0.5);
            var game = run.Scene.Game;
            CompleteHandMade(run);
            run.Complete(HandMade + 1);
            Assert.True(game.GetPackAndLevel(HandMade + 2, out var pack, out var level));
            game.StartLevel(pack, level);
            run.Run(0.5);
            boardOfIndex1 = LevelBot.Text(((SaveDataLevelEmotion)game.ActiveSaveDataLevelEmotion!).boardData!);
        }

        var save = File.ReadAllText(data.File(SaveManager.FileName));
        Assert.Contains($"\"endless_levels\":{{\"version\":{EndlessLevels.Version},\"completed\":[0],\"progress\":[{{\"endless_index\":1,", save, StringComparison.Ordinal);

        // The catalogue's numbering stays its own: 121 is not among its completed levels.
        var completed = System.Text.RegularExpressions.Regex.Match(save, "completed_levels\\\":\\[([0-9,]*)\\]").Groups[1].Value.Split(',').Select(int.Parse).ToList();
        Assert.Equal(Enumerable.Range(1, HandMade), completed.Order());

        // One more hand-made pack: the generated levels the save holds now stand 15 numbers further on.
        using (var run = Start(catalogue: CatalogueWithOneMorePack()))
        {
            run.Run(0.5);
            var game = run.Scene.Game;
            Assert.Equal(HandMade + 15, game.HandMadeLevelCount);
            Assert.DoesNotContain(HandMade + 1, game.CompletedLevels);
            Assert.Contains(HandMade + 16, game.CompletedLevels);
            Assert.True(game.GetPackAndLevel(HandMade + 17, out var pack, out var level));
            Assert.Equal(1, level.EndlessIndex);
            game.StartLevel(pack, level);
            run.Run(0.5);
            Assert.Equal(boardOfIndex1, LevelBot.Text(((SaveDataLevelEmotion)game.ActiveSaveDataLevelEmotion!).boardData!));
            Assert.Empty(run.Errors);
        }
    }

    [Fact]
    public void A_shuffle_of_a_generated_level_keeps_its_board_when_every_new_board_reads_an_offensive_run()
    {
        using var run = Start();
        run.Run(0.5);
        var game = run.Scene.Game;
        CompleteHandMade(run);
        Assert.True(game.GetPackAndLevel(HandMade + 1, out var pack, out var level));
        game.StartLevel(pack, level);
        var bot = new LevelBot(run.Runtime, run.Scene.LevelScreen);
        bot.Settle();
        var before = LevelBot.Text(((SaveDataLevelEmotion)game.ActiveSaveDataLevelEmotion!).boardData!);

        // Every letter on the board is now on the offensive list: no board of these words is clean.
        var shipped = game.EndlessMaterial!;
        var letters = before.Where(char.IsLetter).Select(c => c.ToString()).Distinct();
        game.EndlessMaterial = new WordMaterial(shipped.Language, shipped.Themes, shipped.CommonWords, [.. letters]);
        Assert.True(run.Scene.LevelScreen.Controller.ShuffleBoard());
        bot.Settle();

        Assert.Equal(before, LevelBot.Text(((SaveDataLevelEmotion)game.ActiveSaveDataLevelEmotion!).boardData!));
        Assert.Contains(run.Runtime.Warnings(), w => w.StartsWith("[GameController] ShuffleBoard: no board of", StringComparison.Ordinal));
    }

    [Fact]
    public void A_generated_picture_level_draws_its_emoji_large_with_no_spinner()
    {
        using var run = Start();
        run.Run(0.5);
        var game = run.Scene.Game;
        CompleteHandMade(run);
        var number = Enumerable.Range(HandMade + 1, 15).First(n => game.GetPackAndLevel(n, out _, out var l) && l is LevelQuestionData);
        Assert.True(game.GetPackAndLevel(number, out var pack, out var level));
        var emoji = ((LevelQuestionData)level).Image.Emoji;
        Assert.NotNull(emoji);
        game.StartLevel(pack, level);
        run.Run(1);

        var screen = run.Scene.QuestionScreen;
        var text = Assert.Single(screen.Picture.Descendants<Glyphfall.Engine.TextElement>(), t => t.Name == "picture_emoji");
        Assert.True(text.ActiveInHierarchy);
        Assert.Equal(emoji, text.Text);
        Assert.True(text.DrawnFontSize > GameQuestionScreenSide() * 0.5f, $"the emoji is drawn at {text.DrawnFontSize}");
        Assert.DoesNotContain(screen.Picture.Descendants<Glyphfall.Engine.Node>(), n => n.Name == "picture_spinner" && n.ActiveInHierarchy);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_home_screen_names_the_first_generated_level_once_the_material_arrives_after_it_showed()
    {
        Action? deliver = null;
        using var run = MainRun.Start(data.Path, rt => rt.Backends.WordMaterials = new HeldMaterials(d => deliver = d));
        CompleteHandMade(run);
        run.GoHome();
        Assert.Equal("Level 1", run.Home.NextLevelText.Text);

        Assert.NotNull(deliver);
        deliver();
        run.Run(0.5);
        Assert.Equal($"Level {HandMade + 1}", run.Home.NextLevelText.Text);
        Assert.Empty(run.Errors);
    }

    // Holds the shipped material until the test hands it over, as a slow disk would.
    private sealed class HeldMaterials(Action<Action> held) : Glyphfall.Platform.IWordLists
    {
        public void Load<T>(string language, Func<ReadOnlyMemory<byte>, T> parse, Action<T?, string?> done)
            where T : class => held(() => done(GivenMaterials.Shipped(language) as T, null));
    }

    private static float GameQuestionScreenSide() => Glyphfall.Question.GameQuestionScreen.PictureSize;

    private static string Describe(AbstractLevelData level) => level switch
    {
        LevelEmotionData e => $"{e.LevelNumber} {e.Hint}: {string.Join(" ", e.Words)}",
        LevelQuestionData q => $"{q.LevelNumber} {q.Hint}: {q.Image.ImagePath} {q.CorrectWord} {q.Letters}",
        _ => level.ToString()!,
    };

    // The starter catalogue of English with its first pack again at the end.
    [Fact]
    public void A_pack_delivered_while_the_game_runs_moves_the_generated_packs_and_their_completed_numbers_on()
    {
        using var run = Start();
        run.Run(0.5);
        var scene = run.Scene;
        var game = scene.Game;
        CompleteHandMade(run);
        run.Complete(HandMade + 1);
        Assert.True(game.GetPackAndLevel(HandMade + 2, out var pack, out var played));
        game.StartLevel(pack, played);
        run.Run(0.5);

        run.Runtime.Database().Set(LevelsManager.PathPrefix + "en", TestContent.Value(CatalogueWithOneMorePack()));
        run.Run(1);

        Assert.Same(scene, run.Scene);
        Assert.Equal(HandMade + 15, game.HandMadeLevelCount);
        Assert.Equal(HandMade + 1, game.GetNextLevel());
        Assert.DoesNotContain(HandMade + 1, game.CompletedLevels);
        Assert.Contains(HandMade + 16, game.CompletedLevels);
        var endless = game.PackInfos.First(p => p.EndlessPackIndex == 0);
        Assert.Equal(HandMade + 16, endless.FromLevelNumber);

        // The generated level on screen is the same one under its new number, and is recorded under it.
        Assert.Same(endless, game.ActivePackInfo);
        Assert.False(game.ActiveLevelOutdated);
        game.LevelCompleted(played);
        Assert.Contains(HandMade + 17, game.CompletedLevels);
        Assert.DoesNotContain(HandMade + 2, game.CompletedLevels);
        Assert.Empty(run.Errors);
    }

    private static string CatalogueWithOneMorePack()
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(TestContent.ContentDirectory(), "database.json")))!;
        var packs = root["localizable_levels"]!["en"]!.AsArray();
        var copy = packs[0]!.DeepClone();
        copy["packDisplayName"] = "Encore";
        copy["amount_of_completed_levels_to_open"] = 108;
        packs.Add(copy);
        return packs.ToJsonString();
    }
}
