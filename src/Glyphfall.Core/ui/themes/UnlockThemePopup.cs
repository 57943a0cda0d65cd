using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.UI;

/// <summary>
/// The popup "unlock_theme": asks whether to buy a theme. Input: [0] the theme's picture (or null),
/// [1] its price in coins; optionally [2] the <see cref="Theme"/> and [3] the theme ids, to draw a
/// swatch when there is no picture. Closes confirmed from Unlock, cancelled from Cancel or the back key.
/// </summary>
public sealed class UnlockThemePopup : StandardPopup
{
    public readonly ThemeSwatch picture;
    public readonly TextElement priceText;

    public UnlockThemePopup(string name = GameIds.UnlockThemePopupId)
        : base(name, "Unlock theme", "Use your coins to unlock this theme?", cardHeight: 980f)
    {
        picture = new ThemeSwatch(360f);
        picture.Place(new Vector2(0.5f, 1f), picture.SizeDelta, new Vector2(0, -190));
        Content.AddChild(picture);

        priceText = Widgets.Label("price", string.Empty, 60, ThemeIds.Text, bold: true);
        priceText.Place(new Vector2(0.5f, 0f), new Vector2(600, 90), new Vector2(0, 50));
        Content.AddChild(priceText);

        AddCancelButton();
        AddConfirmButton("Unlock");
    }

    public override void OnShowing(object?[] inData)
    {
        var price = inData.Length > 1 && inData[1] is int p ? p : 0;
        priceText.Text = $"🪙 {price}";
        if (inData.Length > 0 && inData[0] is Picture image)
        {
            picture.Picture = image;
            picture.Fit = PictureFit.Cover;
            picture.Color = Color.White;
            picture.GradientTop = null;
        }
        else if (inData.Length > 3 && inData[2] is Theme theme && inData[3] is IReadOnlyList<ItemId> ids)
        {
            picture.Show(theme, ids);
        }
    }
}
