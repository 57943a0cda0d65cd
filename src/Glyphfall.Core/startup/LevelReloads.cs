using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.Startup;

/// <summary>
/// When the game reloads its levels. The game state takes the catalogue's numbered levels when it
/// starts, so a reload is a round trip through "Dummy": the main scene gives way to the frozen frame
/// and loads again. A change of language makes the player's choice the language and loads "Main"
/// once that language's packs arrived; a catalogue delivery that changes the packs while the main
/// scene runs reloads at once; a delivery of the same packs (a reconnect) changes nothing.
/// </summary>
public sealed class LevelReloads
{
    private const string Tag = "[LevelReloads]";

    private readonly Runtime runtime;
    private readonly LevelsManager levels;
    private string? catalogueShape;
    private bool watching;

    private LevelReloads(Runtime runtime)
    {
        this.runtime = runtime;
        levels = LevelsManager.For(runtime);
        levels.ChangeRequested += ChangeLanguage;
    }

    /// <summary>The policy of the current runtime, listening from its first use on.</summary>
    public static LevelReloads Instance => For(Runtime.Current);

    /// <summary>The one of <paramref name="runtime"/>, made on first use.</summary>
    public static LevelReloads For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Single(() => new LevelReloads(runtime));
    }

    /// <summary>Reloads the game in <paramref name="newLanguageName"/>.</summary>
    public void ChangeLanguage(string newLanguageName)
    {
        ArgumentNullException.ThrowIfNull(newLanguageName);
        GameSceneLoader.For(runtime).LoadDummy(() => OnDummyLoaded(newLanguageName));
    }

    internal void OnDummyLoaded(string newLanguageName)
    {
        LocalizationManager.For(runtime).SetNewLanguage(newLanguageName, true);
        levels.onDataReady.Add(LoadMain);
        if (!levels.ListenToCurrentLanguage())
        {
            // Nothing to listen to: go back rather than leave the player behind the frozen frame.
            levels.onDataReady.Remove(LoadMain);
            runtime.Log.Error($"[LevelsManager] Change: there is no current language after choosing \"{newLanguageName}\"");
            LoadMain();
        }
    }

    /// <summary>The main scene started: from now a delivery of other packs than these reloads it.</summary>
    public void WatchCatalogue()
    {
        catalogueShape = levels.CatalogueShape;
        if (!watching)
        {
            watching = true;
            levels.OnPacksUpdated += OnPacksUpdated;
        }
    }

    /// <summary>The main scene is gone: deliveries wait for the next one to start.</summary>
    public void StopWatchingCatalogue()
    {
        if (watching)
        {
            watching = false;
            levels.OnPacksUpdated -= OnPacksUpdated;
        }
    }

    private static void LoadMain() => GameSceneLoader.Instance.LoadMain();

    private void OnPacksUpdated()
    {
        // Worked out with the packs (on a worker for a live edit), not here in the frame.
        var shape = levels.CatalogueShape;
        if (shape == catalogueShape)
        {
            return;
        }

        catalogueShape = shape;
        var switcher = GameSceneLoader.For(runtime);
        switcher.LoadDummy(switcher.LoadMain);
    }
}
