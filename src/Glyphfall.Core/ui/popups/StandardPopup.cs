using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// The house popup: a dimmed backdrop over the whole screen that takes every press, and a rounded card
/// (the <see cref="Popup.animContainer"/>) with a title, body text, a free <see cref="Content"/> area
/// and a centred row of buttons at the bottom. A new popup derives from this, fills
/// <see cref="Content"/> and adds its buttons in its constructor.
/// </summary>
public class StandardPopup : Popup
{
    public const float CardWidth = 880f;
    private const float Margin = 48f;
    private const float TitleHeight = 96f;
    private const float ButtonHeight = 116f;

    public StandardPopup(string name, string title, string body = "", float cardHeight = 720f, float bodyHeight = 120f)
        : base(name)
    {
        Backdrop = Widgets.Themed(new ImageElement("backdrop") { RaycastTarget = true }, ThemeIds.Backdrop);
        Backdrop.Stretch();
        AddChild(Backdrop);

        Card = Widgets.Card("card", new Vector2(CardWidth, cardHeight));
        AddChild(Card);
        animContainer = Card;

        var inner = CardWidth - (2 * Margin);
        TitleText = Widgets.Label("title", title, 64, ThemeIds.Text, bold: true);
        TitleText.Place(new Vector2(0.5f, 1f), new Vector2(inner, TitleHeight), new Vector2(0, -Margin - (TitleHeight / 2f)));
        Card.AddChild(TitleText);

        var bodyTop = Margin + TitleHeight + 12f;
        BodyText = Widgets.Label("body", body, 44, ThemeIds.TextMuted);
        BodyText.Wrap = true;
        BodyText.Place(new Vector2(0.5f, 1f), new Vector2(inner, bodyHeight), new Vector2(0, -bodyTop - (bodyHeight / 2f)));
        Card.AddChild(BodyText);

        Content = new Node("content");
        Content.Stretch(left: Margin, bottom: Margin + ButtonHeight + 24f, right: Margin, top: bodyTop + bodyHeight + 12f);
        Card.AddChild(Content);

        ButtonRow = new HorizontalLayout("buttons") { Spacing = 32f };
        ButtonRow.Place(new Vector2(0.5f, 0f), new Vector2(inner, ButtonHeight), new Vector2(0, Margin + (ButtonHeight / 2f)));
        Card.AddChild(ButtonRow);
    }

    /// <summary>The dimmed full-screen layer; it catches presses so nothing below the popup hears them.</summary>
    public ImageElement Backdrop { get; }

    public ImageElement Card { get; }

    public TextElement TitleText { get; }

    public TextElement BodyText { get; }

    /// <summary>The card's free area between the body text and the buttons.</summary>
    public Node Content { get; }

    public HorizontalLayout ButtonRow { get; }

    /// <summary>Adds a button to the bottom row.</summary>
    public Button AddButton(string name, string label, ButtonRole role, Action onClick, float width = 340f)
    {
        ArgumentNullException.ThrowIfNull(onClick);
        var button = Widgets.Button(name, label, role, new Vector2(width, ButtonHeight));
        button.Clicked += onClick;
        ButtonRow.AddChild(button);
        return button;
    }

    /// <summary>A button that closes the popup as cancelled.</summary>
    public Button AddCancelButton(string label = "Cancel") =>
        AddButton("cancel_button", label, ButtonRole.Secondary, () => Hide(true));

    /// <summary>A button that closes the popup as confirmed, handing back what <paramref name="outData"/> gives.</summary>
    public Button AddConfirmButton(string label, Func<object?[]>? outData = null) =>
        AddButton("confirm_button", label, ButtonRole.Primary, () => Hide(false, outData?.Invoke() ?? []));
}
