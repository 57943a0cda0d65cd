using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.Startup;

/// <summary>
/// When the game reloads its levels. A change of language: the main scene gives way to "Dummy", the
/// language becomes the player's choice, and "Main" loads again once that language's packs arrived.
/// The game state numbers the levels when it starts, so every reload goes through "Dummy" and back.
/// </summary>
public sealed class LevelReloads
{
    private const string Tag = "[LevelReloads]";

    private readonly Runtime runtime;

    private LevelReloads(Runtime runtime)
    {
        this.runtime = runtime;
        LevelsManager.Instance.ChangeRequested += ChangeLanguage;
    }

    /// <summary>The policy of the current runtime, listening from its first use on.</summary>
    public static LevelReloads Instance => Runtime.Current.Single(() => new LevelReloads(Runtime.Current));

    /// <summary>Reloads the game in <paramref name="newLanguageName"/>.</summary>
    public void ChangeLanguage(string newLanguageName)
    {
        ArgumentNullException.ThrowIfNull(newLanguageName);
        GameSceneLoader.Instance.LoadDummy(() => OnDummyLoaded(newLanguageName));
    }

    internal void OnDummyLoaded(string newLanguageName)
    {
        LocalizationManager.Instance.SetNewLanguage(newLanguageName, true);
        var levels = LevelsManager.Instance;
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
