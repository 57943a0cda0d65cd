using Glyphfall.Content;
using Glyphfall.Grid;
using Glyphfall.Tests.Startup;
using Glyphfall.Tests.State;
using Glyphfall.Tests.UI;
using Glyphfall.UI;

namespace Glyphfall.Tests.Grid;

public sealed class LevelCompleteHandlerTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly GameWorld run;
    private readonly LevelCompleteHandler panel;
    private readonly Popup bonus;
    private int continues;

    public LevelCompleteHandlerTests()
    {
        // A pack of ten levels and one of two.
        List<PackInfo> packs =
        [
            Packs.Pack(0, [.. Enumerable.Range(0, 10).Select(i => Packs.Emoji("C;A;T"))]),
            Packs.Pack(0, Packs.Emoji("D;O;G"), Packs.Emoji("O;W;L")),
        ];
        run = GameWorld.Start(dir.Path, "en", packs);
        bonus = run.Popups.Add(GameIds.BonusGamePopupId, new Popup("bonus_game"));
        panel = run.Root.AddChild(new LevelCompleteHandler { fadeInAnimDuration = 0.5f, progressBarAnimDuration = 0.5f });
        panel.ContinueClicked += () => continues++;
        run.Runtime.Tick(0.016);
    }

    private List<PackInfo> PackList => run.Game.PackInfos;

    public void Dispose()
    {
        run.Dispose();
        dir.Dispose();
    }

    /// <summary>Plays level <paramref name="index"/> of a pack to its end, as the controller does, and shows the panel.</summary>
    private void Complete(int pack, int index)
    {
        var level = PackList[pack].LevelDatas[index];
        run.Game.StartLevel(PackList[pack], level);
        panel.Hide();
        panel.ShowLevelComplete(run.Game.LevelCompleted(level));
    }

    private void CompleteQuietly(int pack, params int[] indexes)
    {
        foreach (var i in indexes)
        {
            run.Game.LevelCompleted(PackList[pack].LevelDatas[i]);
        }
    }

    private List<(float Opacity, bool Interactive, float Bar)> Trace(int frames)
    {
        var trace = new List<(float, bool, float)>();
        for (var i = 0; i < frames; i++)
        {
            run.Runtime.Tick(0.25);
            trace.Add((panel.Opacity, panel.IsInteractive, panel.rewardProgressSlider.Value));
        }

        return trace;
    }

    [Fact]
    public void A_first_completion_fades_the_panel_in_then_moves_the_bar_up_one_level_of_the_pack()
    {
        CompleteQuietly(0, 0, 1, 2, 3);

        Complete(0, 4);

        // The pack's reward is named with the progress towards it; nothing shows as paid yet.
        Assert.Equal("Pack reward 50 · 5 / 10", panel.rewardProgressText.Text);
        Assert.True(panel.rewardProgressSlider.Active);
        Assert.False(panel.coinContainer.Active);
        Assert.Equal((0f, false, 0.4f), (panel.Opacity, panel.IsInteractive, panel.rewardProgressSlider.Value));
        Assert.Equal([(0.5f, false, 0.4f), (1f, true, 0.45f), (1f, true, 0.5f), (1f, true, 0.5f)], Trace(4));
        Assert.Empty(run.Services.CoinAnimations);
        Assert.Empty(run.Popups.activePopups);
    }

    [Fact]
    public void A_replay_only_fades_the_panel_in()
    {
        CompleteQuietly(0, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9);

        Complete(0, 9);

        Assert.False(panel.rewardProgressSlider.Active);
        Assert.Equal([(0.5f, false), (1f, true)], Trace(2).Select(t => (t.Opacity, t.Interactive)));
        run.Runtime.Run(3);
        Assert.Empty(run.Services.CoinAnimations);
        Assert.Empty(run.Popups.activePopups);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, 9)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, 0)]
    public void Finishing_the_pack_pays_its_reward_once_from_the_coin_marker_and_then_opens_the_bonus_game(int[] before, int last)
    {
        CompleteQuietly(0, before);
        var coins = run.Game.NumCoins;

        Complete(0, last);

        Assert.Equal("Pack reward 50 · 10 / 10", panel.rewardProgressText.Text);
        Assert.Equal("+50", panel.coinAmountText.Text);
        Assert.True(panel.coinContainer.Active);
        Assert.Equal(0.9f, panel.rewardProgressSlider.Value, 5);
        Assert.Equal([(coins, coins + 50)], run.Services.CoinAnimations);
        Assert.Equal(coins + 50, run.Game.NumCoins);

        // The coins leave after the fade-in and the bar (1 s), the coin group fading out over 0.5 s.
        run.Runtime.Tick(0.5);
        run.Runtime.Tick(0.5);
        Assert.Equal(1f, panel.rewardProgressSlider.Value, 5);
        Assert.Equal(1f, panel.coinContainer.Group!.Opacity);
        run.Runtime.Tick(0.25);
        Assert.Equal(0.5f, panel.coinContainer.Group!.Opacity, 3);
        Assert.Empty(run.Popups.activePopups);
        run.Runtime.Tick(0.25);
        Assert.False(panel.coinContainer.Active);
        Assert.Equal([bonus], run.Popups.activePopups);

        // Playing the last level again pays nothing.
        Complete(0, last);
        run.Runtime.Run(3);
        Assert.Single(run.Services.CoinAnimations);
        Assert.Equal(coins + 50, run.Game.NumCoins);
    }

    [Fact]
    public void The_next_packs_last_level_shows_its_coins_again_after_a_pack_reward_faded_them()
    {
        CompleteQuietly(0, 0, 1, 2, 3, 4, 5, 6, 7, 8);
        Complete(0, 9);
        run.Runtime.Run(2);
        Assert.False(panel.coinContainer.Active);

        Complete(1, 0);
        Assert.Equal("Pack reward 50 · 1 / 2", panel.rewardProgressText.Text);
        Assert.False(panel.coinContainer.Active);
        run.Runtime.Run(2);

        Complete(1, 1);
        Assert.True(panel.coinContainer.Active);
        Assert.Equal(1f, panel.coinContainer.Group!.Opacity);
        Assert.Equal("+50", panel.coinAmountText.Text);
    }

    [Theory]
    [InlineData(false, 0, false, "")]
    [InlineData(false, 30, true, "+30")]
    [InlineData(true, 30, true, "+30")]
    public void Only_coins_paid_now_show_beside_the_coin(bool first, int levelReward, bool shown, string text)
    {
        CompleteQuietly(0, 0);
        if (!first)
        {
            CompleteQuietly(0, 1);
        }

        var level = PackList[0].LevelDatas[1];
        run.Game.StartLevel(PackList[0], level);
        panel.ShowLevelComplete(run.Game.LevelCompleted(level), levelReward);

        Assert.Equal((shown, text), (panel.coinContainer.Active, panel.coinAmountText.Text));
        Assert.Equal(first ? "Pack reward 50 · 2 / 10" : string.Empty, panel.rewardProgressText.Text);
    }

    [Fact]
    public void A_message_shows_alone_over_the_dim_and_the_card_follows_below_it_on_the_next_call()
    {
        var seconds = panel.ShowMessage("Good morning, sunshine!");

        Assert.Equal(panel.fadeInAnimDuration + LevelCompleteHandler.ReadingSeconds("Good morning, sunshine!"), seconds, 4);
        Assert.True(panel.MessageShown);
        Assert.Equal("Good morning, sunshine!", panel.messageText.Text);
        run.Runtime.Tick(0.5);
        Assert.Equal((1f, 0f, false), (panel.Opacity, panel.CardOpacity, panel.IsInteractive));

        var level = PackList[0].LevelDatas[0];
        run.Game.StartLevel(PackList[0], level);
        panel.ShowLevelComplete(run.Game.LevelCompleted(level));
        run.Runtime.Tick(0.25);
        run.Runtime.Tick(0.25);
        Assert.Equal((1f, 1f, true, true), (panel.Opacity, panel.CardOpacity, panel.IsInteractive, panel.MessageShown));

        // The next level starts clean.
        panel.Hide();
        Assert.False(panel.MessageShown);
        Assert.Equal(1f, panel.CardOpacity);
    }

    [Fact]
    public void The_continue_button_answers_only_once_the_panel_has_faded_in()
    {
        Complete(0, 0);
        Assert.False(panel.continueButton.IsInteractive);

        run.Runtime.Tick(0.25);
        Pointer.Tap(run.Runtime, panel.continueButton);
        Assert.Equal(0, continues);

        run.Runtime.Tick(0.25);
        Pointer.Tap(run.Runtime, panel.continueButton);
        Assert.Equal(1, continues);
    }

    [Fact]
    public void Hiding_the_panel_while_it_fades_in_keeps_it_hidden_and_letting_presses_through()
    {
        Complete(0, 0);
        run.Runtime.Tick(0.25);

        panel.Hide();
        run.Runtime.Run(2);

        Assert.Equal((0f, false), (panel.Opacity, panel.IsInteractive));
        var hit = run.Runtime.Stage.HitTest(Pointer.ScreenPoint(panel.continueButton));
        Assert.True(hit is null || hit.FindAncestor<LevelCompleteHandler>() is null);
    }

    [Fact]
    public void A_pack_finished_while_the_panel_is_off_screen_is_still_paid()
    {
        CompleteQuietly(1, 0);
        var coins = run.Game.NumCoins;
        panel.Active = false;
        var level = PackList[1].LevelDatas[1];
        run.Game.StartLevel(PackList[1], level);

        panel.Parent!.Active = false;
        panel.ShowLevelComplete(run.Game.LevelCompleted(level));

        Assert.Equal(coins + run.Game.PackCompleteReward, run.Game.NumCoins);
    }
}
