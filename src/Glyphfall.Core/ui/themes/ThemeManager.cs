using System.Diagnostics.CodeAnalysis;
using Glyphfall.Engine;
using Glyphfall.State;
using Quillmoth;

namespace Glyphfall.UI;

/// <summary>
/// Holds the themes, which one is active and which locked ones were bought, and re-themes every
/// registered element when the active theme changes. Its save block ("theme_manager") keeps the active
/// index and the names of the unlocked themes.
/// </summary>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case",
    Justification = "themes is the editor list and Themes its read-only view; callers know both names.")]
public sealed class ThemeManager : SingletonComponent<ThemeManager>, ISaveable
{
    public const string SaveBlockId = "theme_manager";

    public bool themesEnabled = true;

    /// <summary>Honoured only in a debug build: every theme counts as unlocked.</summary>
    public bool debugUnlockAllThemes;

    /// <summary>The theme item ids; every theme's items line up with them.</summary>
    public List<ItemId> ids = [];
    public List<Theme> themes = [];

    // A list rather than a hash set: the save writes the names in the order they were unlocked.
    private readonly List<string> unlockedThemes = [];
    private readonly List<IThemeBehaviour> themeBehaviours = [];
    private int activeThemeIndex;
    private bool created;

    public ThemeManager(string name = "theme_manager")
        : base(name)
    {
    }

    /// <summary>Raised after the active theme changed and every registered element re-applied it.</summary>
    public event Action<Theme>? OnThemeChanged;

    public string SaveId => SaveBlockId;

    public bool Enabled => themesEnabled;

    [SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Justification = "Marks a debug-only switch.")]
    public bool Debug_UnlockAllThemes =>
#if DEBUG
        debugUnlockAllThemes;
#else
        false;
#endif

    public IReadOnlyList<Theme> Themes => themes;

    /// <summary>The names of the bought themes, in the order they were bought (names of themes that no longer exist included).</summary>
    public IReadOnlyList<string> UnlockedThemes => unlockedThemes;

    /// <summary>The active theme's index; 0 when the stored one does not name a theme.</summary>
    public int ActiveThemeIndex => activeThemeIndex >= 0 && activeThemeIndex < themes.Count ? activeThemeIndex : 0;

    public Theme? ActiveTheme => themes.Count > 0 ? themes[ActiveThemeIndex] : null;

    /// <summary>The registered themed elements.</summary>
    public IReadOnlyList<IThemeBehaviour> ThemeBehaviours => themeBehaviours;

    public void Register(IThemeBehaviour themeBehaviour)
    {
        ArgumentNullException.ThrowIfNull(themeBehaviour);
        if (!themeBehaviours.Contains(themeBehaviour))
        {
            themeBehaviours.Add(themeBehaviour);
        }
    }

    public void Unregister(IThemeBehaviour themeBehaviour) => themeBehaviours.Remove(themeBehaviour);

    public void SetActiveTheme(Theme theme)
    {
        var index = themes.IndexOf(theme);
        if (index < 0)
        {
            Runtime.Log.Error($"[ThemeManager] SetActiveTheme: \"{theme?.name}\" is not one of the themes");
            return;
        }

        SetActiveTheme(index);
    }

    public void SetActiveTheme(int themeIndex)
    {
        if (themeIndex < 0 || themeIndex >= themes.Count)
        {
            Runtime.Log.Error($"[ThemeManager] SetActiveTheme: no theme at index {themeIndex}");
            return;
        }

        activeThemeIndex = themeIndex;
        ApplyToAll();
    }

    /// <summary>
    /// The active theme's item for <paramref name="id"/> and the id's entry; false (both null) when
    /// the id is unknown or the active theme has no item at its place.
    /// </summary>
    public bool GetThemeItem(string id, [NotNullWhen(true)] out ThemeItem? themeItem, [NotNullWhen(true)] out ItemId? itemId)
    {
        themeItem = null;
        itemId = null;
        var index = ids.FindIndex(i => i.id == id);
        if (index < 0 || ActiveTheme is not { } theme || index >= theme.themeItems.Count)
        {
            return false;
        }

        themeItem = theme.themeItems[index];
        itemId = ids[index];
        return true;
    }

    /// <summary>A colour of the active theme, or <paramref name="fallback"/> when there is none (for code that colours nodes it makes itself).</summary>
    public Color GetColor(string id, Color fallback) =>
        GetThemeItem(id, out var item, out var itemId) && itemId.type == ItemId.Type.Color ? item.color : fallback;

    /// <summary>True for an unknown index, so that nothing acts on a theme that is not there.</summary>
    public bool IsThemeLocked(int index) => index < 0 || index >= themes.Count || IsThemeLocked(themes[index]);

    public bool IsThemeLocked(Theme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        if (Debug_UnlockAllThemes)
        {
            return false;
        }

        return theme.isLocked && !unlockedThemes.Contains(theme.name);
    }

    public void UnlockTheme(Theme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        if (!unlockedThemes.Contains(theme.name))
        {
            unlockedThemes.Add(theme.name);
        }
    }

    /// <summary>The save block: the active index and the unlocked names.</summary>
    public Dictionary<string, object> Save() => new()
    {
        ["active_theme_index"] = ActiveThemeIndex,
        ["unlocked_themes"] = unlockedThemes.ToList(),
    };

    /// <summary>Reads the save manager's block; false when there is none.</summary>
    public bool LoadSave() => LoadSave(TryFind<SaveManager>(out var saves) ? saves.LoadSave(this) : null);

    /// <summary>
    /// Restores the block written by <see cref="Save"/>; false (and nothing changes) without one. An
    /// index that names no theme falls back to the first; unlocked names are kept whether or not a theme
    /// still carries them.
    /// </summary>
    public bool LoadSave(JSONNode? block)
    {
        if (block is null || block.IsNone)
        {
            return false;
        }

        // Without the scene's themes yet there is nothing to check against; the index is checked where it is used too.
        var index = block["active_theme_index"].AsInt;
        activeThemeIndex = themes.Count == 0 ? index
            : StoredNumbers.Checked(Runtime.Log, "[ThemeManager] LoadSave: \"active_theme_index\"", index, 0, themes.Count - 1, 0);
        unlockedThemes.Clear();
        if (block["unlocked_themes"].AsArray is { } names)
        {
            foreach (var item in names)
            {
                var name = item.Value;
                if (!string.IsNullOrEmpty(name) && !unlockedThemes.Contains(name))
                {
                    unlockedThemes.Add(name);
                }
            }
        }

        ApplyToAll();
        return true;
    }

    /// <summary>Made when it first joins an active stage: it joins the save and reads its block, before any themed element starts.</summary>
    protected internal override void OnEnable()
    {
        if (created)
        {
            return;
        }

        created = true;
        if (TryFind<SaveManager>(out var saves))
        {
            saves.Register(this);
        }

        LoadSave();
    }

    private void ApplyToAll()
    {
        // Colours change all over the screen: one full redraw beats tracking each themed element.
        Stage?.DamageAll();
        // Snapshot: a decoration made while re-theming may register elements of its own.
        foreach (var behaviour in themeBehaviours.ToArray())
        {
            behaviour.ApplyTheme(this);
        }

        if (ActiveTheme is { } theme)
        {
            OnThemeChanged?.Invoke(theme);
        }
    }
}
