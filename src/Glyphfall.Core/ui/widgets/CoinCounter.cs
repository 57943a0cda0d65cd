using System.Globalization;
using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.State;

namespace Glyphfall.UI;

/// <summary>
/// A pill with a coin and the balance. The home screen's counter is the game's coin display
/// (<see cref="ICoinDisplay"/>), registered with the runtime when it is made, so every change the game
/// state makes to the coins shows there. A counter that does not register (the level screens' pills)
/// follows the balance each frame instead. Until the coin flight exists, an animated change simply
/// shows its end amount.
/// </summary>
public sealed class CoinCounter : ImageElement, ICoinDisplay
{
    public static readonly Vector2 DefaultSize = new(300, 110);

    /// <summary>Gap between a level screen's pill and the screen's right edge.</summary>
    public const float LevelScreenMargin = 60f;

    /// <summary>
    /// The widest a title centred above a level screen may be without running into the pill in the
    /// top right corner, which larger text sizes would otherwise do.
    /// </summary>
    public static float CentredTitleRoom => 2f * ((Stage.ReferenceWidth / 2f) - LevelScreenMargin - DefaultSize.X - 16f);

    private readonly bool follows;
    private int shownCoins = int.MinValue;

    /// <param name="register">False for a counter that only shows the balance and is not the game's coin display.</param>
    public CoinCounter(string name = "coin_counter", bool register = true)
        : base(name)
    {
        SizeDelta = DefaultSize;
        CornerRadius = DefaultSize.Y / 2f;
        ShadowColor = new Color(0, 0, 0, 36);
        ShadowOffset = new Vector2(0, -6);
        ShadowBlur = 14;
        RaycastTarget = false;
        Widgets.Themed(this, ThemeIds.Panel);

        var coin = new TextElement("coin", "🪙") { FontSize = 60 };
        coin.Place(new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(62, 0));
        AddChild(coin);

        CoinsText = Widgets.Label("coins", "0", 56, ThemeIds.Text, bold: true);
        CoinsText.Align = TextAlign.Left;
        CoinsText.Stretch(left: 118, right: 30);
        AddChild(CoinsText);

        follows = !register;
        if (register && Runtime.HasCurrent)
        {
            Runtime.Current.SetSingle<ICoinDisplay>(this);
        }
    }

    public TextElement CoinsText { get; }

    public void SetCoinsText(int coins) => CoinsText.Text = coins.ToString(CultureInfo.InvariantCulture);

    public void AnimateCoins(int fromCoinAmount, int toCoinAmount, RectF fromRect, float explodeForce, float startDelay) => SetCoinsText(toCoinAmount);

    public void AnimateExtraWordsCoins(int fromCoinAmount, int toCoinAmount) => SetCoinsText(toCoinAmount);

    protected internal override void Update()
    {
        if (follows && GameManager.TryGetInstance(out var game) && game.NumCoins != shownCoins)
        {
            shownCoins = game.NumCoins;
            SetCoinsText(shownCoins);
        }
    }

    protected internal override void OnDestroy()
    {
        // A later scene's counter may already have taken the place.
        if (Runtime.HasCurrent && ReferenceEquals(Runtime.Current.FindSingle<ICoinDisplay>(), this))
        {
            Runtime.Current.SetSingle<ICoinDisplay>(null);
        }
    }
}
