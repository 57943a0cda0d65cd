using System.Globalization;
using System.Text.Json.Nodes;
using Glyphfall.Engine;
using Glyphfall.LevelSelect;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;
using Glyphfall.Scenes;
using Glyphfall.Services;
using Glyphfall.Skia;
using Glyphfall.Startup;
using SkiaSharp;

namespace Glyphfall.Benchmarks;

/// <summary>
/// The game as the desktop host runs it (headless runtime, the content folder's tuning, the Skia
/// renderer drawing every frame into a 720 × 1280 raster surface) over a catalogue made here and
/// never shipped: the content's database with its English packs replaced by <c>packs</c> packs of
/// <c>levelsPerPack</c> emoji levels each, written to a throwaway folder and served by the embedded
/// database. It settles on the home screen with every pack open.
/// </summary>
internal sealed class PackListFixture : IDisposable
{
    public const int Width = 720;
    public const int Height = 1280;
    public const double FrameSeconds = 1.0 / 60;

    private const int MaxFrames = 60 * 60;

    private static readonly string[] Words =
    [
        "🐯;T;I;G;E;R", "Z;E;B;R;A", "M;O;N;K;E;Y", "🦁;L;I;O;N", "B;E;A;R", "W;O;L;F", "R;A;B;B;I;T", "P;A;R;R;O;T",
    ];

    private readonly HeadlessDevice device;
    private readonly string folder;
    private readonly EmbeddedDatabase database;
    private readonly FontSet fonts;
    private readonly SkiaRenderer renderer;
    private readonly SKSurface surface;

    public PackListFixture(int packs, int levelsPerPack)
    {
        var content = ContentLocator.Find();
        folder = Path.Combine(Path.GetTempPath(), "glyphfall-packs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var databaseFile = Path.Combine(folder, "database.json");
        File.WriteAllText(databaseFile, MakeDatabase(Path.Combine(content, "database.json"), packs, levelsPerPack));

        device = new HeadlessDevice();
        Runtime = Runtime.StartHeadless(seed: 1, device);
        Runtime.ContentDirectory = content;
        database = new EmbeddedDatabase(databaseFile, Runtime.Log, Runtime.Post, new EmbeddedDatabaseOptions { WatchFile = false, PollFile = false });
        Runtime.Backends.Database = database;

        fonts = FontSet.Load(content);
        renderer = new SkiaRenderer(fonts);
        surface = SKSurface.Create(new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));

        GameScenes.RegisterAll(Runtime);
        Runtime.Scenes.LoadSceneAsync(GameScenes.Start);
        RunUntil(() => Runtime.Scenes.CurrentRoot is MainScene { Game.IsActive: true }, "the Main scene");
        Scene = (MainScene)Runtime.Scenes.CurrentRoot!;

        // A first game opens level 1 with the welcome popup over it; the player closes it and goes home.
        RunUntil(() => Scene.Popups.activePopups.Contains(Scene.Welcome), "the welcome popup");
        Scene.Popups.CloseActivePopup();
        GoHome();
        if (Scene.Game.PackInfos.Count != packs)
        {
            throw new InvalidOperationException($"The catalogue has {Scene.Game.PackInfos.Count} packs, not {packs}");
        }
    }

    public Runtime Runtime { get; }

    public MainScene Scene { get; }

    public LevelListScreen PackList => Scene.PackList;

    public ScrollView Scroll => PackList.packListScrollRect;

    /// <summary>One frame of the host's loop: the game's tick, then a full redraw.</summary>
    public void Frame()
    {
        Runtime.Tick(FrameSeconds);
        renderer.Render(Runtime.Stage, surface.Canvas, Width, Height);
        surface.Canvas.Flush();
    }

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
        Scene.Screens.Show(LevelListScreen.ScreenId);
        RunUntil(() => !Scene.Screens.IsAnimating, "the pack list");
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        database.Dispose();
        surface.Dispose();
        renderer.Dispose();
        fonts.Dispose();
        device.Dispose();
        Directory.Delete(folder, recursive: true);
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

    private void RunUntil(Func<bool> done, string what)
    {
        for (var i = 0; i < MaxFrames; i++)
        {
            if (done())
            {
                return;
            }

            Frame();
        }

        var errors = string.Join(Environment.NewLine, Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        throw new InvalidOperationException($"Waited {MaxFrames} frames for {what}. Errors:{Environment.NewLine}{errors}");
    }
}
