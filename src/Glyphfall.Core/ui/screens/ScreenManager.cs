using System.Diagnostics.CodeAnalysis;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// Shows one screen at a time by id and keeps a back stack of the screens left behind. It also owns
/// the back key: Escape closes the top popup (or is swallowed by one that may not be closed), quits on
/// the home screen (after asking, when the scene names a <see cref="quitPopupId"/>) and goes back
/// elsewhere; B only goes back, and not while a popup is open.
/// <para>
/// The screens start on the first frame, or on the first call that needs them, whichever comes first:
/// each is initialised and hidden at once, then the home screen is shown. A screen can also be
/// registered by id with a builder (<see cref="Register"/>): it is made on the first call that needs
/// it (showing it, or <see cref="GetScreenById"/>), so a scene pays only for the screens it shows.
/// </para>
/// </summary>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case",
    Justification = "homeScreenId is the editor field and HomeScreenId its accessor; callers know both names.")]
public sealed class ScreenManager : SingletonComponent<ScreenManager>
{
    public string homeScreenId = GameIds.MainScreenId;

    /// <summary>
    /// Shows the first screen without its transition: a scene's first screen (after the splash, or
    /// built again behind a reload's cover) should be there at once, not slide in over an empty background.
    /// </summary>
    public bool firstScreenAtOnce;

    /// <summary>
    /// The popup that asks before the back key quits on the home screen; confirmed, the game quits.
    /// Without one (or when no such popup is known) the back key quits at once.
    /// </summary>
    public string? quitPopupId;

    /// <summary>The scene's screens; <see cref="AddScreen"/> also puts one under this node.</summary>
    public List<Screen> screens = [];

    private readonly List<string> backStack = [];
    private readonly List<string> screenIds = [];
    private readonly Dictionary<string, Func<Screen>> builders = new(StringComparer.Ordinal);
    private bool initialized;
    private Stage? listeningTo;

    public ScreenManager(string name = "screen_manager")
        : base(name)
    {
        Stretch();
    }

    /// <summary>Raised with (from screen id, to screen id) when one screen replaces another.</summary>
    public event Action<string, string>? OnSwitchingScreens;

    /// <summary>Raised with the id of every screen shown.</summary>
    public event Action<string>? OnShowingScreen;

    /// <summary>The ids of the screens to go back to, most recent last.</summary>
    public IReadOnlyList<string> BackStack => backStack;

    public Screen? CurrentScreen { get; private set; }

    /// <summary>The current screen's id, or "" when there is none.</summary>
    public string CurrentScreenId => CurrentScreen?.id ?? string.Empty;

    public string HomeScreenId => homeScreenId;

    /// <summary>The ids of every screen, made or still to be made, in the order they were added or registered.</summary>
    public IReadOnlyList<string> ScreenIds => screenIds;

    /// <summary>True while any screen's transition runs.</summary>
    public bool IsAnimating => screens.Exists(s => s.IsTransitioning);

    /// <summary>Registers a screen and puts it under this node (drawn below the popups, which sit above the screen manager).</summary>
    public T AddScreen<T>(T screen)
        where T : Screen
    {
        ArgumentNullException.ThrowIfNull(screen);
        AddChild(screen);
        if (!screens.Contains(screen))
        {
            screens.Add(screen);
        }

        if (!screenIds.Contains(screen.id))
        {
            screenIds.Add(screen.id);
        }

        if (initialized)
        {
            Prepare(screen);
        }

        return screen;
    }

    /// <summary>
    /// Registers a screen that <paramref name="build"/> makes on the first call that needs it. The
    /// screen it returns must carry <paramref name="screenId"/>; it is then added as
    /// <see cref="AddScreen"/> does, and once the manager has started it is also started at once,
    /// so it is ready (themed, in the current language) before the frame draws it.
    /// </summary>
    public void Register(string screenId, Func<Screen> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(screenId);
        ArgumentNullException.ThrowIfNull(build);
        if (screenIds.Contains(screenId))
        {
            throw new InvalidOperationException($"A screen \"{screenId}\" is already known to the screen manager.");
        }

        builders.Add(screenId, build);
        screenIds.Add(screenId);
    }

    /// <summary>Whether the screen <paramref name="screenId"/> has been made (a registered one is made on first need).</summary>
    public bool IsBuilt(string screenId) => screens.Exists(s => s.id == screenId);

    /// <summary>The screen <paramref name="screenId"/> as its own type, made now if it was only registered.</summary>
    public T Get<T>(string screenId)
        where T : Screen =>
        GetScreenById(screenId) as T ?? throw new InvalidOperationException($"There is no screen \"{screenId}\" of type {typeof(T).Name}.");

    public void Show(string screenId) => Show(screenId, back: false, immediate: false, data: null);

    public void Show(string screenId, object?[]? data) => Show(screenId, back: false, immediate: false, data);

    /// <summary>Shows <paramref name="screenId"/> in the current screen's place: Back then skips the one it replaced.</summary>
    public void Replace(string screenId, object?[]? data = null) => Show(screenId, back: false, immediate: false, data, push: false);

    /// <summary>Goes back to the most recent screen on the back stack.</summary>
    public void Back()
    {
        EnsureInitialized();
        if (backStack.Count == 0)
        {
            Log?.Warning("[ScreenController] There is no screen on the back stack to go back to.");
            return;
        }

        var id = backStack[^1];
        backStack.RemoveAt(backStack.Count - 1);
        Show(id, back: true, immediate: false, data: null);
    }

    /// <summary>A screen's own back button: back when there is somewhere to go back to, else home.</summary>
    public void BackOrHome()
    {
        if (backStack.Count > 0)
        {
            Back();
        }
        else
        {
            Home();
        }
    }

    /// <summary>Shows the home screen and forgets the back stack.</summary>
    public void Home()
    {
        EnsureInitialized();
        if (CurrentScreenId != homeScreenId)
        {
            Show(homeScreenId);
            ClearBackStack();
        }
    }

    public void ClearBackStack() => backStack.Clear();

    /// <summary>The screen <paramref name="id"/>, made now if it was only registered; null when there is none.</summary>
    public Screen? GetScreenById(string id) => screens.Find(s => s.id == id) ?? Build(id);

    /// <summary>The Escape key: the top popup first, then quit on the home screen (after asking, with <see cref="quitPopupId"/>), else back.</summary>
    public void HandleBackKey()
    {
        EnsureInitialized();
        TryFind<PopupManager>(out var popups);
        if (popups is not null && popups.CloseActivePopup())
        {
            return;
        }

        if (CurrentScreenId == homeScreenId)
        {
            if (popups is not null && quitPopupId is { Length: > 0 } id && popups.GetPopupById(id) is not null)
            {
                popups.Show(id, null, (cancelled, _) =>
                {
                    if (!cancelled)
                    {
                        Runtime.Device.Quit(0);
                    }
                });
                return;
            }

            Runtime.Device.Quit(0);
            return;
        }

        Back();
    }

    /// <summary>
    /// The B key: back, but left alone while a popup is open, since moving the screen under an open
    /// popup would leave the popup acting on a screen that is gone.
    /// </summary>
    public void HandleKeyB()
    {
        if (TryFind<PopupManager>(out var popups) && popups.activePopups.Count > 0)
        {
            return;
        }

        Back();
    }

    protected internal override void Start() => EnsureInitialized();

    protected internal override void OnEnable()
    {
        listeningTo = Stage;
        if (listeningTo is not null)
        {
            listeningTo.Input.BackPressed += HandleBackKey;
            listeningTo.Input.KeyBPressed += HandleKeyB;
        }
    }

    protected internal override void OnDisable()
    {
        if (listeningTo is not null)
        {
            listeningTo.Input.BackPressed -= HandleBackKey;
            listeningTo.Input.KeyBPressed -= HandleKeyB;
            listeningTo = null;
        }
    }

    private Log? Log => HasRuntime ? Runtime.Log : Stage?.Log;

    private void EnsureInitialized()
    {
        if (initialized)
        {
            return;
        }

        initialized = true;
        foreach (var screen in screens.ToArray())
        {
            Prepare(screen);
        }

        Show(homeScreenId, back: false, immediate: firstScreenAtOnce, data: null);
    }

    private Screen? Build(string id)
    {
        // Taken out first, so a builder that needs another screen cannot come back to this one.
        if (!builders.Remove(id, out var build))
        {
            return null;
        }

        var screen = build();
        if (screen.id != id)
        {
            throw new InvalidOperationException($"The builder of screen \"{id}\" made the screen \"{screen.id}\".");
        }

        AddScreen(screen);

        // Before the manager starts, the first frame starts it with the others, after they are prepared.
        if (initialized && Stage is { } stage)
        {
            stage.StartNow(screen);
        }

        return screen;
    }

    private static void Prepare(Screen screen)
    {
        screen.EnsureGroup();
        screen.Initialize();
        screen.Active = true;
        screen.Hide(back: false, immediate: true);
    }

    private void Show(string screenId, bool back, bool immediate, object?[]? data, bool push = true)
    {
        EnsureInitialized();
        Log?.Info("[ScreenController] Showing screen " + screenId);
        var screen = GetScreenById(screenId);
        if (screen is null)
        {
            Log?.Error("[ScreenController] Could not find screen with the given screenId: " + screenId);
            return;
        }

        var current = CurrentScreen;
        if (ReferenceEquals(current, screen))
        {
            // Showing the screen already on view refreshes it with the new data; hiding it, fading it
            // back in and stacking it on top of itself would make the next Back land on the same page.
            screen.Show(data, back, immediate: true);
            OnShowingScreen?.Invoke(screenId);
            return;
        }

        if (current is not null)
        {
            current.Hide(back, immediate);
            if (!back && push)
            {
                backStack.Add(current.id);
            }

            OnSwitchingScreens?.Invoke(current.id, screenId);
        }

        screen.Show(data, back, immediate);
        CurrentScreen = screen;
        OnShowingScreen?.Invoke(screenId);
    }
}
