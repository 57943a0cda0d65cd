using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;
using Glyphfall.Scenes;
using Glyphfall.Startup;
using Glyphfall.Tests.UI;

namespace Glyphfall.Tests.Startup;

/// <summary>A start that cannot go on says so on the start screen, in the player's language, with a Retry button.</summary>
public sealed class StartProblemTests
{
    private static IReadOnlyDictionary<string, object?> Starter() => (IReadOnlyDictionary<string, object?>)TestContent.StarterDatabase()!;

    private static Loader LoaderOf(Runtime runtime) => Assert.IsType<Loader>(runtime.Scenes.CurrentRoot!.Find("loader"));

    private static Runtime StartWith(Action<MemoryDatabase> serve, string deviceLanguage = "English")
    {
        var runtime = Runtime.StartHeadless(seed: 1, new HeadlessDevice(language: deviceLanguage));
        var db = runtime.Database();
        serve(db);
        GameScenes.RegisterAll(runtime);
        runtime.Scenes.LoadSceneAsync(GameScenes.Start);
        runtime.Run(1);
        return runtime;
    }

    private static void ServeAllBut(MemoryDatabase db, string skipped, object? instead)
    {
        foreach (var (key, value) in Starter())
        {
            if (key != "localizable_levels")
            {
                db.Set(key, value);
            }
        }

        var levels = (IReadOnlyDictionary<string, object?>)Starter()["localizable_levels"]!;
        foreach (var (lang, packs) in levels)
        {
            var path = LevelsManager.PathPrefix + lang;
            db.Set(path, path == skipped ? instead : packs);
        }
    }

    public static TheoryData<string, object?, string, string> Catalogues => new()
    {
        { "missing", null, "The levels could not be found.", "the levels at \"localizable_levels/en\" are missing" },
        { "empty", TestContent.Value("[]"), "There are no levels to play yet.", "hold no pack the game can play" },
        { "no packs it can play", TestContent.Value("[{\"packDisplayName\": 5}]"), "There are no levels to play yet.", "hold no pack the game can play" },
        { "not a list", TestContent.Value("{\"a\": 1}"), "The levels could not be read.", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void A_catalogue_the_game_cannot_play_is_shown_with_retry_and_logged_and_the_start_goes_on_when_it_arrives(string what, object? catalogue, string message, string logged)
    {
        using var runtime = StartWith(db => ServeAllBut(db, LevelsManager.PathPrefix + "en", catalogue));

        Assert.False(string.IsNullOrEmpty(what));
        Assert.Equal(GameScenes.Start, runtime.Scenes.CurrentScene);
        var panel = LoaderOf(runtime).ProblemPanel;
        Assert.NotNull(panel);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(message, panel.Message);
        Assert.Equal("Retry", panel.Retry.Label.Text);
        Assert.Contains(runtime.Warnings(), w => w.StartsWith("[Loader] The start cannot go on: ", StringComparison.Ordinal) && w.Contains(logged, StringComparison.Ordinal));

        runtime.Database().Set(LevelsManager.PathPrefix + "en", ((IReadOnlyDictionary<string, object?>)Starter()["localizable_levels"]!)["en"]);
        Pointer.Tap(runtime, panel.Retry);
        runtime.Run(1);

        Assert.Equal(GameScenes.Main, runtime.Scenes.CurrentScene);
    }

    [Fact]
    public void A_fixed_catalogue_goes_on_by_itself_the_card_goes_away_and_the_spinner_stops_while_it_shows()
    {
        using var runtime = StartWith(db => ServeAllBut(db, LevelsManager.PathPrefix + "en", TestContent.Value("[]")));
        var panel = LoaderOf(runtime).ProblemPanel!;
        var spinner = panel.Parent!.Find("spinner")!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.False(spinner.Active);

        // While it waits again the spinner turns again.
        Pointer.Tap(runtime, panel.Retry);
        Assert.True(spinner.Active);
        Assert.False(panel.ActiveInHierarchy);

        runtime.Database().Set(LevelsManager.PathPrefix + "en", ((IReadOnlyDictionary<string, object?>)Starter()["localizable_levels"]!)["en"]);
        runtime.Run(1);

        Assert.Equal(GameScenes.Main, runtime.Scenes.CurrentScene);
    }

    [Theory]
    [InlineData("English", "The game's data cannot be reached. Check the connection.", "Retry")]
    [InlineData("German", "Die Daten des Spiels sind nicht erreichbar. Prüfe die Verbindung.", "Erneut versuchen")]
    [InlineData("Klingon", "The game's data cannot be reached. Check the connection.", "Retry")]
    public void A_database_that_never_answers_is_shown_after_ten_seconds_in_the_devices_language(string deviceLanguage, string message, string button)
    {
        using var runtime = Runtime.StartHeadless(seed: 1, new HeadlessDevice(language: deviceLanguage));
        var silent = new SilentDatabase();
        runtime.Backends.Database = silent;
        GameScenes.RegisterAll(runtime);
        runtime.Scenes.LoadSceneAsync(GameScenes.Start);
        runtime.Run(Loader.NoAnswerSeconds - 1);
        Assert.Null(LoaderOf(runtime).ProblemPanel);

        runtime.Run(2);

        var panel = LoaderOf(runtime).ProblemPanel!;
        Assert.Equal((message, button), (panel.Message, panel.Retry.Label.Text));
        Assert.Contains(runtime.Warnings(), w => w.Contains("nothing arrived for the languages", StringComparison.Ordinal));

        Pointer.Tap(runtime, panel.Retry);
        runtime.Run(1);

        Assert.False(panel.ActiveInHierarchy);
        Assert.Equal(2, silent.Subscriptions);
    }

    [Fact]
    public void Languages_the_game_cannot_read_are_shown_too()
    {
        using var runtime = StartWith(db => db.SetError(LocalizationManager.DatabasePath, "Permission denied"));

        Assert.Equal("The game's texts could not be read.", LoaderOf(runtime).ProblemPanel?.Message);
    }

    private sealed class SilentDatabase : IRealtimeDatabase
    {
        public int Subscriptions { get; private set; }

        public IDisposable Subscribe(string path, Action<DatabaseEvent> handler)
        {
            Subscriptions++;
            return new Nothing();
        }

        private sealed class Nothing : IDisposable
        {
            public void Dispose()
            {
            }
        }
    }
}
