using Glyphfall.Content;
using Glyphfall.Platform;
using Glyphfall.State;

namespace Glyphfall.Tests.State;

public sealed class GameManagerTests : IDisposable
{
    private readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData(false, "game")]
    [InlineData(true, "game_question")]
    public void A_fresh_install_starts_the_first_level_one_frame_after_the_start_on_the_screen_of_its_kind(bool question, string screen)
    {
        var packs = Packs.Standard();
        if (question)
        {
            packs[0].levelFiles.Insert(0, Packs.Question());
        }

        using var run = GameWorld.Start(dir.Path, "en", packs);
        var game = run.Game;
        Assert.True(game.IsFirstGame);
        Assert.Equal(100, game.NumCoins);
        Assert.Equal(new Dictionary<string, int> { ["letter"] = 2, ["tile"] = 1, ["shuffle"] = 3 }, game.HintAmounts);
        Assert.Equal((1, 1), (run.Emoji.InitializeCount, run.Question.InitializeCount));
        Assert.Equal([100], run.Services.CoinTexts);
        Assert.Equal(["main"], run.ShownScreens);

        run.Runtime.Tick(0.016);

        Assert.Equal(["main", screen], run.ShownScreens);
        Assert.Equal(screen, run.Screens.CurrentScreenId);
        var controller = question ? run.Question : run.Emoji;
        var (level, progress) = Assert.Single(controller.Setups);
        Assert.Equal(1, level.LevelNumber);
        Assert.Same(game.ActiveSaveDataLevelEmotion, progress);
        Assert.Same(packs[0], game.ActivePackInfo);
        Assert.Equal(2, game.NumLevelsTillNextAd);
        var start = Assert.Single(run.Analytics.Events, e => e.Name == AnalyticsNames.EventLevelStart);
        Assert.Equal([AnalyticsParameter.Of("pack_index", 0), AnalyticsParameter.Of("level_number", 1)], start.Parameters);

        run.Runtime.Tick(0.016);
        Assert.Equal(2, run.ShownScreens.Count);
    }

    [Fact]
    public void While_it_lives_the_game_manager_is_the_single_instance_and_the_theme_shops_coin_wallet()
    {
        using var run = GameWorld.Start(dir.Path, "en", Packs.Standard());
        Assert.Same(run.Game, GameManager.Instance);
        var wallet = run.Runtime.FindSingle<Glyphfall.State.ICoinWallet>();
        Assert.NotNull(wallet);
        Assert.Same(run.Game, wallet);

        wallet.AddCoins(-30, "theme");
        Assert.Equal(70, run.Game.NumCoins);

        run.Game.Destroy();
        Assert.Null(run.Runtime.FindSingle<Glyphfall.State.ICoinWallet>());
        Assert.True(run.Game.IsDestroyed);
        Assert.False(run.Game.IsActive);
    }

    [Fact]
    public void The_game_state_plays_the_catalogue_s_own_levels_and_numbers_nothing_again()
    {
        var packs = Packs.Numbered(Packs.Standard());
        var built = packs.Select(p => p.LevelDatas.ToList()).ToList();

        using var run = GameWorld.Start(dir.Path, "en", packs);

        var game = run.Game;
        Assert.Equal(built.Count, game.LevelDatas.Count);
        for (var i = 0; i < built.Count; i++)
        {
            Assert.Equal(built[i], game.LevelDatas[i], ReferenceEqualityComparer.Instance);
            Assert.Equal(built[i], packs[i].LevelDatas, ReferenceEqualityComparer.Instance);
        }

        Assert.True(game.GetPackAndLevel(5, out var pack, out var level));
        Assert.Same(packs[1], pack);
        Assert.Same(built[1][0], level);
    }

    [Fact]
    public void Levels_are_numbered_across_packs_and_found_by_their_number()
    {
        var packs = new List<PackInfo>
        {
            Packs.Pack(0, [.. Enumerable.Range(0, 9).Select(_ => Packs.Emoji("A;B")), Packs.Question()]),
            Packs.Pack(0, [.. Enumerable.Range(0, 5).Select(_ => Packs.Emoji("C;D"))]),
        };
        using var run = GameWorld.Start(dir.Path, "en", packs);
        var game = run.Game;

        Assert.Equal((1, 10), (packs[0].FromLevelNumber, packs[0].ToLevelNumber));
        Assert.Equal((11, 15), (packs[1].FromLevelNumber, packs[1].ToLevelNumber));
        Assert.Equal([10, 5], game.LevelDatas.Select(l => l.Count));
        Assert.IsType<LevelQuestionData>(game.LevelDatas[0][9]);
        Assert.Equal(Enumerable.Range(1, 15), game.LevelDatas.SelectMany(l => l).Select(l => l.LevelNumber));

        Assert.True(game.GetPackAndLevel(11, out var pack, out var level));
        Assert.Same(packs[1], pack);
        Assert.Same(packs[1].LevelDatas[0], level);
        Assert.True(game.GetPackAndLevel(10, out pack, out _));
        Assert.Same(packs[0], pack);
        foreach (var outside in (int[])[0, 16, -1])
        {
            Assert.False(game.GetPackAndLevel(outside, out pack, out level));
            Assert.Null(pack);
            Assert.Null(level);
        }
    }

    [Fact]
    public void The_next_level_is_the_first_open_one_not_completed_and_a_closed_pack_is_skipped()
    {
        var packs = new List<PackInfo>
        {
            Packs.Pack(0, [.. Enumerable.Range(0, 10).Select(_ => Packs.Emoji("A;B"))]),
            Packs.Pack(12, Packs.Emoji("C;D"), Packs.Emoji("E;F")),
        };
        using var run = GameWorld.Start(dir.Path, "en", packs);
        var game = run.Game;
        run.Runtime.Tick(0.016);
        run.ShownScreens.Clear();

        game.LevelCompleted(game.LevelDatas[0][0]);
        game.LevelCompleted(game.LevelDatas[0][2]);
        Assert.Equal(2, game.GetNextLevel());

        foreach (var level in game.LevelDatas[0])
        {
            game.LevelCompleted(level);
        }

        Assert.Equal(0, game.GetNextLevel());
        game.StartNextLevel();
        Assert.Empty(run.ShownScreens);
    }

    [Fact]
    public void Every_level_not_completed_is_locked_including_the_next_one_to_play()
    {
        using var run = GameWorld.Start(dir.Path, "en", Packs.Standard());
        var game = run.Game;
        game.LevelCompleted(game.LevelDatas[0][0]);

        Assert.False(game.IsLevelLocked(1));
        Assert.Equal(2, game.GetNextLevel());
        Assert.True(game.IsLevelLocked(2));
        Assert.True(game.IsLevelLocked(6));
    }

    [Fact]
    public void Completing_a_level_records_it_once_and_clears_its_progress_for_a_replay()
    {
        using var run = GameWorld.Start(dir.Path, "en", Packs.Standard());
        var game = run.Game;
        var emojiLevel = (LevelEmotionData)game.LevelDatas[0][0];
        var emoji = game.GetEmotionLevelSaveData(emojiLevel);
        emoji.foundLevelWords.Add(Words.Of("C;A;T"));
        emoji.foundExtraWords.Add(Words.Of("A;C;T"));
        emoji.letterHints[Words.Of("D;O;G")] = 1;
        emoji.tileHints[Words.Of("D;O;G")] = 1;
        emoji.boardData = Boards.FromRows("D O G");
        var questionLevel = (LevelQuestionData)game.LevelDatas[0][3];
        var question = game.GetQuestionLevelSaveData(questionLevel);
        question.selectedTiles.Add("C");
        question.playBoard.Add(["C"]);
        question.letterHints.Add("C");

        Assert.True(game.LevelCompleted(emojiLevel));
        Assert.False(game.LevelCompleted(emojiLevel));
        Assert.True(game.LevelCompleted(questionLevel));

        Assert.Equal([1, 4], game.CompletedLevels);
        Assert.Empty(emoji.foundLevelWords);
        Assert.Empty(emoji.letterHints);
        Assert.Empty(emoji.tileHints);
        Assert.Null(emoji.boardData);
        Assert.Single(emoji.foundExtraWords);
        Assert.Equal(2, emoji.wordsInLevel.Count);
        Assert.Empty(question.selectedTiles);
        Assert.Empty(question.playBoard);
        Assert.Empty(question.letterHints);
    }

    [Fact]
    public void Without_the_flow_the_game_state_raises_its_events_and_shows_and_plays_nothing()
    {
        using var run = GameWorld.Start(dir.Path, "en", Packs.Standard(), flow: false);
        var game = run.Game;
        var events = new List<string>();
        game.LevelStarted += level => events.Add($"started {level.LevelNumber}");
        game.LevelFinished += (level, first) => events.Add($"finished {level.LevelNumber} {first}");
        game.HintRefused += id => events.Add($"refused {id}");
        game.HintUsed += id => events.Add($"used {id}");
        game.CoinsChanged += coins => events.Add($"coins {coins}");
        game.GameCleared += () => events.Add("cleared");
        run.Runtime.Tick(0.016);

        game.UseHint("tile");
        game.UseHint("tile");
        game.Wallet.Restore(10);
        game.UseHint("tile");
        game.AddCoins(5, "gift");
        game.LevelCompleted(game.LevelDatas[0][0]);
        game.LevelCompleted(game.LevelDatas[0][0]);
        game.ClearGame();

        Assert.Equal(
            ["started 1", "used tile", "coins 50", "used tile", "refused tile", "coins 15", "finished 1 True", "finished 1 False", "cleared"],
            events);
        Assert.Equal(["main"], run.ShownScreens);
        Assert.Empty(run.Popups.activePopups);
        Assert.Empty(run.PlayedSounds);
    }

    [Fact]
    public void A_hint_without_stock_and_without_enough_coins_opens_not_enough_coins_and_charges_nothing()
    {
        using var run = StartedRun();
        var game = run.Game;
        game.AddHint("letter", -2);
        game.Wallet.Restore(24);

        game.UseHint("letter");

        Assert.Equal([run.NotEnoughCoins], run.Popups.activePopups);
        Assert.Empty(run.Emoji.HintsAsked);
        Assert.Equal(24, game.NumCoins);
        Assert.Equal(0, game.HintAmounts["letter"]);
        Assert.Empty(run.PlayedSounds);
    }

    [Fact]
    public void A_hint_without_stock_is_paid_in_coins_once_the_controller_applied_it()
    {
        using var run = StartedRun();
        var game = run.Game;
        game.AddHint("letter", -2);
        game.Wallet.Restore(25);
        var updates = new List<string>();
        game.OnHintAmountUpdated += updates.Add;
        run.ClearAnalytics();

        game.UseHint("letter");

        Assert.Equal(["letter"], run.Emoji.HintsAsked);
        Assert.Equal(0, game.NumCoins);
        Assert.Equal(0, game.HintAmounts["letter"]);
        var spend = Assert.Single(run.Events);
        Assert.Equal(AnalyticsNames.EventSpendVirtualCurrency, spend.Name);
        Assert.Equal(
            [AnalyticsParameter.Of("place", "letter"), AnalyticsParameter.Of("amount_before", 25), AnalyticsParameter.Of("new_amount", -25)],
            spend.Parameters);
        Assert.Equal(["letter"], updates);
        Assert.Equal(["hint_used"], run.PlayedSounds);
        Assert.Equal(0, run.Services.CoinTexts[^1]);
    }

    [Theory]
    [InlineData("letter", true, 1)]
    [InlineData("tile", true, 0)]
    [InlineData("shuffle", true, 2)]
    [InlineData("shuffle", false, 3)]
    public void A_hint_from_stock_is_charged_only_when_the_controller_applied_it(string hint, bool applies, int stockAfter)
    {
        using var run = StartedRun();
        run.Emoji.AppliesHints = applies;
        var coins = run.Game.NumCoins;

        run.Game.UseHint(hint);

        Assert.Equal([hint], run.Emoji.HintsAsked);
        Assert.Equal(stockAfter, run.Game.HintAmounts[hint]);
        Assert.Equal(coins, run.Game.NumCoins);
        Assert.Equal(applies ? ["hint_used"] : [], run.PlayedSounds);
    }

    [Fact]
    public void Hints_go_to_the_controller_of_the_level_being_played()
    {
        using var run = StartedRun();
        run.Game.StartLevel(0, 3);

        run.Game.UseHint("letter");

        Assert.Equal(["letter"], run.Question.HintsAsked);
        Assert.Empty(run.Emoji.HintsAsked);
    }

    [Fact]
    public void Unknown_hint_ids_are_logged_and_change_nothing()
    {
        using var run = StartedRun();
        run.Game.hintInfos.Add(new HintInfo { id = "magic", startAmount = 1 });

        run.Game.UseHint("nope");
        run.Game.AddHint("nope", 3);
        run.Game.UseHint("magic");

        Assert.Equal(
            [
                "[GameManager] There is no hint with the given hint id: nope",
                "[GameManager] AddHint: Unknown hint id: nope",
                "[GameManager] UseHint: Unknown hint id: magic",
            ],
            run.Errors);
        Assert.False(run.Game.HintAmounts.ContainsKey("nope"));
    }

    [Fact]
    public void A_configured_hint_kind_the_game_cannot_apply_is_refused_before_it_is_priced()
    {
        using var run = StartedRun();
        run.Game.hintInfos.Add(new HintInfo { id = "magic", startAmount = 0, cost = 1_000_000 });
        var refused = new List<string>();
        run.Game.HintRefused += refused.Add;

        run.Game.UseHint("magic");

        // Not "not enough coins" for a hint that does not exist.
        Assert.Empty(refused);
        Assert.Equal(["[GameManager] UseHint: Unknown hint id: magic"], run.Errors);
    }

    [Theory]
    [InlineData(40, AnalyticsNames.EventEarnVirtualCurrency)]
    [InlineData(0, AnalyticsNames.EventSpendVirtualCurrency)]
    [InlineData(-30, AnalyticsNames.EventSpendVirtualCurrency)]
    public void Coins_report_the_change_not_the_new_balance(int amount, string eventName)
    {
        using var run = StartedRun();
        run.ClearAnalytics();

        run.Game.AddCoins(amount, "gift");

        var e = Assert.Single(run.Events);
        Assert.Equal(eventName, e.Name);
        Assert.Equal([AnalyticsParameter.Of("place", "gift"), AnalyticsParameter.Of("amount_before", 100), AnalyticsParameter.Of("new_amount", amount)], e.Parameters);
        Assert.Equal(100 + amount, run.Game.NumCoins);
        Assert.Equal(100 + amount, run.Services.CoinTexts[^1]);
    }

    [Fact]
    public void Animated_coins_fly_from_the_old_to_the_new_balance_without_an_event()
    {
        using var run = StartedRun();
        run.ClearAnalytics();

        run.Game.AddCoinsAnimate(15, new Glyphfall.Engine.RectF(0, 0, 10, 10), 0.5f);

        Assert.Equal([(100, 115)], run.Services.CoinAnimations);
        Assert.Equal(115, run.Game.NumCoins);
        Assert.Empty(run.Events);
    }

    [Theory]
    [InlineData(8, "A;B;C;D;E", 3, true)]
    [InlineData(8, "A;B;C;D;E;F;G;H;I;J;K;L;M;N;O;P;Q;R;S;T;U;V;W;X;Y", 3, true)]
    [InlineData(2, "🐟;A;B", 5, false)]
    public void Extra_word_letters_pay_one_reward_when_they_reach_the_amount(int before, string word, int after, bool rewarded)
    {
        using var run = StartedRun();
        var game = run.Game;
        game.NumExtraWordLettersFound = before;
        var seen = new List<int>();
        game.OnExtraWordFound += () => seen.Add(game.NumExtraWordLettersFound);

        game.ExtraWordFound(Words.Of(word));

        Assert.Equal([before + Words.Of(word).Count], seen);
        Assert.Equal(after, game.NumExtraWordLettersFound);
        Assert.Equal(rewarded ? 110 : 100, game.NumCoins);
        Assert.Equal(rewarded ? [(100, 110)] : [], run.Services.ExtraWordAnimations);
    }

    [Fact]
    public void Clearing_the_game_restarts_the_language_keeps_the_coins_and_replays_level_one_on_the_game_screen()
    {
        using var run = StartedRun();
        var game = run.Game;
        game.LevelCompleted(game.LevelDatas[0][0]);
        game.GetEmotionLevelSaveData((LevelEmotionData)game.LevelDatas[0][1]).foundLevelWords.Add(Words.Of("S;U;N"));
        game.AddHint("tile", 5);
        game.AddCoins(50, "gift");
        var cleared = 0;
        game.ClearGameAction += () => cleared++;
        run.Emoji.Setups.Clear();

        game.ClearGame();

        Assert.Equal(1, cleared);
        Assert.Empty(game.CompletedLevels);
        Assert.Equal(new Dictionary<string, int> { ["letter"] = 2, ["tile"] = 1, ["shuffle"] = 3 }, game.HintAmounts);
        Assert.Equal(150, game.NumCoins);
        Assert.Equal(1, Assert.Single(run.Emoji.Setups).Level.LevelNumber);
        Assert.Equal([1], game.levelSaveDatas.Keys);
    }

    [Fact]
    public void A_first_visit_of_a_language_starts_its_levels_and_hints_over_but_keeps_the_shared_coins()
    {
        File.WriteAllText(dir.File("save.json"), "{\"game_manager\":{\"etc_languages\":{\"en\":{\"completed_levels\":[1],\"hint_amounts\":[],\"level_save_data\":[],\"total_levels_amount\":6}},\"num_coins\":321,\"num_levels_till_next_ad\":-2,\"extra_letters\":7}}");

        using var run = GameWorld.Start(dir.Path, "de", Packs.Standard());
        run.Runtime.Tick(0.016);

        var game = run.Game;
        Assert.False(game.IsFirstGame);
        Assert.Equal(["main"], run.ShownScreens);
        Assert.Empty(game.CompletedLevels);
        Assert.Equal(321, game.NumCoins);
        Assert.Equal(7, game.NumExtraWordLettersFound);
        Assert.Equal(3, game.NumLevelsTillNextAd);
        Assert.Equal(new Dictionary<string, int> { ["letter"] = 2, ["tile"] = 1, ["shuffle"] = 3 }, game.HintAmounts);
    }

    [Fact]
    public void A_hint_kind_the_loaded_save_does_not_list_starts_at_its_start_amount()
    {
        File.WriteAllText(dir.File("save.json"), "{\"game_manager\":{\"etc_languages\":{\"en\":{\"completed_levels\":[],\"hint_amounts\":[{\"key\":\"letter\",\"value\":9}],\"level_save_data\":[],\"total_levels_amount\":6}},\"num_coins\":5,\"num_levels_till_next_ad\":1,\"extra_letters\":0}}");

        using var run = GameWorld.Start(dir.Path, "en", Packs.Standard());
        run.Game.Wallet.Restore(0);
        run.Game.UseHint("tile");

        Assert.Equal(new Dictionary<string, int> { ["letter"] = 9, ["tile"] = 0, ["shuffle"] = 3 }, run.Game.HintAmounts);
        Assert.Empty(run.Popups.activePopups);
    }

#if DEBUG
    [Fact]
    public void The_debug_switches_unlock_levels_make_hints_free_and_set_the_start_in_a_debug_build()
    {
        using var run = GameWorld.Start(dir.Path, "en", Packs.Standard(), g =>
        {
            g.disableLevelLocking = true;
            g.freeHints = true;
            g.startOnLevel = 3;
            g.startWithCoins = 999;
        });
        var game = run.Game;
        run.Runtime.Tick(0.016);
        game.AddHint("tile", -1);

        game.UseHint("tile");

        Assert.False(game.IsLevelLocked(5));
        Assert.Equal(-1, game.HintAmounts["tile"]);
        Assert.Equal(999, game.NumCoins);
        Assert.Equal([2], game.CompletedLevels);
    }
#endif

    // A fresh game whose first level (an emoji level) has started.
    private GameWorld StartedRun()
    {
        var run = GameWorld.Start(dir.Path, "en", Packs.Standard());
        run.Runtime.Tick(0.016);
        return run;
    }
}
