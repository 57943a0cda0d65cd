using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.UI;

/// <summary>
/// A small preview of a theme: its picture when it has one, otherwise its background gradient with a
/// normal, a selected and a hinted tile, so the player sees the colours before choosing. It shows the
/// theme it is given, not the active one, so it carries no theme behaviours.
/// </summary>
public sealed class ThemeSwatch : ImageElement
{
    private readonly (ImageElement Face, TextElement Letter)[] tiles = new (ImageElement, TextElement)[3];

    public ThemeSwatch(float size, string name = "swatch")
        : base(name)
    {
        SizeDelta = new Vector2(size, size);
        CornerRadius = size * 0.18f;
        RaycastTarget = false;
        ClipChildren = true;
        var tile = size * 0.27f;
        string[] letters = ["G", "L", "Y"];
        for (var i = 0; i < tiles.Length; i++)
        {
            var face = new ImageElement("tile_" + i) { CornerRadius = tile * 0.22f, RaycastTarget = false, ShadowOffset = new Vector2(0, -3), ShadowBlur = 5 };
            face.Place(new Vector2(0.5f, 0.5f), new Vector2(tile, tile), new Vector2((i - 1) * (tile + (size * 0.04f)), -size * 0.08f));
            var letter = new TextElement("letter", letters[i]) { FontSize = tile * 0.6f, Bold = true };
            letter.Stretch();
            face.AddChild(letter);
            AddChild(face);
            tiles[i] = (face, letter);
        }
    }

    /// <summary>Shows <paramref name="theme"/>, reading its colours by the ids its items line up with.</summary>
    public void Show(Theme theme, IReadOnlyList<ItemId> ids)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(ids);
        if (theme.listItemImage is { } picture)
        {
            Picture = picture;
            Fit = PictureFit.Cover;
            Color = Color.White;
            GradientTop = null;
            SetTilesActive(false);
            return;
        }

        Picture = null;
        Color = ColorOf(theme, ids, ThemeIds.BackgroundBottom);
        GradientTop = ColorOf(theme, ids, ThemeIds.BackgroundTop);
        SetTilesActive(true);
        (string Face, string Letter)[] states =
        [
            (ThemeIds.TileFace, ThemeIds.TileLetter),
            (ThemeIds.TileSelected, ThemeIds.TileSelectedLetter),
            (ThemeIds.TileHinted, ThemeIds.TileHintedLetter),
        ];
        for (var i = 0; i < tiles.Length; i++)
        {
            tiles[i].Face.Color = ColorOf(theme, ids, states[i].Face);
            tiles[i].Face.ShadowColor = ColorOf(theme, ids, ThemeIds.TileShadow);
            tiles[i].Letter.Color = ColorOf(theme, ids, states[i].Letter);
        }
    }

    private static Color ColorOf(Theme theme, IReadOnlyList<ItemId> ids, string id)
    {
        for (var i = 0; i < ids.Count && i < theme.themeItems.Count; i++)
        {
            if (ids[i].id == id)
            {
                return theme.themeItems[i].color;
            }
        }

        return ThemeCatalog.DefaultColor(id) ?? Color.White;
    }

    private void SetTilesActive(bool active)
    {
        foreach (var (face, _) in tiles)
        {
            face.Active = active;
        }
    }
}
