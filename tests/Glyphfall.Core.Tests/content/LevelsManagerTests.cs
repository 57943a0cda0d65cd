using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Tests.Startup;

namespace Glyphfall.Tests.Content;

public sealed class LevelsManagerTests
{
    internal const string Pets = """["Pets", "C;A;T", "D;O;G"]""";
    internal const string Birds = """["Birds", "O;W;L"]""";
    internal const string Farm = """["Farm", "COW", "PIG"]""";
    internal const string CatQuestion = """["What is this?", "word_images/cat.png", "CAT", "CTAOXK", "5", "true"]""";

    internal static string Pack(string name, params string[] levels) =>
        $$"""{"packDisplayName": "{{name}}", "levelsData": [{{string.Join(",", levels)}}]}""";

    internal static string Catalogue(params string[] packs) => "[" + string.Join(",", packs) + "]";

    /// <summary>Languages known, the catalogue of <paramref name="language"/> served, and the catalogue listening.</summary>
    internal static LevelsManager Start(Runtime runtime, string? catalogue, string language = "en", params string[] languages)
    {
        var db = runtime.Database();
        db.Set(LocalizationManager.DatabasePath, TestContent.Languages("en", languages.Length > 0 ? languages : ["en"]));
        runtime.Store.SetString(LocalizationManager.UserLanguageKey, language);
        LocalizationManager.Instance.Init();
        runtime.Tick(0.1);
        if (catalogue is not null)
        {
            db.Set(LevelsManager.PathPrefix + language, TestContent.Value(catalogue));
        }

        var levels = LevelsManager.Instance;
        levels.Init();
        runtime.Tick(0.1);
        return levels;
    }

    private static List<(int From, int To)> Ranges(LevelsManager levels) =>
        levels.PackInfos.Select(p => (p.FromLevelNumber, p.ToLevelNumber)).ToList();

    [Fact]
    public void Packs_are_numbered_without_gaps_and_each_level_becomes_its_kind()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);

        var levels = Start(runtime, Catalogue(Pack("One", Pets, CatQuestion, Birds), Pack("Two", Farm, Pets)));

        Assert.Equal([(1, 3), (4, 5)], Ranges(levels));
        Assert.Equal([1, 2, 3, 4, 5], levels.PackInfos.SelectMany(p => p.LevelDatas).Select(l => l.LevelNumber));
        var one = levels.PackInfos[0];
        Assert.Equal([LevelType.Emoji, LevelType.Question, LevelType.Emoji], one.LevelDatas.Select(l => l.LevelType));
        Assert.Equal(["Pets", "C;A;T", "D;O;G"], one.levelFiles[0]);
        Assert.Equal(3, one.NumLevelsInPack);
        Assert.Equal("CAT", ((LevelQuestionData)one.LevelDatas[1]).CorrectWord);
        Assert.Empty(runtime.Errors());
    }

    [Fact]
    public void A_pack_without_levels_takes_no_numbers()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);

        var levels = Start(runtime, Catalogue(Pack("One", Pets), Pack("Empty"), Pack("Two", Birds)));

        Assert.Equal([(1, 1), (2, 1), (2, 2)], Ranges(levels));
        Assert.Equal(0, levels.PackInfos[1].NumLevelsInPack);
    }

    [Theory]
    [InlineData("\"amount_of_completed_levels_to_open\": 5,", 5)]
    [InlineData("\"amount_of_completed_levels_to_open\": \"5\",", 5)]
    [InlineData("\"amount_of_completed_levels_to_open\": \" 12 \",", 12)]
    [InlineData("\"amount_of_completed_levels_to_open\": 4.0,", 4)]
    [InlineData("", 0)]
    public void The_levels_needed_to_open_a_pack_come_as_a_number_or_a_text(string entry, int amount)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);

        var levels = Start(runtime, $$"""[{{{entry}} "packDisplayName": "P", "levelsData": [{{Pets}}]}]""");

        Assert.Equal(amount, Assert.Single(levels.PackInfos).AmountOfLevelsToOpen);
    }

    [Theory]
    [InlineData("\"tutor_on_levels\": \"0, 2\",", new[] { 0, 2 })]
    [InlineData("\"tutor_on_levels\": \"1\",", new[] { 1 })]
    [InlineData("\"tutor_on_levels\": \"\",", new int[0])]
    [InlineData("\"tutor_on_levels\": 2,", new[] { 2 })]
    [InlineData("", new int[0])]
    public void Tutorial_levels_are_read_from_a_list_of_indexes(string entry, int[] tutor)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);

        var levels = Start(runtime, $$"""[{{{entry}} "packDisplayName": "P", "levelsData": [{{Pets}}, {{Birds}}, {{Farm}}]}]""");

        Assert.Equal(tutor, Assert.Single(levels.PackInfos).TutorOnLevels);
    }

    [Fact]
    public void Optional_keys_default_and_word_triggers_are_read()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);

        var levels = Start(runtime, $$"""
            [{"packDisplayName": "Plain", "levelsData": [{{Pets}}]},
             {"packDisplayName": "Full", "pack_emoji": "🌳", "levelsData": [{{Pets}}, {{Birds}}],
              "levelsWords": [{"levelIndex": 1, "emojiToTrigger": "O;W;L", "value": "Hoo!"}]}]
            """);

        var plain = levels.PackInfos[0];
        Assert.Equal(string.Empty, plain.packEmoji);
        Assert.Empty(plain.levelWords);
        Assert.Empty(plain.TutorOnLevels);
        Assert.Equal(0, plain.AmountOfLevelsToOpen);
        var full = levels.PackInfos[1];
        Assert.Equal("🌳", full.packEmoji);
        var trigger = Assert.Single(full.levelWords);
        Assert.Equal((1L, "O;W;L", "Hoo!"), (trigger.LevelIndex, trigger.EmojiToTrigger, trigger.Value));
    }

    [Fact]
    public void A_regional_language_without_levels_falls_back_to_its_base_language()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var db = runtime.Database();
        db.Set(LevelsManager.PathPrefix + "pt", TestContent.Value(Catalogue(Pack("Primeiros passos", Pets))));

        var levels = Start(runtime, null, "pt-BR", "en", "pt-BR");
        runtime.Tick(0.1);

        Assert.Equal("localizable_levels/pt", levels.currentDbReference);
        Assert.Equal("Primeiros passos", Assert.Single(levels.PackInfos).displayName);
        Assert.DoesNotContain(LevelsManager.PathPrefix + "pt-BR", db.SubscribedPaths);
        Assert.Empty(runtime.Errors());
    }

    [Fact]
    public void Off_the_main_thread_a_live_edit_is_read_on_a_worker_and_only_the_newest_finished_catalogue_is_applied()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var db = runtime.Database();
        // The reads are held until both edits are delivered, so a fast worker cannot finish the older
        // one before the newer edit arrives (that order is real, but not the one this test is about).
        var held = new List<Action>();
        runtime.BackgroundRunner = held.Add;
        var levels = Start(runtime, Catalogue(Pack("First", Pets)));
        levels.ReadOffMainThread = true;
        var shapeBefore = levels.CatalogueShape;
        var updates = 0;
        levels.OnPacksUpdated += () => updates++;

        db.Set(LevelsManager.PathPrefix + "en", TestContent.Value(Catalogue(Pack("Older", Pets))));
        runtime.Tick(0.016);
        db.Set(LevelsManager.PathPrefix + "en", TestContent.Value(Catalogue(Pack("Newer", Pets, Birds), $$"""{"levelsData": [{{Pets}}]}""")));
        runtime.Tick(0.016);

        // Nothing changes inside the frame that delivered the edit.
        Assert.Equal("First", Assert.Single(levels.PackInfos).displayName);
        Assert.True(levels.IsReading);

        // Both reads run on a worker, the older first; their results arrive through the main queue at
        // the start of a frame, and the older one is moot by then.
        Assert.Equal(2, held.Count);
        var mainThread = Environment.CurrentManagedThreadId;
        var workerThread = mainThread;
        var worker = new Thread(() =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            foreach (var work in held)
            {
                work();
            }
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(20)), "the reads never finished");
        Assert.NotEqual(mainThread, workerThread);
        runtime.Tick(0.016);
        Assert.False(levels.IsReading);

        Assert.Equal("Newer", Assert.Single(levels.PackInfos).displayName);
        Assert.Equal([(1, 2)], Ranges(levels));
        Assert.Equal(1, updates);
        Assert.NotEqual(shapeBefore, levels.CatalogueShape);

        // The worker's complaint about the pack without a name reaches the game's log.
        Assert.Single(runtime.Errors());
    }

    [Fact]
    public void A_path_without_levels_and_nothing_to_cut_keeps_listening_and_says_so_once()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var db = runtime.Database();
        var levels = Start(runtime, null);
        var subscribes = db.SubscribeCount;

        db.Set(LevelsManager.PathPrefix + "en", null);
        runtime.Run(1);

        Assert.Equal(subscribes, db.SubscribeCount);
        Assert.Equal("localizable_levels/en", levels.currentDbReference);
        Assert.Contains("localizable_levels/en", db.SubscribedPaths);
        Assert.Single(runtime.Warnings(), w => w.StartsWith("[LevelsManager]", StringComparison.Ordinal));

        db.Set(LevelsManager.PathPrefix + "en", TestContent.Value(Catalogue(Pack("Late", Pets))));
        runtime.Tick(0.1);
        Assert.Equal("Late", Assert.Single(levels.PackInfos).displayName);
    }

    [Fact]
    public void A_database_delivering_at_once_still_leaves_one_listener_after_a_fall_back()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var db = runtime.Database();
        db.Set(LocalizationManager.DatabasePath, TestContent.Languages("en", "en", "pt-BR"));
        runtime.Store.SetString(LocalizationManager.UserLanguageKey, "pt-BR");
        LocalizationManager.Instance.Init();
        runtime.Tick(0.1);
        var eager = new EagerDatabase(new Dictionary<string, object?>
        {
            [LevelsManager.PathPrefix + "pt"] = TestContent.Value(Catalogue(Pack("P", Pets))),
        });
        runtime.Backends.Database = eager;

        LevelsManager.Instance.Init();

        Assert.Equal([LevelsManager.PathPrefix + "pt"], eager.Active);
        Assert.Single(LevelsManager.Instance.PackInfos);
    }

    [Fact]
    public void Errors_and_values_that_are_no_array_keep_the_packs()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var db = runtime.Database();
        var levels = Start(runtime, Catalogue(Pack("Kept", Pets)));
        var before = levels.PackInfos;

        db.Set(LevelsManager.PathPrefix + "en", TestContent.Value("""{"packDisplayName": "Not in an array"}"""));
        db.SetError(LevelsManager.PathPrefix + "en", "permission denied");
        runtime.Tick(0.1);

        Assert.Same(before, levels.PackInfos);
        Assert.Equal(2, runtime.Errors().Count);
        Assert.Contains(runtime.Errors(), e => e.Contains("permission denied", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_delivery_replaces_every_pack_and_runs_the_ready_callbacks_once()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var db = runtime.Database();
        var levels = Start(runtime, Catalogue(Pack("Old", Pets)));
        var old = levels.PackInfos[0];
        var ready = 0;
        var updated = 0;
        levels.onDataReady.Add(() => ready++);
        levels.OnPacksUpdated += () => updated++;

        db.Set(LevelsManager.PathPrefix + "en", TestContent.Value(Catalogue(Pack("Old", Pets), Pack("New", Birds))));
        runtime.Tick(0.1);
        db.Set(LevelsManager.PathPrefix + "en", TestContent.Value(Catalogue(Pack("Old", Pets), Pack("Newer", Birds))));
        runtime.Tick(0.1);

        Assert.Equal(["Old", "Newer"], levels.PackInfos.Select(p => p.displayName));
        Assert.NotSame(old, levels.PackInfos[0]);
        Assert.Equal(1, ready);
        Assert.Equal(2, updated);
        Assert.Empty(levels.onDataReady);
    }

    [Fact]
    public void The_starter_content_is_accepted_whole_in_every_language()
    {
        foreach (var language in (string[])["en", "de", "fr"])
        {
            using var runtime = Runtime.StartHeadless(seed: 1);
            var db = runtime.Database();
            TestContent.Serve(db, TestContent.StarterDatabase());
            runtime.Store.SetString(LocalizationManager.UserLanguageKey, language);
            LocalizationManager.Instance.Init();
            runtime.Tick(0.1);
            var levels = LevelsManager.Instance;
            levels.Init();
            runtime.Tick(0.1);

            Assert.Equal([.. Enumerable.Range(0, 8).Select(p => (p * 15 + 1, p * 15 + 15))], Ranges(levels));
            Assert.Equal([0, 1], levels.PackInfos[0].TutorOnLevels);
            Assert.Equal(10, levels.PackInfos[1].AmountOfLevelsToOpen);
            Assert.Equal(32, levels.PackInfos.SelectMany(p => p.LevelDatas).Count(l => l.LevelType == LevelType.Question));
            Assert.Empty(runtime.Errors());
            Assert.Empty(runtime.Warnings());
        }
    }

    [Fact]
    public void A_change_of_language_goes_to_whoever_reloads_and_without_one_is_an_error_that_changes_nothing()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var levels = Start(runtime, Catalogue(Pack("Start", Pets)), "en", "en", "de");
        var before = levels.PackInfos;

        levels.Change("de");

        Assert.Equal("[LevelsManager] Change: nothing reloads the game for \"de\"", Assert.Single(runtime.Errors()));
        Assert.Equal("en", LocalizationManager.Instance.CurrentLanguage?.LangName);
        Assert.Same(before, levels.PackInfos);

        var asked = new List<string>();
        levels.ChangeRequested += asked.Add;
        levels.Change("de");
        Assert.Equal(["de"], asked);
        Assert.Single(runtime.Errors());
    }

    /// <summary>Delivers the current value inside <see cref="Subscribe"/>, as a database with a local cache may.</summary>
    private sealed class EagerDatabase(Dictionary<string, object?> values) : IRealtimeDatabase
    {
        private readonly List<Handle> handles = [];

        public IReadOnlyList<string> Active => handles.Select(h => h.Path).ToList();

        public IDisposable Subscribe(string path, Action<DatabaseEvent> handler)
        {
            var handle = new Handle(path, handles);
            handles.Add(handle);
            handler(DatabaseEvent.Value(path, new DataSnapshot(path, values.GetValueOrDefault(path))));
            return handle;
        }

        private sealed class Handle(string path, List<Handle> owner) : IDisposable
        {
            public string Path { get; } = path;

            public void Dispose() => owner.Remove(this);
        }
    }
}
