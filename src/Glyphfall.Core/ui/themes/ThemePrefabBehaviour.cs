using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// Puts the active theme's decorative object into its element, where this behaviour sits among the
/// element's children (first child: behind everything else), replacing the one made for the previous theme.
/// </summary>
public sealed class ThemePrefabBehaviour : ThemeBehaviour
{
    public ThemePrefabBehaviour(string id)
        : base(id)
    {
    }

    public override ItemId.Type ItemType => ItemId.Type.Prefab;

    /// <summary>The object made for the current theme, or null.</summary>
    public Node? Created { get; private set; }

    protected override void Apply(ThemeItem item)
    {
        Created?.Destroy();
        Created = null;
        if (Target is not { } parent || item.prefab is null)
        {
            return;
        }

        var made = item.prefab();
        parent.InsertChild(SiblingIndex, made);
        Created = made;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        Created?.Destroy();
        Created = null;
    }
}
