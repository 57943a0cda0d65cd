using Glyphfall.Engine;
using Glyphfall.LevelSelect;
using Glyphfall.Tests.Home;
using Glyphfall.Tests.State;
using Glyphfall.UI;

namespace Glyphfall.Tests.LevelSelect;

public sealed class PackListTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    // completed levels, levels the second pack needs → locked, what the row says
    [InlineData(7, 10, true, "3 to unlock")]
    [InlineData(10, 10, false, "")]
    [InlineData(12, 10, false, "")]
    [InlineData(0, 1, true, "1 to unlock")]
    [InlineData(0, 0, false, "")]
    public void A_pack_is_locked_until_enough_levels_are_completed(int completed, int toOpen, bool locked, string unlock)
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(3, 10, 0, toOpen)));
        run.Complete([.. Enumerable.Range(1, completed)]);

        run.OpenPackList();

        var row = run.Row(1);
        Assert.Equal(locked, row.IsLocked);
        Assert.Equal(locked, row.unlockText.Active);
        Assert.Equal(unlock, row.unlockText.Active ? row.unlockText.Text : string.Empty);
        Assert.Equal(locked, row.lockedIcon.Active);
        Assert.Equal(locked, row.lockShadow.Active);
        Assert.Equal(!locked, row.openPackButton.Active);

        // A closed pack looks off but still takes the tap, to say what it needs.
        Assert.True(row.card.IsInteractive);
        Assert.Equal(locked, row.card.LooksDisabled);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData("en", "{0} to unlock")]
    [InlineData("de", "Noch {0} Level")]
    [InlineData("fr", "{0} pour ouvrir")]
    public void A_locked_pack_says_what_it_needs_in_the_players_language(string language, string text)
    {
        using var run = MainRun.Start(data.Path);
        run.UseLanguage(language);
        run.Run(0.5);

        run.OpenPackList();

        var row = run.Row(1);
        Assert.True(row.IsLocked);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, text, PackLock.LevelsToUnlock(run.Scene.Game.PackInfos[1])), row.unlockText.Text);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_row_shows_the_name_in_capitals_the_range_and_the_emoji_when_there_is_one()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(4, 10)));
        run.OpenPackList();

        Assert.Equal("PACK 2", run.Row(2).packNameText.Text);
        Assert.Equal("21 - 30", run.Row(2).levelRangeText.Text);
        Assert.True(run.Row(2).emojiText.Active);
        Assert.Equal("🌱", run.Row(2).emojiText.Text);

        // A pack without an emoji hides the place for it.
        Assert.False(run.Row(1).emojiText.Active);
    }

    [Fact]
    public void A_locked_pack_does_not_open_however_it_is_pressed()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(2, 5, 0, 3)));
        run.OpenPackList();

        run.Tap(run.Row(1).card);
        run.Row(1).OnItemClicked();
        run.Run();

        Assert.Equal(GameIds.PackListScreenId, run.CurrentScreen());
        Assert.Empty(run.PackList().levelListItemPool!.Items);
    }

    [Theory]
    // completed levels, how the player presses the closed pack → what the notice says
    [InlineData(1, "tap", "Complete 2 more levels")]
    [InlineData(2, "tap", "Complete 1 more level")]
    [InlineData(1, "enter", "Complete 2 more levels")]
    public void A_closed_pack_wiggles_when_pressed_and_says_how_many_more_levels_it_needs(int completed, string how, string notice)
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(2, 5, 0, 3)));
        run.Complete([.. Enumerable.Range(1, completed)]);
        var packs = run.OpenPackList();
        var row = run.Row(1);
        Assert.False(packs.LockedNoticeShown);

        if (how == "tap")
        {
            run.Tap(row.card, seconds: 0.1);
        }
        else
        {
            run.Press(KeyCode.Down);
            run.Press(KeyCode.Down);
            run.Press(KeyCode.Enter);
        }

        Assert.True(row.IsWiggling);
        Assert.NotEqual(0f, row.card.AnchoredPosition.X);
        Assert.True(packs.LockedNoticeShown);
        Assert.Equal(notice, packs.LockedNoticeText.Text);
        Assert.Equal(GameIds.PackListScreenId, run.CurrentScreen());

        // The wiggle settles where the card was; the notice goes by itself.
        run.Run(LevelListScreen.NoticeSeconds + 1);
        Assert.False(row.IsWiggling);
        Assert.Equal(0f, row.card.AnchoredPosition.X);
        Assert.False(packs.LockedNoticeShown);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void An_open_pack_shows_how_many_of_its_levels_are_solved_and_a_finished_pack_a_tick()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(3, 3, 0, 0, 5)));
        run.Complete(1, 2, 3, 5);
        run.OpenPackList();

        var (finished, started, closed) = (run.Row(0), run.Row(1), run.Row(2));
        Assert.Equal(("3 / 3", true, 1f), (finished.progressText.Text, finished.finishedMark.Active, finished.progressBar.Value));
        Assert.Equal(("1 / 3", false), (started.progressText.Text, started.finishedMark.Active));
        Assert.Equal(1f / 3, started.progressBar.Value, 3);
        Assert.True(started.progressText.Active);

        // A closed pack says what it needs instead.
        Assert.False(closed.progressText.Active);
        Assert.False(closed.progressBar.Active);
        Assert.False(closed.finishedMark.Active);

        // Back from playing: the counts are as they are now.
        run.OpenPack(1);
        run.Complete(4, 6);
        run.Scene.Screens.Back();
        run.Run();
        Assert.Equal(("3 / 3", true), (run.Row(1).progressText.Text, run.Row(1).finishedMark.Active));
        Assert.Equal("0 / 3", run.Row(2).progressText.Text);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Coming_back_to_the_pack_list_shows_a_pack_opened_in_the_meantime()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(2, 3, 0, 3)));
        run.OpenPackList();
        run.OpenPack(0);
        Assert.True(run.Row(1).IsLocked);

        run.Complete(1, 2, 3);
        run.Scene.Screens.Back();
        run.Run();

        Assert.Equal(GameIds.PackListScreenId, run.CurrentScreen());
        Assert.False(run.Row(1).IsLocked);
        Assert.True(run.Row(1).openPackButton.Active);
    }

    [Fact]
    public void Clearing_the_game_locks_the_packs_again_on_the_list_and_the_level_screen()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(2, 3, 0, 3)));
        run.Complete(1, 2, 3);
        run.OpenPackList();
        Assert.False(run.Row(1).IsLocked);
        var levels = run.OpenPack(1);
        Assert.All(levels.ShownItems, item => Assert.False(item.IsLocked));

        run.Scene.Game.ClearGame();
        run.Run();

        Assert.True(run.Row(1).IsLocked);
        Assert.Equal("3 to unlock", run.Row(1).unlockText.Text);
        Assert.All(levels.ShownItems, item => Assert.True(item.IsLocked));
        Assert.All(levels.ShownItems, item => Assert.False(item.itemButton.IsInteractive));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Opening_a_pack_slides_the_list_down_and_puts_it_back_once_it_is_out_of_sight()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(3, 4)));
        var packs = run.OpenPackList();
        var rest = packs.packListGroup.AnchoredPosition.Y;

        run.Tap(run.Row(0).openPackButton, seconds: 0);
        Assert.False(packs.slide.InputEnabled);
        run.Run(ListSlide.SlideSeconds / 2);
        var halfway = packs.packListGroup.AnchoredPosition.Y;
        Assert.InRange(halfway, packs.slide.DownY + 1, rest - 1);

        run.Run(ListSlide.SlideSeconds);
        Assert.Equal(rest, packs.packListGroup.AnchoredPosition.Y);
        Assert.Equal(GameIds.LevelListScreenId, run.CurrentScreen());

        // Back: the level list slides down in turn, the pack list takes input again.
        var levels = run.Levels();
        run.Scene.Screens.Back();
        Assert.False(levels.slide.InputEnabled);
        run.Run(ListSlide.SlideSeconds + 0.1);
        Assert.Equal(levels.slide.DownY, levels.levelListGroup.AnchoredPosition.Y, 1);
        Assert.True(packs.slide.InputEnabled);

        // And the level list is back in place when it is shown again.
        run.OpenPack(1);
        Assert.Equal(levels.initLevelListScrollY, levels.levelListGroup.AnchoredPosition.Y);
    }
}
