using System.Globalization;
using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace FortuneWheel;

/// <summary>
/// The wheel's prize popup: a dimmed layer and a card with the prize, Claim, and the button that
/// doubles the prize through a rewarded advert (shown only while an advert is loaded).
/// </summary>
public sealed class PrizePopup : Node
{
    public PrizePopup(string name = "prize_popup")
        : base(name)
    {
        Stretch();
        var backdrop = Widgets.Themed(new ImageElement("backdrop") { RaycastTarget = true }, ThemeIds.Backdrop);
        backdrop.Stretch();
        AddChild(backdrop);

        Card = Widgets.Card("card", new Vector2(800, 820));
        AddChild(Card);

        Title = Widgets.Label("title", "You won!", 68, ThemeIds.Text, bold: true);
        Title.Place(new Vector2(0.5f, 1f), new Vector2(700, 100), new Vector2(0, -90));
        Card.AddChild(Title);

        RewardImage = new TextElement("reward_image", "🪙") { FontSize = 200 };
        RewardImage.Place(new Vector2(0.5f, 1f), new Vector2(260, 240), new Vector2(0, -290));
        Card.AddChild(RewardImage);

        RewardText = Widgets.Label("reward_text", string.Empty, 96, ThemeIds.Text, bold: true);
        RewardText.Place(new Vector2(0.5f, 1f), new Vector2(600, 120), new Vector2(0, -470));
        Card.AddChild(RewardText);

        ClaimButton = Widgets.Button("claim_button", "Claim", ButtonRole.Secondary, new Vector2(300, 120));
        ClaimButton.Place(new Vector2(0.5f, 0f), ClaimButton.SizeDelta, new Vector2(-175, 110));
        Card.AddChild(ClaimButton);

        DoubleButton = Widgets.Button("double_button", "▶  ×2", ButtonRole.Primary, new Vector2(300, 120));

        // Enter claims what was won; watching an advert is always a choice the player points at.
        DoubleButton.IsMainAction = false;
        ClaimButton.IsMainAction = true;
        DoubleButton.Place(new Vector2(0.5f, 0f), DoubleButton.SizeDelta, new Vector2(175, 110));
        Card.AddChild(DoubleButton);

        Active = false;
    }

    public ImageElement Card { get; }

    public TextElement Title { get; }

    public TextElement RewardImage { get; }

    public TextElement RewardText { get; }

    public Button ClaimButton { get; }

    /// <summary>Watch an advert to double the prize.</summary>
    public Button DoubleButton { get; }

    public void ShowPrize(PieceFeatures piece, bool advertLoaded)
    {
        ArgumentNullException.ThrowIfNull(piece);
        RewardImage.Text = (piece.rewardIcon ?? piece.backgroundSprite)?.Glyph ?? string.Empty;
        RewardText.Text = piece.rewardAmount.ToString(CultureInfo.InvariantCulture);
        DoubleButton.Active = advertLoaded;

        // Alone, Claim takes the middle.
        ClaimButton.AnchoredPosition = new Vector2(advertLoaded ? -175 : 0, 110);
        Active = true;
        BringToFront();
    }
}
