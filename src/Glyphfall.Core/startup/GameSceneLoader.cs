using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.UI;

namespace Glyphfall.Startup;

/// <summary>
/// Switches "Main" → "Dummy" → "Main" for a change of language, behind a cover that shows the frozen
/// last frame with a turning spinner, so that "Main" is unloaded completely (its components save)
/// before it is built again. It lives in the scene overlay, so it outlives every scene.
/// </summary>
public sealed class GameSceneLoader : Node
{
    public const string DummySceneName = "Dummy";
    public const string MainSceneName = "Main";

    /// <summary>How long to wait for the host's screen capture before covering the screen without it.</summary>
    public const double CaptureTimeoutSeconds = 1;

    private static readonly Color CoverColor = Palette.BackgroundBottom;

    private Action? currentCallback;
    private Sequence? spinnerSequence;
    private bool switching;

    private GameSceneLoader()
        : base("game_scene_loader")
    {
        Stretch();
        loaderRootTr = AddChild(new Node("loader_root"));
        loaderRootTr.Stretch();
        loaderRootTr.Active = false;
        screenShotContainer = loaderRootTr.AddChild(new ImageElement("screenshot") { Fit = PictureFit.Stretch, Color = CoverColor });
        screenShotContainer.Stretch();
        var ring = loaderRootTr.AddChild(new RingProgress("spinner") { Value = 0.25f, Thickness = 14f, Color = Palette.Accent, TrackColor = Palette.AccentTrack });
        ring.Place(new Vector2(0.5f, 0.5f), new Vector2(140, 140));
        loaderTr = ring;
    }

    /// <summary>The single instance, made (in the overlay) on first use.</summary>
    public static GameSceneLoader Instance => For(Runtime.Current);

    /// <summary>The one of <paramref name="rt"/>, made (in the overlay) on first use.</summary>
    public static GameSceneLoader For(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var existing = rt.FindSingle<GameSceneLoader>();
        if (existing is { IsDestroyed: false, Stage: not null })
        {
            return existing;
        }

        var made = rt.Scenes.KeepAcrossScenes(new GameSceneLoader());
        rt.SetSingle(made);
        return made;
    }

    /// <summary>The cover: hidden except during a switch; it catches every press meanwhile.</summary>
    public Node loaderRootTr { get; }

    /// <summary>The full-screen image that shows the frozen frame.</summary>
    public ImageElement screenShotContainer { get; }

    /// <summary>The spinner.</summary>
    public Node loaderTr { get; }

    /// <summary>True from <see cref="LoadDummy"/> until "Main" has loaded again.</summary>
    public bool IsSwitching => switching;

    /// <summary>
    /// Freezes the screen, shows the cover, loads "Dummy" and then runs <paramref name="callback"/>.
    /// A request while a switch is running is ignored: the first one decides.
    /// </summary>
    public void LoadDummy(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (switching)
        {
            Stage?.Log?.Warning("[GameSceneLoader] LoadDummy: a scene switch is already running; ignored");
            return;
        }

        switching = true;
        currentCallback = callback;
        StartSequence(FreezeAndLoadDummy());
    }

    /// <summary>Loads "Main"; when it has loaded the cover goes away.</summary>
    public void LoadMain()
    {
        var load = Runtime.Scenes.LoadSceneAsync(MainSceneName);
        StartSequence(UncoverWhenLoaded(load));
    }

    private IEnumerator<object?> FreezeAndLoadDummy()
    {
        var rt = Runtime;
        yield return Wait.EndOfFrame;
        var capture = rt.Device.CaptureScreen();
        SceneLoad? load = null;

        // The host answers right after it draws this frame. Covering and queuing "Dummy" from there
        // builds "Dummy" at the start of the next frame, already under the frozen frame, instead of a
        // frame later. A capture that comes after the cover went up without it is not needed.
        capture.WhenDone(done =>
        {
            if (load is null && !IsDestroyed)
            {
                load = Cover(rt, done);
            }
            else
            {
                done.Picture?.Release();
            }
        });
        var giveUpAt = rt.Clock.Time + CaptureTimeoutSeconds;
        yield return Wait.Until(() => load is { IsDone: true } || (load is null && rt.Clock.Time >= giveUpAt));
        if (load is null)
        {
            load = Cover(rt, null);
            yield return Wait.Until(() => load.IsDone);
        }

        var callback = currentCallback;
        currentCallback = null;
        callback?.Invoke();
    }

    private SceneLoad Cover(Runtime rt, CaptureRequest? capture)
    {
        var earlier = screenShotContainer.Picture;
        screenShotContainer.Picture = capture is { Succeeded: true } ? capture.Picture : null;
        earlier?.Release();
        screenShotContainer.Color = capture is { Succeeded: true } ? Color.White : CoverColor;
        loaderRootTr.Active = true;
        StopSequence(spinnerSequence);
        spinnerSequence = StartSequence(SpinnerTurns.QuarterTurns(loaderTr, rt.Clock));
        return rt.Scenes.LoadSceneAsync(DummySceneName);
    }

    /// <summary>How long after a switch the old scene's garbage is collected: past the new scene's first, heavier frames.</summary>
    public const double CollectAfterSeconds = 1;

    // The old scene, its frozen frame and the catalogue it played are garbage now. The heap is
    // small, so a collection might not come for a long while, and the native memory their wrappers
    // hold would pile up reload after reload. A background collection stops the game only briefly,
    // and a second later that lands in a frame with little else to do.
    private static IEnumerator<object?> CollectWhenSettled()
    {
        yield return Wait.Seconds(CollectAfterSeconds);
#pragma warning disable RS0030 // a background collection of the old scene's garbage: see above
        GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
#pragma warning restore RS0030
    }

    private IEnumerator<object?> UncoverWhenLoaded(Engine.SceneLoad load)
    {
        yield return Wait.Until(() => load.IsDone);
        loaderRootTr.Active = false;
        StopSequence(spinnerSequence);
        spinnerSequence = null;

        // Each reload freezes a new frame: the old one goes as soon as its cover does.
        var frozen = screenShotContainer.Picture;
        screenShotContainer.Picture = null;
        frozen?.Release();
        StartSequence(CollectWhenSettled());
        switching = false;
        var callback = currentCallback;
        currentCallback = null;
        callback?.Invoke();
    }
}
