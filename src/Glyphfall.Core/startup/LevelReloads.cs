using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.Startup;

/// <summary>
/// When the game reloads its levels: a change of language, by a round trip through "Dummy" (the
/// main scene gives way to the frozen frame, the player's choice becomes the language and "Main"
/// loads once that language's packs arrived). New packs of the same language are taken in place by
/// the game state, the lists and the level screens, without a reload.
/// </summary>
public sealed class LevelReloads
{
    private const string Tag = "[LevelReloads]";

    private readonly Runtime runtime;
    private readonly LevelsManager levels;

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

    private static void LoadMain() => GameSceneLoader.Instance.LoadMain();
}
