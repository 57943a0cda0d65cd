using Glyphfall.Grid;
using Glyphfall.Tests.State;
using Glyphfall.UI;

namespace Glyphfall.Tests.Grid;

/// <summary>What the level-complete card holds, and how tall it is for it: a new pack, a replay.</summary>
public sealed class LevelCompleteCardTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly GameWorld run;
    private readonly LevelCompleteHandler panel;

    public LevelCompleteCardTests()
    {
        // Three levels, then "Nature Walk", which opens after two.
        var first = Packs.Pack(0, Packs.Emoji("C;A;T"), Packs.Emoji("D;O;G"), Packs.Emoji("O;W;L"));
        var second = Packs.Pack(2, Packs.Emoji("B;E;E"), Packs.Emoji("F;O;X"));
        second.displayName = "Nature Walk";
        run = GameWorld.Start(dir.Path, "en", [first, second]);
        run.Popups.Add(GameIds.BonusGamePopupId, new Popup("bonus_game"));
        panel = run.Root.AddChild(new LevelCompleteHandler { fadeInAnimDuration = 0.5f, progressBarAnimDuration = 0.5f });
        run.Runtime.Tick(0.016);
    }

    public void Dispose()
    {
        run.Dispose();
        dir.Dispose();
    }

    private float Complete(int pack, int index, int levelReward = 0)
    {
        var level = run.Game.PackInfos[pack].LevelDatas[index];
        run.Game.StartLevel(run.Game.PackInfos[pack], level);
        panel.Hide();
        panel.ShowLevelComplete(run.Game.LevelCompleted(level), levelReward);
        return panel.CardHeight;
    }

    [Fact]
    public void The_completion_that_opens_a_pack_names_it_once_the_bar_has_moved()
    {
        var before = Complete(0, 0);
        Assert.False(panel.newPackText.Active);
        Assert.Null(panel.OpenedPack);

        // With coins paid too, the card holds every row there is.
        var opening = Complete(0, 1, levelReward: 5);

        Assert.Equal("Nature Walk", panel.OpenedPack?.displayName);
        Assert.True(panel.newPackText.Active);
        Assert.Equal("📦  New pack: Nature Walk", panel.newPackText.Text);
        Assert.True(opening > before, $"the card did not make room for the line: {before} → {opening}");

        // Taller, it grows downwards: its top stays clear of where a message shows above it.
        var card = panel.Find("card")!;
        var message = panel.Find("message_card")!;
        var cardTop = card.AnchoredPosition.Y + (card.SizeDelta.Y / 2f);
        var messageBottom = message.AnchoredPosition.Y - (message.SizeDelta.Y / 2f);
        Assert.True(cardTop <= messageBottom, $"the card's top {cardTop} runs into the message above, whose bottom is {messageBottom}");

        // Clear while the card fades in and the bar moves, then it comes in.
        run.Runtime.Run(0.9);
        Assert.Equal(0f, panel.newPackText.Group!.Opacity);
        run.Runtime.Run(1);
        Assert.Equal(1f, panel.newPackText.Group!.Opacity);

        // The next level opens nothing, and a replay of the opening one says nothing either.
        Complete(0, 2);
        Assert.False(panel.newPackText.Active);
        Complete(0, 1);
        Assert.False(panel.newPackText.Active);
        Assert.Empty(run.Runtime.Errors());
    }

    [Theory]
    // level reward of the replay → the rows between the title and the button
    [InlineData(0)]
    [InlineData(5)]
    public void A_replays_card_is_only_as_tall_as_what_it_shows(int levelReward)
    {
        var first = Complete(0, 0, levelReward);
        var replay = Complete(0, 0, levelReward);

        // The progress rows (text and bar, 80 + 36 and their gaps) are gone, and their room with them.
        Assert.False(panel.rewardProgressSlider.Active);
        Assert.InRange(first - replay, 130, 180);
        Assert.Equal(levelReward > 0, panel.coinContainer.Active);

        // What stays keeps its order: the coins, when paid, sit between the title and the button.
        if (levelReward > 0)
        {
            var coinsY = panel.coinContainer.AnchoredPosition.Y;
            Assert.InRange(coinsY, -(replay / 2f) + 130 + 40, (replay / 2f) - 200);
        }
    }
}
