using System.Globalization;
using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.State;

namespace Glyphfall.UI;

/// <summary>
/// A coin counter: a pill with a coin and the balance. Every counter on screen shows what the coin
/// animation says the player has so far (<see cref="CoinAnimationManager.ShownCoins"/>), so a flight
/// counts up on whichever screen is showing; without a coin animation it shows the game's balance.
/// </summary>
public sealed class CoinCounter : ImageElement
{
    public static readonly Vector2 DefaultSize = new(300, 110);

    /// <summary>Gap between a level screen's pill and the screen's right edge.</summary>
    public const float LevelScreenMargin = 60f;

    /// <summary>
    /// The widest a title centred above a level screen may be without running into the pill in the
    /// top right corner, which larger text sizes would otherwise do.
    /// </summary>
    public static float CentredTitleRoom => 2f * ((Stage.ReferenceWidth / 2f) - LevelScreenMargin - DefaultSize.X - 16f);

    private int shown = int.MinValue;

    public CoinCounter(string name = "coin_counter")
        : base(name)
    {
        SizeDelta = DefaultSize;
        CornerRadius = DefaultSize.Y / 2f;
        ShadowColor = new Color(0, 0, 0, 36);
        ShadowOffset = new Vector2(0, -6);
        ShadowBlur = 14;
        RaycastTarget = false;
        Widgets.Themed(this, ThemeIds.Panel);

        Coin = new TextElement("coin", "🪙") { FontSize = 60 };
        Coin.Place(new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(62, 0));
        AddChild(Coin);

        CoinsText = Widgets.Label("coins", "0", 56, ThemeIds.Text, bold: true);
        CoinsText.Align = TextAlign.Left;
        CoinsText.Stretch(left: 118, right: 30);
        AddChild(CoinsText);
    }

    public TextElement CoinsText { get; }

    /// <summary>The coin picture, where flying coins land.</summary>
    public TextElement Coin { get; }

    public void SetCoinsText(int coins)
    {
        shown = coins;
        CoinsText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    protected internal override void Start() => Follow();

    protected internal override void Update() => Follow();

    private void Follow()
    {
        int coins;
        if (TryFind<CoinAnimationManager>(out var animation))
        {
            coins = animation.ShownCoins;
        }
        else if (TryFind<GameManager>(out var game))
        {
            coins = game.NumCoins;
        }
        else
        {
            return;
        }

        if (coins != shown)
        {
            SetCoinsText(coins);
        }
    }
}
