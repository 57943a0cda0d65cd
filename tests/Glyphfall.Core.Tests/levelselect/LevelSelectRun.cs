using System.Globalization;
using Glyphfall.Engine;
using Glyphfall.LevelSelect;
using Glyphfall.Tests.Home;
using Glyphfall.Tests.Startup;
using Glyphfall.Tests.UI;
using Glyphfall.UI;

namespace Glyphfall.Tests.LevelSelect;

/// <summary>
/// A catalogue made for a test, in the shape the database delivers: packs of emoji levels with three
/// short words each, every pack opening after the levels given.
/// </summary>
internal static class Catalogue
{
    private static readonly string[] Words = ["C;A;T", "D;O;G", "🐟;F;I;S;H", "B;E;E", "O;W;L", "🌙;M;O;O;N"];

    /// <param name="levelsPerPack">Levels in every pack.</param>
    /// <param name="toOpen">Completed levels each pack needs, by pack index; packs past its end need 0.</param>
    public static List<object?> Packs(int packs, int levelsPerPack, params int[] toOpen)
    {
        var result = new List<object?>(packs);
        for (var p = 0; p < packs; p++)
        {
            var levels = new List<object?>(levelsPerPack);
            for (var l = 0; l < levelsPerPack; l++)
            {
                var first = (p + l) % Words.Length;
                levels.Add(new List<object?> { $"Clue {p}.{l}", Words[first], Words[(first + 1) % Words.Length], Words[(first + 2) % Words.Length] });
            }

            result.Add(new Dictionary<string, object?>
            {
                ["packDisplayName"] = "Pack " + p.ToString(CultureInfo.InvariantCulture),
                ["levelsData"] = levels,
                ["amount_of_completed_levels_to_open"] = (long)(p < toOpen.Length ? toOpen[p] : 0),
                ["pack_emoji"] = p % 2 == 0 ? "🌱" : string.Empty,
            });
        }

        return result;
    }

    /// <summary>Serves the packs as the English catalogue, in place of the starter content's.</summary>
    public static Action<Runtime> Serve(List<object?> packs) => runtime => runtime.Database().Set("localizable_levels/en", packs);
}

/// <summary>Ways through the level selection of a <see cref="MainRun"/>, as the player goes.</summary>
internal static class LevelSelectSteps
{
    public static LevelListScreen PackList(this MainRun run) => run.Scene.PackList;

    public static LevelListScreenForLevels Levels(this MainRun run) => run.Scene.LevelsScreen;

    public static string CurrentScreen(this MainRun run) => run.Scene.Screens.CurrentScreenId;

    /// <summary>Home, then the pack list through its button.</summary>
    public static LevelListScreen OpenPackList(this MainRun run)
    {
        run.GoHome();
        run.Tap(run.Home.PacksButton);
        Assert.Equal(GameIds.PackListScreenId, run.CurrentScreen());
        return run.PackList();
    }

    /// <summary>The row view showing pack <paramref name="index"/>; the pack must be in sight.</summary>
    public static PackListItem Row(this MainRun run, int index) =>
        Assert.IsType<PackListItem>(run.PackList().expandableListHandler!.ViewFor(index));

    /// <summary>Opens a pack in sight with its open button, and lets its levels grow in.</summary>
    public static LevelListScreenForLevels OpenPack(this MainRun run, int index, double seconds = 2)
    {
        run.Tap(run.Row(index).openPackButton, seconds);
        Assert.Equal(GameIds.LevelListScreenId, run.CurrentScreen());
        return run.Levels();
    }

    /// <summary>One notch of the mouse wheel towards the user (down the list) over the pack list.</summary>
    public static void WheelDown(this MainRun run, int notches = 1)
    {
        var at = Pointer.ScreenPoint(run.PackList().packListScrollRect);
        for (var i = 0; i < notches; i++)
        {
            run.Runtime.Stage.Input.Scroll(at, new System.Numerics.Vector2(0, -1));
            run.Runtime.Tick(1.0 / 60);
        }
    }

    public static void Press(this MainRun run, KeyCode key, bool shift = false)
    {
        run.Runtime.Stage.Input.PressKey(key, shift);
        run.Runtime.Tick(1.0 / 60);
    }
}
