using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>A popup registered under an id.</summary>
public sealed class PopupInfo
{
    public string popupId = string.Empty;
    public Popup? popup;
}

/// <summary>
/// Opens and closes the scene's popups by id. Popups are put away when the manager starts (or on the
/// first call that needs them); an open popup is drawn above the screens and above every popup opened
/// before it.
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

    public Popup? GetPopupById(string id) => popupInfos.Find(p => p.popupId == id)?.popup;

    protected internal override void Start() => EnsureInitialized();

    private Log? Log => Runtime.HasCurrent ? Runtime.Current.Log : Stage?.Log;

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
