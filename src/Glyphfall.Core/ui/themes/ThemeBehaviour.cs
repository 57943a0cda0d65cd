using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// The base of themed elements. A theme behaviour is a small invisible node added as a child of the
/// element it themes (<see cref="Target"/>, its parent): <c>card.AddChild(new ThemeColorBehaviour(ThemeIds.Panel))</c>.
/// Layout containers skip it. On its first frame it registers with the <see cref="ThemeManager"/> (when
/// one exists and themes are enabled) and applies the active theme; it unregisters when destroyed.
/// </summary>
public abstract class ThemeBehaviour : Node, IThemeBehaviour
{
    /// <summary>The theme item id.</summary>
    public string id;

    // The manager this registered with: a scene's teardown destroys it too, and looking for another
    // one from every destroyed behaviour would search the whole stage each time.
    private ThemeManager? registeredWith;

    protected ThemeBehaviour(string id)
        : base("theme_" + id)
    {
        this.id = id;
        IgnoreLayout = true;
        SizeDelta = Vector2.Zero;
    }

    string IThemeBehaviour.Id => id;

    public abstract ItemId.Type ItemType { get; }

    /// <summary>The element this themes: the node it is attached to.</summary>
    public Node? Target => Parent;

    /// <summary>The themed element's name, for the log.</summary>
    protected string TargetName => Target?.Name ?? Name;

    public void ApplyTheme(ThemeManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (!manager.GetThemeItem(id, out var item, out var itemId))
        {
            Log($"[ThemeBehaviour] Could not find theme id \"{id}\", gameObject: {TargetName}");
            return;
        }

        if (itemId.type != ItemType)
        {
            Log($"[ThemeBehaviour] The theme id \"{id}\" is set to type \"{itemId.type}\" but we were expecting it to be \"{ItemType}\"");
            return;
        }

        Apply(item);
    }

    /// <summary>Shows the item on the target; the item is of this behaviour's kind.</summary>
    protected abstract void Apply(ThemeItem item);

    protected static void Log(string error)
    {
        if (Runtime.HasCurrent)
        {
            Runtime.Current.Log.Error(error);
        }
    }

    protected internal override void Start()
    {
        if (TryFind<ThemeManager>(out var manager) && manager.Enabled)
        {
            manager.Register(this);
            registeredWith = manager;
            ApplyTheme(manager);
        }
    }

    protected internal override void OnDestroy()
    {
        registeredWith?.Unregister(this);
        registeredWith = null;
    }
}
