using System.Globalization;
using System.Numerics;
using Glyphfall.Engine;

namespace FortuneWheel;

/// <summary>
/// One sector's view: a tinted wedge over the whole wheel, turned to its place, with the coin picture
/// and the amount along its middle, reading outwards.
/// </summary>
public sealed class PieceObject : Node
{
    public readonly ImageElement backgroundImage;
    public readonly TextElement rewardIcon;
    public readonly TextElement rewardAmount;
    public RewardEnum rewardCategory;
    public int index;

    private GameController? gameController;

    public PieceObject(string name = "piece")
        : base(name)
    {
        Stretch();
        backgroundImage = new ImageElement("background") { Picture = WheelArt.Wedge, RaycastTarget = false, Fit = PictureFit.Stretch };
        var radius = GameController.WheelSize / 2f;
        backgroundImage.Place(new Vector2(0.5f, 0.5f), new Vector2(radius, radius * WheelArt.WedgeAspect), new Vector2(-radius / 2f, 0));
        AddChild(backgroundImage);

        // Along the wedge's middle, turned so that its top points away from the centre.
        var label = new Node("label") { Rotation = 90f };
        label.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 230), new Vector2(-LabelDistance, 0));
        AddChild(label);
        rewardIcon = new TextElement("icon", string.Empty) { FontSize = 84 };
        rewardIcon.Place(new Vector2(0.5f, 1f), new Vector2(200, 110), new Vector2(0, -55));
        label.AddChild(rewardIcon);
        rewardAmount = new TextElement("amount", string.Empty)
        {
            FontSize = 62,
            Bold = true,
            Color = Color.White,
            OutlineColor = new Color(0, 0, 0, 90),
            OutlineWidth = 6,
        };
        rewardAmount.Place(new Vector2(0.5f, 0f), new Vector2(200, 90), new Vector2(0, 50));
        label.AddChild(rewardAmount);
        Label = label;
    }

    /// <summary>How far from the centre the picture and amount sit (the wheel's radius is 430).</summary>
    public const float LabelDistance = 262f;

    public Node Label { get; }

    public GameController? Controller => gameController;

    public void SetValues(int pieceNo, GameController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        index = pieceNo;
        gameController = controller;
        var piece = controller.PiecesOfWheel[pieceNo];
        if (controller.useCustomBackgrounds)
        {
            backgroundImage.Color = Color.White;
            backgroundImage.Picture = pieceNo < controller.CustomBackgrounds.Count ? controller.CustomBackgrounds[pieceNo] : WheelArt.Wedge;
        }
        else
        {
            backgroundImage.Color = piece.backgroundColor;
            backgroundImage.Picture = WheelArt.Wedge;
        }

        rewardCategory = piece.rewardCategory;
        rewardAmount.Text = piece.rewardAmount.ToString(CultureInfo.InvariantCulture);
        rewardIcon.Text = (piece.backgroundSprite ?? piece.rewardIcon)?.Glyph ?? string.Empty;
    }
}
