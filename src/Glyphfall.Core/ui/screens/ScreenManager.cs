using System.Diagnostics.CodeAnalysis;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// Shows one screen at a time by id and keeps a back stack of the screens left behind. It also owns
/// the back key: Escape closes the top popup (or is swallowed by one that may not be closed), quits on
/// the home screen and goes back elsewhere; B only goes back, and not while a popup is open.
/// <para>
/// The screens start on the first frame, or on the first call that needs them, whichever comes first:
/// each is initialised and hidden at once, then the home screen is shown.
/// </para>
/// </summary>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case",
    Justification = "homeScreenId is the editor field and HomeScreenId its accessor; callers know both names.")]
public sealed class ScreenManager : SingletonComponent<ScreenManager>
{
    public string homeScreenId = "main";

    /// <summary>
    /// Shows the first screen without its transition: a scene built again behind a cover (a reload)
    /// should be there when the cover goes, not slide in over an empty background.
    /// </summary>
    public bool firstScreenAtOnce;

    /// <summary>The scene's screens; <see cref="AddScreen"/> also puts one under this node.</summary>
    public List<Screen> screens = [];

    private readonly List<string> backStack = [];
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

        if (initialized)
        {
            Prepare(screen);
        }

        return screen;
    }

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

    public Screen? GetScreenById(string id) => screens.Find(s => s.id == id);

    /// <summary>The Escape key: the top popup first, then quit on the home screen, else back.</summary>
    public void HandleBackKey()
    {
        EnsureInitialized();
        if (PopupManager.TryGetInstance(out var popups) && popups.CloseActivePopup())
        {
            return;
        }

        if (CurrentScreenId == homeScreenId)
        {
            Runtime.Current.Device.Quit(0);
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
        if (PopupManager.TryGetInstance(out var popups) && popups.activePopups.Count > 0)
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

    private Log? Log => Runtime.HasCurrent ? Runtime.Current.Log : Stage?.Log;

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
