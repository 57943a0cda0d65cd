using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.UI;

/// <summary>Sets the picture of its image element from the active theme (a theme without one clears it).</summary>
public sealed class ThemeImageBehaviour : ThemeBehaviour
{
    public ThemeImageBehaviour(string id)
        : base(id)
    {
    }

    public override ItemId.Type ItemType => ItemId.Type.Image;

    protected override void Apply(ThemeItem item)
    {
        if (Target is ImageElement image)
        {
            image.Picture = item.image;
        }
        else
        {
            Log($"[ThemeBehaviour] \"{TargetName}\" has no picture for theme id \"{id}\"");
        }
    }
}
