using System.Text.Json.Nodes;
using Glyphfall.Content;
using Glyphfall.LevelSelect;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Tests.Scenes;

/// <summary>
/// A catalogue delivered while "Main" runs, as a live edit of the database would: the scene stays,
/// the level on screen goes on, and the lists show the new packs where they stand.
/// </summary>
public sealed class LiveCatalogueTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    /// <summary>The starter's English packs, edited, delivered at their path.</summary>
    private static void Deliver(MainRun run, Action<JsonArray> edit)
    {
        var tree = JsonNode.Parse(File.ReadAllText(Path.Combine(TestContent.ContentDirectory(), "database.json")))!;
        var packs = tree["localizable_levels"]!["en"]!.AsArray();
        edit(packs);
        run.Runtime.Database().Set(LevelsManager.PathPrefix + "en", TestContent.Value(packs.ToJsonString()));
        run.Run(1);
    }

    private static void Rename(JsonArray packs, int index, string name) => packs[index]!["packDisplayName"] = name;

    /// <summary>Level 3 started after 1 and 2, and one of its words found.</summary>
    private static (LevelBot Bot, GameManager Game) PlayingLevel3(MainRun run)
    {
        var game = run.Scene.Game;
        var bot = new LevelBot(run.Runtime, run.Scene.LevelScreen);
        run.Complete(1, 2);
        game.StartLevel(0, 2);
        bot.ClosePopups();
        bot.Settle();
        var word = bot.Controller.SelectableWords.First(w => w.word.ToString() != "SUN");
        bot.Drag([.. Enumerable.Range(0, word.word.Count).Select(word.GetCell)]);
        bot.Settle();
        Assert.Single(bot.Controller.ActiveSaveData!.foundLevelWords);
        return (bot, game);
    }

    [Fact]
    public void Renaming_pack_7_while_level_3_is_played_leaves_the_level_and_its_progress_on_screen()
    {
        using var run = MainRun.Start(data.Path);
        var scene = run.Scene;
        var (bot, game) = PlayingLevel3(run);
        var level = bot.Controller.ActiveLevel;
        var progress = game.ActiveSaveDataLevelEmotion;
        var oldPacks = game.PackInfos;

        Deliver(run, packs => Rename(packs, 6, "Far Away"));

        Assert.Same(scene, run.Scene);
        Assert.NotSame(oldPacks, game.PackInfos);
        Assert.Equal("Far Away", game.PackInfos[6].displayName);
        Assert.Equal(GameIds.GameScreenId, scene.Screens.CurrentScreenId);
        Assert.Same(level, bot.Controller.ActiveLevel);
        Assert.Same(progress, game.ActiveSaveDataLevelEmotion);
        Assert.Single(bot.Controller.ActiveSaveData!.foundLevelWords);
        Assert.False(game.ActiveLevelOutdated);

        // The active pack is the new catalogue's; the level's word message still comes, and it finishes as level 3.
        Assert.Same(game.PackInfos[0], game.ActivePackInfo);
        bot.PlayLevel();
        Assert.Equal("Good morning, sunshine!", scene.LevelScreen.CompletePanel.messageText.Text);
        Assert.Equal([1, 2, 3], game.CompletedLevels);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_changed_level_3_is_finished_as_it_was_and_the_game_goes_on_with_the_new_catalogue()
    {
        using var run = MainRun.Start(data.Path);
        var scene = run.Scene;
        var (bot, game) = PlayingLevel3(run);
        var level = bot.Controller.ActiveLevel!;

        Deliver(run, packs => packs[0]!["levelsData"]![2] = new JsonArray("Night", "M;O;O;N", "S;T;A;R"));

        Assert.Same(scene, run.Scene);
        Assert.Same(level, bot.Controller.ActiveLevel);
        Assert.True(game.ActiveLevelOutdated);
        Assert.Single(bot.Controller.ActiveSaveData!.foundLevelWords);

        bot.PlayLevel();
        Assert.Equal([1, 2, 3], game.CompletedLevels);
        bot.Continue();
        Assert.Same(game.PackInfos[0].LevelDatas[3], game.ActiveAbstractLevelData);
        Assert.False(game.ActiveLevelOutdated);

        // Played again from the list, level 3 is the new one, from the start.
        Assert.True(game.GetPackAndLevel(3, out var pack, out var changed));
        game.StartLevel(pack, changed);
        run.Run(2);
        Assert.Equal(["MOON", "STAR"], bot.Controller.ActiveLevel!.Words.Select(w => w.ToString()));
        Assert.Empty(bot.Controller.ActiveSaveData!.foundLevelWords);
        Assert.Empty(run.Errors);
    }

    /// <summary>(the edit, whether "New levels arrived" is shown) while level 3 is played.</summary>
    public static TheoryData<string, bool> Banners => new()
    {
        { "rename", false },
        { "change level 3", true },
        { "add a pack", true },
    };

    [Theory]
    [MemberData(nameof(Banners))]
    public void The_banner_says_new_levels_arrived_only_when_the_level_changed_or_levels_were_added(string edit, bool shown)
    {
        using var run = MainRun.Start(data.Path);
        var banner = run.Scene.NewLevels;
        PlayingLevel3(run);

        Deliver(run, packs =>
        {
            switch (edit)
            {
                case "rename":
                    Rename(packs, 6, "Far Away");
                    break;
                case "change level 3":
                    packs[0]!["levelsData"]![2] = new JsonArray("Night", "M;O;O;N", "S;T;A;R");
                    break;
                default:
                    packs.Add(JsonNode.Parse("""{"packDisplayName": "More", "amount_of_completed_levels_to_open": 120, "levelsData": [["Pets", "C;A;T", "D;O;G"]]}"""));
                    break;
            }
        });

        Assert.Equal(shown, banner.Shown);
        if (shown)
        {
            Assert.Equal("New levels arrived", banner.Text.Text);
            run.Run(NewLevelsBanner.ShownSeconds + 1);
            Assert.False(banner.Shown);
        }

        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData("de", "Neue Level sind da")]
    [InlineData("fr", "De nouveaux niveaux sont arrivés")]
    public void The_banner_is_in_the_players_language(string language, string text)
    {
        using var run = MainRun.Start(data.Path);
        run.UseLanguage(language);
        run.Run(0.5);
        var tree = JsonNode.Parse(File.ReadAllText(Path.Combine(TestContent.ContentDirectory(), "database.json")))!;
        var packs = tree["localizable_levels"]![language]!.AsArray();
        packs.Add(packs[0]!.DeepClone());

        run.Runtime.Database().Set(LevelsManager.PathPrefix + language, TestContent.Value(packs.ToJsonString()));
        run.Run(1);

        Assert.True(run.Scene.NewLevels.Shown);
        Assert.Equal(text, run.Scene.NewLevels.Text.Text);
    }

    [Fact]
    public void The_pack_and_level_lists_show_the_new_packs_without_a_reload()
    {
        using var run = MainRun.Start(data.Path);
        var scene = run.Scene;
        run.ShowScreen(GameIds.PackListScreenId);
        PackListItem Row(int index) => scene.PackList.Rows.Single(r => r.Index == index);

        Deliver(run, packs => Rename(packs, 0, "Baby Steps"));

        Assert.Same(scene, run.Scene);
        Assert.Equal(GameIds.PackListScreenId, scene.Screens.CurrentScreenId);
        Assert.Equal("BABY STEPS", Row(0).packNameText.Text);
        Assert.Same(run.Scene.Game.PackInfos[0], Row(0).packInfo);

        // With the first pack's levels open, a pack inserted before it moves another pack into its row.
        run.Tap(Row(0).openPackButton, 2.5);
        var levels = scene.Screens.Get<LevelListScreenForLevels>(GameIds.LevelListScreenId);
        Assert.Equal("BABY STEPS", levels.TitleText.Text);

        Deliver(run, packs => packs.Insert(0, JsonNode.Parse("""{"packDisplayName": "Warm Up", "levelsData": [["Pets", "C;A;T", "D;O;G"]]}""")));

        Assert.Same(scene, run.Scene);
        Assert.Equal(GameIds.LevelListScreenId, scene.Screens.CurrentScreenId);
        Assert.Equal("WARM UP", levels.TitleText.Text);
        Assert.Equal("1 - 1", levels.RangeText.Text);
        Assert.Same(run.Scene.Game.PackInfos[0], levels.Pack);
        Assert.Single(levels.ShownItems);
        Assert.Empty(run.Errors);
    }
}
