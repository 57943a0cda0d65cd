using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Rewards;

/// <summary>
/// One closed gift box: a base, a lid with a bow, and inside the gift's picture and amount. The press
/// is caught by a clear button laid over it, so switching the box off does not grey the box itself.
/// </summary>
public sealed class GiftBox : Node
{
    public static readonly Vector2 BoxSize = new(220, 240);

    public GiftBox(string name, Color boxColor, Color ribbonColor)
        : base(name)
    {
        SizeDelta = BoxSize;

        giftContainer = new Node("gift_container");
        giftContainer.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(0, 40));
        AddChild(giftContainer);
        giftImage = new TextElement("gift_image", string.Empty) { FontSize = 110 };
        giftImage.Place(new Vector2(0.5f, 0.5f), new Vector2(180, 140), new Vector2(0, 30));
        giftContainer.AddChild(giftImage);
        giftAmountText = Widgets.Label("gift_amount", string.Empty, 56, ThemeIds.Text, bold: true);
        giftAmountText.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 70), new Vector2(0, -52));
        giftContainer.AddChild(giftAmountText);
        giftContainer.Active = false;

        giftBase = new ImageElement("gift_base") { Color = boxColor, CornerRadius = 18, ShadowColor = new Color(0, 0, 0, 50), ShadowOffset = new Vector2(0, -6), ShadowBlur = 12, RaycastTarget = false };
        giftBase.Place(new Vector2(0.5f, 0f), new Vector2(190, 150), new Vector2(0, 75));
        var ribbon = new ImageElement("ribbon") { Color = ribbonColor, RaycastTarget = false };
        ribbon.Place(new Vector2(0.5f, 0.5f), new Vector2(36, 150));
        giftBase.AddChild(ribbon);
        AddChild(giftBase);

        giftTop = new ImageElement("gift_top") { Color = Shade(boxColor), CornerRadius = 14, RaycastTarget = false };
        giftTop.Place(new Vector2(0.5f, 0f), new Vector2(214, 56), new Vector2(0, 168));
        var band = new ImageElement("band") { Color = ribbonColor, RaycastTarget = false };
        band.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 56));
        giftTop.AddChild(band);
        var bow = new TextElement("bow", "🎀") { FontSize = 64 };
        bow.Place(new Vector2(0.5f, 1f), new Vector2(90, 70), new Vector2(0, 22));
        giftTop.AddChild(bow);
        AddChild(giftTop);

        Button = new Button("button") { Color = Color.Transparent, PressedScale = 1f };
        Button.Stretch();
        AddChild(Button);
    }

    public Button Button { get; }

    public event Action? Clicked
    {
        add => Button.Clicked += value;
        remove => Button.Clicked -= value;
    }

    /// <summary>Lifts the gift out in front of the box once it is open.</summary>
    public void Reveal()
    {
        giftContainer.Active = true;
        giftContainer.AnchoredPosition = new Vector2(0, 110);
        giftContainer.BringToFront();
        Button.BringToFront();
    }

    public readonly ImageElement giftBase;
    public readonly ImageElement giftTop;
    public readonly Node giftContainer;
    public readonly TextElement giftImage;
    public readonly TextElement giftAmountText;

    /// <summary>Where coins fly from when the gift is coins.</summary>
    public Node CoinMarker => giftContainer;

    private static Color Shade(Color c) => new((byte)(c.R * 0.85f), (byte)(c.G * 0.85f), (byte)(c.B * 0.85f));
}
