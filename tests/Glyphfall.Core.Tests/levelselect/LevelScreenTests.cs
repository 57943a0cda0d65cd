using Glyphfall.Content;
using Glyphfall.LevelSelect;
using Glyphfall.Scenes;
using Glyphfall.State;
using Glyphfall.Tests.Home;
using Glyphfall.Tests.Startup;
using Glyphfall.Tests.State;
using Glyphfall.Tests.WordBlock;
using Glyphfall.UI;

namespace Glyphfall.Tests.LevelSelect;

public sealed class LevelScreenTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void A_pack_of_levels_21_to_30_shows_its_range_and_ten_items()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(4, 10)));
        run.OpenPackList();

        var levels = run.OpenPack(2);

        Assert.Equal("PACK 2", levels.TitleText.Text);
        Assert.Equal("21 - 30", levels.RangeText.Text);
        Assert.Equal(Enumerable.Range(21, 10), levels.ShownItems.Select(i => i.abstractLevelData!.LevelNumber));
        Assert.Equal(["Level 21", "Clue 2.0"], [levels.ShownItems[0].levelNumberText.Text, levels.ShownItems[0].levelHintText.Text]);

        // Exactly these ten are in the level grid, in order.
        Assert.Equal(levels.ShownItems, levels.levelListGrid.Children.OfType<LevelListItem>().Where(i => i.Active));
    }

    [Theory]
    // seconds after opening → item → its scale (and opacity): 0 until index × 0.1 s, then linear over 0.3 s
    [InlineData(0.05, 0, 1 / 6.0)]
    [InlineData(0.15, 0, 0.5)]
    [InlineData(0.15, 1, 1 / 6.0)]
    [InlineData(0.15, 2, 0)]
    [InlineData(0.30, 0, 1)]
    [InlineData(0.55, 4, 0.5)]
    [InlineData(0.90, 9, 0)]
    [InlineData(1.05, 9, 0.5)]
    [InlineData(1.30, 9, 1)]
    public void Items_grow_and_fade_in_one_after_another_a_tenth_of_a_second_apart(double seconds, int index, double expected)
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(4, 10)));
        run.OpenPackList();

        // The tap runs the item setup; the frames after it are the clock the items follow.
        var levels = run.OpenPack(2, seconds: 0);
        var steps = (int)Math.Round(seconds * 600);
        for (var i = 0; i < steps; i++)
        {
            run.Runtime.Tick(1.0 / 600);
        }

        var item = levels.ShownItems[index];
        Assert.Equal(expected, item.trToAnim.Scale.X, 2);
        Assert.Equal(expected, item.trToAnim.Scale.Y, 2);
        Assert.Equal(expected, item.groupToAnim.Group!.Opacity, 2);
    }

    [Fact]
    public void In_a_long_pack_the_items_past_the_first_ten_come_in_together_after_a_second()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(2, 50)));
        run.OpenPackList();
        var levels = run.OpenPack(0, seconds: 0);

        run.Run(1.0);
        Assert.All(levels.ShownItems.Skip(10), item => Assert.Equal(0f, item.groupToAnim.Group!.Opacity));
        run.Run(0.4);
        Assert.All(levels.ShownItems, item => Assert.Equal(1f, item.groupToAnim.Group!.Opacity, 3));
    }

    [Fact]
    public void With_less_motion_items_only_fade_in_and_the_lists_do_not_slide()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(2, 4)));
        run.Runtime.Stage.ReduceMotion = true;
        var packs = run.OpenPackList();
        var rest = packs.packListGroup.AnchoredPosition.Y;

        var levels = run.OpenPack(0, seconds: 0);
        Assert.Equal(rest, packs.packListGroup.AnchoredPosition.Y);
        run.Runtime.Tick(0.15);
        Assert.All(levels.ShownItems, item => Assert.Equal(System.Numerics.Vector2.One, item.trToAnim.Scale));
        Assert.InRange(levels.ShownItems[0].groupToAnim.Group!.Opacity, 0.3f, 0.7f);

        run.Scene.Screens.Back();
        Assert.Equal(levels.slide.DownY, levels.levelListGroup.AnchoredPosition.Y);
    }

    [Fact]
    public void Tapping_a_level_starts_it_and_a_completed_level_shows_as_solved_when_going_back()
    {
        using var run = MainRun.Start(data.Path);
        run.OpenPackList();
        var levels = run.OpenPack(0);
        var second = levels.ShownItems[1];
        Assert.Equal("Not solved yet", second.solvedText.Text);

        run.Tap(second.itemButton, seconds: 0.6);
        Assert.Equal(GameIds.GameScreenId, run.CurrentScreen());
        Assert.Equal(2, run.Scene.Game.ActiveAbstractLevelData!.LevelNumber);

        new LevelBot(run.Runtime, run.Scene.LevelScreen).PlayLevel();

        // The back key, as the completion panel lies over the screen's own back button.
        run.Press(Glyphfall.Engine.KeyCode.Escape);
        run.Run();

        Assert.Equal(GameIds.LevelListScreenId, run.CurrentScreen());
        Assert.Same(second, levels.ShownItems[1]);
        Assert.Equal("✓ Solved", second.solvedText.Text);
        Assert.Equal("Not solved yet", levels.ShownItems[2].solvedText.Text);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_question_level_opens_the_question_screen()
    {
        using var run = MainRun.Start(data.Path);
        run.OpenPackList();
        var levels = run.OpenPack(0);

        run.Tap(levels.ShownItems[3].itemButton);

        Assert.Equal(GameIds.GameQuestionScreenId, run.CurrentScreen());
        Assert.IsType<LevelQuestionData>(run.Scene.Game.ActiveAbstractLevelData);
    }

    [Fact]
    public void Replaying_a_completed_level_starts_it_clean_and_pays_its_word_coins_again()
    {
        using var run = MainRun.Start(data.Path, rt => rt.Database().SetTuned("chance_to_get_coins", 100L));
        var game = run.Scene.Game;
        var bot = new LevelBot(run.Runtime, run.Scene.LevelScreen);
        bot.PlayLevel();
        Assert.Contains(1, game.CompletedLevels);

        run.OpenPackList();
        var levels = run.OpenPack(0);
        Assert.Equal("✓ Solved", levels.ShownItems[0].solvedText.Text);
        var coins = game.NumCoins;

        run.Tap(levels.ShownItems[0].itemButton, seconds: 0.6);
        Assert.Equal(1, game.ActiveAbstractLevelData!.LevelNumber);
        Assert.Empty(((SaveDataLevelEmotion)game.ActiveSaveDataLevelEmotion!).foundLevelWords);
        bot.PlayLevel();
        run.Run(3);

        // Every word has its chance of a coin (100 % here), replay or not.
        var words = ((LevelEmotionData)game.ActiveAbstractLevelData).Words.Count;
        Assert.True(run.Scene.LevelScreen.Controller.IsLevelComplete);
        Assert.Equal(coins + (words * CoinsPerWord()), game.NumCoins);
        Assert.Equal([1], game.CompletedLevels);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Replaying_the_last_level_of_a_pack_pays_its_word_coins_but_never_the_pack_reward_again()
    {
        using var run = MainRun.Start(data.Path, rt => rt.Database().SetTuned("chance_to_get_coins", 100L));
        var game = run.Scene.Game;
        var bot = new LevelBot(run.Runtime, run.Scene.LevelScreen);
        var pack = game.PackInfos[0];
        var last = (LevelEmotionData)pack.LevelDatas[^1];
        run.Complete([.. pack.LevelDatas.SkipLast(1).Select(l => l.LevelNumber)]);
        var perLevel = last.Words.Count * CoinsPerWord();

        var before = game.NumCoins;
        game.StartLevel(pack, last);
        bot.PlayLevel();
        run.Run(3);
        Assert.Equal(before + perLevel + game.PackCompleteReward, game.NumCoins);

        var first = game.NumCoins;
        game.StartLevel(pack, last);
        bot.PlayLevel();
        run.Run(3);
        Assert.True(run.Scene.LevelScreen.Controller.IsLevelComplete);
        Assert.Equal(first + perLevel, game.NumCoins);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_tap_tries_an_interstitial_before_the_level_starts()
    {
        using var run = MainRun.Start(data.Path);
        var game = run.Scene.Game;

        // Far enough into the game for adverts (levels 4 to 18), level 3 still to play.
        run.Complete([.. Enumerable.Range(4, game.minCompletedLevelsForAds)]);
        run.OpenPackList();
        var levels = run.OpenPack(0);

        // Due: no level starts left and the time gap over.
        game.NumLevelsTillNextAd = 0;
        game.NextAdAt = 0;
        var adverts = new InterstitialRecorder();
        run.Runtime.Backends.Advertising = adverts;

        run.Tap(levels.ShownItems[2].itemButton);

        Assert.Equal(1, adverts.Shown);
        Assert.Equal(3, game.ActiveAbstractLevelData!.LevelNumber);
        Assert.Equal(GameIds.GameScreenId, run.CurrentScreen());
    }

    private static int CoinsPerWord()
    {
        var value = (int)CoinsPerWordManager.Instance.CoinsPerWordValue;
        Assert.True(value > 0, "the starter content pays no coins per word");
        return value;
    }
}
