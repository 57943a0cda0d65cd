using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.State;

namespace Glyphfall.Startup;

/// <summary>
/// The start sequence of the start scene: brings the remote-backed services up in order and loads
/// "Main" once it can work, that is once a current language and at least one pack are known. There
/// is no time limit: without remote data the start scene stays.
/// </summary>
public sealed class Loader : Node
{
    public const int TargetFrameRate = 60;
    public const string MainSceneName = "Main";

    public Loader()
        : base("loader")
    {
    }

    protected internal override void Start() => StartSequence(Run(Runtime.Current));

    private static IEnumerator<object?> Run(Runtime rt)
    {
        rt.Device.TargetFrameRate = TargetFrameRate;
        rt.Backends.Analytics.LogEvent(AnalyticsNames.EventAppOpen);

        // Made now, so that it is there, in the overlay, for the first change of language.
        _ = GameSceneLoader.Instance;
        _ = LevelReloads.Instance;
        var localization = LocalizationManager.Instance;
        localization.Init();
        yield return Wait.Until(() => localization.CurrentLanguage is not null);

        PrivacyPolicyManager.Instance.Init();
        var levels = LevelsManager.Instance;
        levels.Init();
        RateUsManager.Instance.Init();
        RouletteManager.Instance.Init();
        CoinsPerWordManager.Instance.Init();
        yield return Wait.Until(() => levels.PackInfos.Count > 0);

        rt.Scenes.LoadSceneAsync(MainSceneName);
    }
}
