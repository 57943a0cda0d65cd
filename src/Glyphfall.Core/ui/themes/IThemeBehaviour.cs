namespace Glyphfall.UI;

/// <summary>A themed element: it names its theme item and re-applies it when the active theme changes.</summary>
public interface IThemeBehaviour
{
    /// <summary>The theme item id it shows.</summary>
    string Id { get; }

    /// <summary>The kind of item it can show.</summary>
    ItemId.Type ItemType { get; }

    /// <summary>Looks its item up in the manager's active theme and shows it (or logs why it cannot).</summary>
    void ApplyTheme(ThemeManager manager);
}
