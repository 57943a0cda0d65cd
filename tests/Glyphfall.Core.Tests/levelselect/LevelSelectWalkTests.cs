using Glyphfall.Engine;
using Glyphfall.LevelSelect;
using Glyphfall.State;
using Glyphfall.Tests.Home;
using Glyphfall.Tests.State;
using Glyphfall.UI;

namespace Glyphfall.Tests.LevelSelect;

/// <summary>From the home screen to a level and back, once with the pointer and once with the keyboard only.</summary>
public sealed class LevelSelectWalkTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void By_pointer_home_to_a_pack_to_a_level_and_back_home()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(5, 4)));
        run.GoHome();

        run.Tap(run.Home.PacksButton);
        Assert.Equal(GameIds.PackListScreenId, run.CurrentScreen());
        run.Tap(run.Row(2).card, seconds: 1.5);
        Assert.Equal(GameIds.LevelListScreenId, run.CurrentScreen());
        run.Tap(run.Levels().ShownItems[1].itemButton);

        Assert.Equal(GameIds.GameScreenId, run.CurrentScreen());
        Assert.Equal(10, run.Scene.Game.ActiveAbstractLevelData!.LevelNumber);
        Assert.Equal(10, run.Scene.LevelScreen.Controller.ActiveLevel!.LevelNumber);

        run.Tap(run.Scene.LevelScreen.BackButton);
        Assert.Equal(GameIds.LevelListScreenId, run.CurrentScreen());
        run.Tap(run.Levels().BackButton);
        Assert.Equal(GameIds.PackListScreenId, run.CurrentScreen());
        run.Tap(run.PackList().BackButton);
        Assert.Equal(run.Home.id, run.CurrentScreen());
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void By_keys_arrows_and_tab_move_a_visible_focus_enter_opens_and_plays_escape_goes_back()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(30, 4)));
        run.GoHome();

        // The home screen's button focus reaches the pack list button.
        for (var i = 0; i < 12 && run.Scene.Focus.Focused != run.Home.PacksButton; i++)
        {
            run.Press(KeyCode.Tab);
        }

        Assert.Same(run.Home.PacksButton, run.Scene.Focus.Focused);
        run.Press(KeyCode.Enter);
        run.Run();
        var packs = run.PackList();
        Assert.Equal(GameIds.PackListScreenId, run.CurrentScreen());

        // The first key shows the focus on the first pack; the next ones move it.
        Assert.False(packs.Focus!.RingShown);
        run.Press(KeyCode.Down);
        Assert.True(packs.Focus.RingShown);
        Assert.Equal(0, packs.Focus.Index);
        run.Press(KeyCode.Down);
        run.Press(KeyCode.Tab);
        run.Press(KeyCode.Tab, shift: true);
        run.Press(KeyCode.Down);
        Assert.Equal(2, packs.Focus.Index);

        // The ring is drawn around the focused pack's card.
        var card = run.Row(2).card;
        Assert.Equal(card.WorldPosition.Y, packs.Focus.WorldPosition.Y, 1);
        Assert.True(packs.Focus.Size.Y > card.Size.Y);

        // End goes to the last pack, scrolling it into sight.
        run.Press(KeyCode.End);
        Assert.Equal(29, packs.Focus.Index);
        Assert.Contains(packs.Rows, r => r.Index == 29);
        Assert.Equal(1f, packs.packListScrollRect.NormalizedPosition, 3);
        run.Press(KeyCode.Home);
        run.Press(KeyCode.Down);
        Assert.Equal(0f, packs.packListScrollRect.ScrollOffset);

        run.Press(KeyCode.Enter);
        run.Run(1.5);
        Assert.Equal(GameIds.LevelListScreenId, run.CurrentScreen());
        var levels = run.Levels();
        Assert.Equal(5, levels.ShownItems[0].abstractLevelData!.LevelNumber);

        run.Press(KeyCode.Down);
        run.Press(KeyCode.Down);
        run.Press(KeyCode.Down);
        Assert.Equal(2, levels.Focus.Index);
        run.Press(KeyCode.Enter);
        run.Run();
        Assert.Equal(GameIds.GameScreenId, run.CurrentScreen());
        Assert.Equal(7, run.Scene.Game.ActiveAbstractLevelData!.LevelNumber);

        // Escape: the level screen, with the focus where it was; then the packs; then home.
        run.Press(KeyCode.Escape);
        run.Run();
        Assert.Equal(GameIds.LevelListScreenId, run.CurrentScreen());
        Assert.Equal(2, levels.Focus.Index);
        run.Press(KeyCode.Escape);
        run.Run();
        Assert.Equal(GameIds.PackListScreenId, run.CurrentScreen());
        Assert.Equal(1, packs.Focus.Index);
        run.Press(KeyCode.Escape);
        run.Run();
        Assert.Equal(run.Home.id, run.CurrentScreen());
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void End_and_home_jump_at_once_even_as_the_first_key()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(40, 2)));
        var packs = run.OpenPackList();

        run.Press(KeyCode.End);

        Assert.True(packs.Focus!.RingShown);
        Assert.Equal(39, packs.Focus.Index);
        Assert.Contains(packs.Rows, r => r.Index == 39);
        run.Press(KeyCode.Home);
        Assert.Equal(0, packs.Focus.Index);
        Assert.Equal(0f, packs.packListScrollRect.ScrollOffset);

        // Page down moves by the rows a screen holds, less one kept in sight.
        run.Press(KeyCode.PageDown);
        Assert.Equal(packs.expandableListHandler!.RowsInSight - 1, packs.Focus.Index);
    }

    [Fact]
    public void Keys_on_a_locked_pack_move_past_it_but_enter_does_not_open_it()
    {
        using var run = MainRun.Start(data.Path, Catalogue.Serve(Catalogue.Packs(3, 4, 0, 2)));
        var packs = run.OpenPackList();

        run.Press(KeyCode.Down);
        run.Press(KeyCode.Down);
        Assert.Equal(1, packs.Focus!.Index);
        run.Press(KeyCode.Enter);
        run.Run();

        Assert.Equal(GameIds.PackListScreenId, run.CurrentScreen());
        run.Press(KeyCode.Down);
        run.Press(KeyCode.Space);
        run.Run();
        Assert.Equal(GameIds.LevelListScreenId, run.CurrentScreen());
    }
}
