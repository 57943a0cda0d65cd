using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>A popup registered under an id; <see cref="popup"/> stays null until a registered builder has made it.</summary>
public sealed class PopupInfo
{
    public string popupId = string.Empty;
    public Popup? popup;

    /// <summary>Makes the popup on first need; null once it is made, or for a popup added ready-made.</summary>
    internal Func<Popup>? build;
}

/// <summary>
/// Opens and closes the scene's popups by id. Popups are put away when the manager starts (or on the
/// first call that needs them); an open popup is drawn above the screens and above every popup opened
/// before it. A popup can also be registered with a builder (<see cref="Register"/>): it is made the
/// first time it is shown or asked for, so a scene pays only for the popups the player opens.
/// </summary>
public sealed class PopupManager : SingletonComponent<PopupManager>
{
    public List<PopupInfo> popupInfos = [];

    /// <summary>The open popups, most recent last.</summary>
    public List<Popup> activePopups = [];

    private bool initialized;

    public PopupManager(string name = "popup_manager")
        : base(name)
    {
        Stretch();
    }

    /// <summary>Registers <paramref name="popup"/> under <paramref name="popupId"/> and puts it under this node.</summary>
    public T Add<T>(string popupId, T popup)
        where T : Popup
    {
        ArgumentNullException.ThrowIfNull(popup);
        AddChild(popup);
        popupInfos.Add(new PopupInfo { popupId = popupId, popup = popup });
        if (initialized)
        {
            popup.Initialize();
        }

        return popup;
    }

    /// <summary>
    /// Registers a popup under <paramref name="popupId"/> that <paramref name="build"/> makes the first
    /// time it is shown or asked for (<see cref="GetPopupById"/>); it is then added as <see cref="Add"/> does.
    /// </summary>
    public void Register(string popupId, Func<Popup> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(popupId);
        ArgumentNullException.ThrowIfNull(build);
        if (popupInfos.Exists(p => p.popupId == popupId))
        {
            throw new InvalidOperationException($"A popup \"{popupId}\" is already known to the popup manager.");
        }

        popupInfos.Add(new PopupInfo { popupId = popupId, build = build });
    }

    /// <summary>Whether the popup <paramref name="id"/> has been made (a registered one is made on first need).</summary>
    public bool IsBuilt(string id) => popupInfos.Find(p => p.popupId == id)?.popup is not null;

    /// <summary>The popup <paramref name="id"/> as its own type, made now if it was only registered.</summary>
    public T Get<T>(string id)
        where T : Popup =>
        GetPopupById(id) as T ?? throw new InvalidOperationException($"There is no popup \"{id}\" of type {typeof(T).Name}.");

    public bool Show(string id) => Show(id, null, null);

    public bool Show(string id, object?[]? inData) => Show(id, inData, null);

    /// <summary>Opens the popup <paramref name="id"/>; false when it does not exist or is not hidden.</summary>
    public bool Show(string id, object?[]? inData, PopupClosed? popupClosed)
    {
        EnsureInitialized();
        var popup = GetPopupById(id);
        if (popup is null)
        {
            Log?.Error($"[PopupController] Popup with id {id} does not exist");
            return false;
        }

        if (!popup.Show(inData, popupClosed))
        {
            return false;
        }

        popup.BringToFront();
        popup.OpenedBy(this);
        activePopups.Add(popup);
        return true;
    }

    /// <summary>Closes (not cancelled) the most recent open popup whose node is named <paramref name="popupName"/>.</summary>
    public void Hide(string popupName)
    {
        var popup = activePopups.FindLast(p => p.Name == popupName);
        popup?.Hide(false);
    }

    /// <summary>
    /// The back key: false when no popup is open; otherwise true, after closing the most recent one as
    /// cancelled if it allows that.
    /// </summary>
    public bool CloseActivePopup()
    {
        if (activePopups.Count == 0)
        {
            return false;
        }

        var top = activePopups[^1];
        if (top.canAndroidBackClose)
        {
            top.Hide(true);
        }

        return true;
    }

    /// <summary>A popup started hiding: it is no longer open.</summary>
    public void OnPopupHiding(Popup popup)
    {
        var index = activePopups.LastIndexOf(popup);
        if (index >= 0)
        {
            activePopups.RemoveAt(index);
        }
    }

    /// <summary>The popup registered under <paramref name="id"/>, made now if it was only registered; null when there is none.</summary>
    public Popup? GetPopupById(string id)
    {
        var info = popupInfos.Find(p => p.popupId == id);
        if (info is null)
        {
            return null;
        }

        if (info.popup is null && info.build is { } build)
        {
            // Taken out first, so a builder that asks for its own popup cannot build it twice.
            info.build = null;
            var popup = build();
            AddChild(popup);
            info.popup = popup;
            if (initialized)
            {
                popup.Initialize();
            }
        }

        return info.popup;
    }

    protected internal override void Start() => EnsureInitialized();

    private Log? Log => HasRuntime ? Runtime.Log : Stage?.Log;

    private void EnsureInitialized()
    {
        if (initialized)
        {
            return;
        }

        initialized = true;
        foreach (var info in popupInfos)
        {
            info.popup?.Initialize();
        }
    }
}
