using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.State;

namespace Glyphfall.Startup;

/// <summary>
/// The start sequence of the start scene: brings the remote-backed services up in order and loads
/// "Main" once it can work, that is once a current language and at least one pack are known. There
/// is no time limit, but no silent wait either: when the languages or the catalogue are missing,
/// empty or unreadable, or nothing has arrived after <see cref="NoAnswerSeconds"/>, the start screen
/// says so with a Retry button and the log says why; it goes on by itself once the data arrives.
/// </summary>
public sealed class Loader : Node
{
    public const int TargetFrameRate = 60;
    public const string MainSceneName = "Main";

    /// <summary>How long the start waits for a first answer before it tells the player.</summary>
    public const double NoAnswerSeconds = 10;

    private const string LogTag = "[Loader]";
    private const double PollSeconds = 0.25;

    private StartProblem shown;
    private double waitingSince;

    public Loader()
        : base("loader")
    {
    }

    /// <summary>The card shown while the start cannot go on; null while all is well.</summary>
    public StartProblemPanel? ProblemPanel { get; private set; }

    protected internal override void Start() => StartSequence(Run(Runtime));

    private IEnumerator<object?> Run(Runtime rt)
    {
        rt.Device.TargetFrameRate = TargetFrameRate;
        rt.Backends.Analytics.LogEvent(
            AnalyticsNames.EventAppOpen,
            AnalyticsParameter.Of(AnalyticsNames.ParameterAppVersion, BuildInfo.Version),
            AnalyticsParameter.Of(AnalyticsNames.ParameterAppCommit, BuildInfo.Commit ?? string.Empty));

        // Made now, so that it is there, in the overlay, for the first change of language.
        _ = GameSceneLoader.For(Runtime);
        _ = LevelReloads.For(Runtime);
        var localization = LocalizationManager.For(Runtime);
        localization.Init();
        yield return WaitFor(
            rt,
            () => localization.CurrentLanguage is not null,
            () => localization.State is DataState.Waiting ? StartProblem.None : StartProblem.LanguagesUnreadable,
            localization.Retry,
            "the languages at \"" + LocalizationManager.DatabasePath + "\"");

        PrivacyPolicyManager.For(Runtime).Init();
        var levels = LevelsManager.For(Runtime);
        levels.Init();
        RateUsManager.For(Runtime).Init();
        RouletteManager.For(Runtime).Init();
        CoinsPerWordManager.For(Runtime).Init();
        yield return WaitFor(
            rt,
            () => levels.PackInfos.Count > 0,
            () => levels.State switch
            {
                DataState.Missing => StartProblem.CatalogueMissing,
                DataState.Empty => StartProblem.CatalogueEmpty,
                DataState.Unreadable => StartProblem.CatalogueUnreadable,
                _ => StartProblem.None,
            },
            levels.Retry,
            "the levels at \"" + (levels.currentDbReference ?? LevelsManager.PathPrefix) + "\"");

        rt.Scenes.LoadSceneAsync(MainSceneName);
    }

    private IEnumerator<object?> WaitFor(Runtime rt, Func<bool> ready, Func<StartProblem> problemOf, Action retry, string what)
    {
        waitingSince = rt.Clock.Time;
        void OnRetry()
        {
            rt.Log.Info($"{LogTag} Retry: asking for {what} again");
            waitingSince = rt.Clock.Time;
            Show(rt, StartProblem.None, what);
            retry();
        }

        while (!ready())
        {
            var problem = problemOf();
            if (problem == StartProblem.None && rt.Clock.Time - waitingSince >= NoAnswerSeconds)
            {
                problem = StartProblem.NoAnswer;
            }

            if (problem != shown)
            {
                Show(rt, problem, what);
                if (ProblemPanel is { } panel && problem != StartProblem.None)
                {
                    panel.Retry.Clicked -= OnRetry;
                    panel.Retry.Clicked += OnRetry;
                }
            }

            // Going on in the frame the data arrives; looking at the problem a few times a second.
            var next = rt.Clock.Time + PollSeconds;
            yield return Wait.Until(() => ready() || rt.Clock.Time >= next);
        }

        Show(rt, StartProblem.None, what);
    }

    private void Show(Runtime rt, StartProblem problem, string what)
    {
        if (problem == shown)
        {
            return;
        }

        shown = problem;

        // The spinner says "wait"; while the card says the start cannot go on, it would contradict it.
        if ((Parent ?? this).Find("spinner") is { } spinner)
        {
            spinner.Active = problem == StartProblem.None;
        }

        if (problem == StartProblem.None)
        {
            if (ProblemPanel is not null)
            {
                ProblemPanel.Active = false;
            }

            return;
        }

        rt.Log.Warning($"{LogTag} The start cannot go on: {Reason(problem, what)}; showing Retry");
        if (ProblemPanel is null)
        {
            ProblemPanel = new StartProblemPanel();
            ProblemPanel.Place(new Vector2(0.5f, 0f), ProblemPanel.SizeDelta, new Vector2(0, 520));
            (Parent ?? this).AddChild(ProblemPanel);
        }

        var language = LocalizationManager.For(Runtime).CurrentLanguage?.LangName ?? LocalizationManager.For(Runtime).GetCurrentCultureInfo();
        ProblemPanel.Show(problem, language);
        ProblemPanel.Active = true;
    }

    private static string Reason(StartProblem problem, string what) => problem switch
    {
        StartProblem.CatalogueMissing => what + " are missing",
        StartProblem.CatalogueEmpty => what + " hold no pack the game can play",
        StartProblem.CatalogueUnreadable or StartProblem.LanguagesUnreadable => what + " cannot be read (see the errors above)",
        _ => $"nothing arrived for {what} within {NoAnswerSeconds:0} s (offline without a cached copy, or the database does not answer)",
    };
}
