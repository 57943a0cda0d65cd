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
        rewardAmount = new TextElement("amount", string.Empty) { FontSize = 62, Bold = true, Color = Color.White };
        rewardAmount.Place(new Vector2(0.5f, 0f), new Vector2(200, 90), new Vector2(0, 50));
        label.AddChild(rewardAmount);
        Label = label;
    }

    /// <summary>How far from the centre the picture and amount sit (the wheel's radius is 430).</summary>
    public const float LabelDistance = 262f;

    private static readonly Color DarkText = new(0x2B, 0x22, 0x45);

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

        // Dark figures on light sectors and white on dark ones: no outline, which costs a stroke of every
        // glyph in every turned frame.
        rewardAmount.Color = Luminance(controller.useCustomBackgrounds ? Color.White : piece.backgroundColor) > 0.4 ? DarkText : Color.White;
        rewardCategory = piece.rewardCategory;
        rewardAmount.Text = piece.rewardAmount.ToString(CultureInfo.InvariantCulture);
        rewardIcon.Text = (piece.backgroundSprite ?? piece.rewardIcon)?.Glyph ?? string.Empty;
    }

    // Relative luminance (sRGB), 0 for black to 1 for white.
    private static double Luminance(Color c)
    {
        static double Channel(byte v)
        {
            var x = v / 255.0;
            return x <= 0.03928 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4);
        }

        return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
    }
}
