using System.Globalization;
using System.Text.Json.Nodes;
using Glyphfall.Engine;
using Glyphfall.LevelSelect;
using Glyphfall.Scenes;
using Glyphfall.Skia;
using Glyphfall.UI;

namespace Glyphfall.Benchmarks;

/// <summary>
/// The game as the desktop host runs it (<see cref="DrawnMainRun"/>, redrawing the whole frame each
/// time) over a catalogue made here and never shipped: the content's database with its English
/// packs replaced by <c>packs</c> packs of <c>levelsPerPack</c> emoji levels each, written to a
/// throwaway folder and served by the embedded database. It settles on the home screen with every pack open.
/// </summary>
internal sealed class PackListFixture : IDisposable
{
    private static readonly string[] Words =
    [
        "🐯;T;I;G;E;R", "Z;E;B;R;A", "M;O;N;K;E;Y", "🦁;L;I;O;N", "B;E;A;R", "W;O;L;F", "R;A;B;B;I;T", "P;A;R;R;O;T",
    ];

    private readonly TempDirectory folder = new();
    private readonly DrawnMainRun run;

    public PackListFixture(int packs, int levelsPerPack)
    {
        var content = ContentLocator.Find();
        var databaseFile = folder.Write("database.json", MakeDatabase(Path.Combine(content, "database.json"), packs, levelsPerPack));

        run = new DrawnMainRun(databaseFile);

        // A first game opens level 1 with the welcome popup over it; the player closes it and goes home.
        run.CloseWelcome();
        GoHome();
        if (Scene.Game.PackInfos.Count != packs)
        {
            throw new InvalidOperationException($"The catalogue has {Scene.Game.PackInfos.Count} packs, not {packs}");
        }
    }

    public Runtime Runtime => run.Runtime;

    public MainScene Scene => run.Scene;

    public LevelListScreen PackList => Scene.PackList;

    public ScrollView Scroll => PackList.packListScrollRect;

    /// <summary>One frame of the host's loop: the game's tick, then a full redraw.</summary>
    public void Frame() => run.Frame();

    /// <summary>The home screen, every transition played out.</summary>
    public void GoHome()
    {
        Scene.Screens.Home();
        RunUntil(() => Scene.Screens.CurrentScreenId == "main" && !Scene.Screens.IsAnimating && Scene.Popups.activePopups.Count == 0, "the home screen");
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    /// <summary>The pack list shown and its fade-in over.</summary>
    public void ShowPackListSettled()
    {
        Scene.Screens.Show(GameIds.PackListScreenId);
        RunUntil(() => !Scene.Screens.IsAnimating, "the pack list");
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    public void Dispose()
    {
        run.Dispose();
        folder.Dispose();
    }

    private static string MakeDatabase(string contentDatabase, int packs, int levelsPerPack)
    {
        var root = JsonNode.Parse(File.ReadAllText(contentDatabase))!;
        var list = new JsonArray();
        for (var p = 0; p < packs; p++)
        {
            var levels = new JsonArray();
            for (var l = 0; l < levelsPerPack; l++)
            {
                var first = (p + l) % Words.Length;
                levels.Add(new JsonArray("At the zoo " + l.ToString(CultureInfo.InvariantCulture), Words[first], Words[(first + 3) % Words.Length], Words[(first + 5) % Words.Length]));
            }

            list.Add(new JsonObject
            {
                ["packDisplayName"] = "Zoo " + p.ToString(CultureInfo.InvariantCulture),
                ["levelsData"] = levels,
                ["amount_of_completed_levels_to_open"] = 0,
                ["pack_emoji"] = p % 3 == 0 ? "🦁" : "🐯",
            });
        }

        root["localizable_levels"]!["en"] = list;
        return root.ToJsonString();
    }

    private void RunUntil(Func<bool> done, string what) => run.RunUntil(done, what);
}
