using System.Globalization;
using System.Numerics;
using Glyphfall.Engine;

namespace FortuneWheel;

/// <summary>
/// One sector's view: a coloured slice of the wheel, turned to its place, with the coin picture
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
        // The sector's slice of the whole wheel, pointing left; the piece's rotation puts it in place.
        // A hair wider than 45°, so neighbours overlap instead of leaving a seam.
        backgroundImage = new ImageElement("background") { Circle = true, StartDegrees = 180f - HalfSlice, SweepDegrees = 2f * HalfSlice, RaycastTarget = false };
        backgroundImage.Stretch();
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

    private const float HalfSlice = (WheelArt.SectorDegrees / 2f) + 0.4f;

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
            // A custom picture draws whole, in its own colours.
            backgroundImage.Color = Color.White;
            backgroundImage.Picture = pieceNo < controller.CustomBackgrounds.Count ? controller.CustomBackgrounds[pieceNo] : null;
        }
        else
        {
            backgroundImage.Color = piece.backgroundColor;
            backgroundImage.Picture = null;
        }

        rewardCategory = piece.rewardCategory;
        rewardAmount.Text = piece.rewardAmount.ToString(CultureInfo.InvariantCulture);
        rewardIcon.Text = (piece.backgroundSprite ?? piece.rewardIcon)?.Glyph ?? string.Empty;
    }
}
