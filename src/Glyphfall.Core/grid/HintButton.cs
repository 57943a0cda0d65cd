using System.Globalization;
using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Grid;

/// <summary>
/// A hint button of the game screen ("letter", "tile" or "shuffle"): a badge with the hints left of its
/// kind, or, when none is left, the price in coins. Pressing it asks the game state for the hint, which
/// applies or refuses it and reports the new stock.
/// </summary>
public class HintButton : Button
{
    public const float DefaultSize = 170f;

    /// <summary>The hint kind, as the game state names it.</summary>
    public string hintId;

    /// <summary>Shown while no hint of the kind is left.</summary>
    public readonly Node costContainer;

    public readonly TextElement costText;

    /// <summary>Shown while hints of the kind are left.</summary>
    public readonly Node amountContainer;

    public readonly TextElement amountText;

    public HintInfo? hintInfo;

    private readonly ImageElement shortcutCap;
    private readonly TextElement shortcutText;
    private GameManager? subscribed;
    private Stage? listeningTo;
    private Tween? shake;

    public HintButton(string hintId, string glyph, string name = "hint_button")
        : base(name)
    {
        this.hintId = hintId ?? string.Empty;
        Circle = true;
        ShadowColor = new Color(0, 0, 0, 40);
        ShadowOffset = new Vector2(0, -6);
        ShadowBlur = 12f;
        Widgets.Themed(this, ThemeIds.Panel);
        SizeDelta = new Vector2(DefaultSize, DefaultSize);
        var icon = Widgets.Label("icon", glyph, DefaultSize * 0.45f);
        icon.MaxTextScale = Widgets.IconTextScale;
        icon.Stretch();
        AddChild(icon);

        amountContainer = Widgets.Themed(new ImageElement("amount") { Circle = true, RaycastTarget = false }, ThemeIds.Accent);
        amountContainer.Place(new Vector2(1f, 1f), new Vector2(64, 64), new Vector2(-14, -14));
        AddChild(amountContainer);
        amountText = Widgets.Label("amount_text", string.Empty, 38f, ThemeIds.ButtonPrimaryText, bold: true);
        amountText.Stretch();
        amountContainer.AddChild(amountText);

        costContainer = Widgets.Themed(new ImageElement("cost") { CornerRadius = 26f, RaycastTarget = false }, ThemeIds.ButtonPrimary);
        costContainer.Place(new Vector2(0.5f, 0f), new Vector2(130, 52), new Vector2(0, 6));
        AddChild(costContainer);
        var coin = Widgets.Label("coin", "🪙", 30f);
        coin.Place(new Vector2(0f, 0.5f), new Vector2(44, 44), new Vector2(28, 0));
        costContainer.AddChild(coin);
        costText = Widgets.Label("cost_text", string.Empty, 32f, ThemeIds.ButtonPrimaryText, bold: true);
        costText.Stretch(left: 48, right: 8);
        costContainer.AddChild(costText);
        costContainer.Active = false;

        // The key that presses it, shown only while the player plays by keys.
        shortcutCap = Widgets.Themed(new ImageElement("shortcut") { CornerRadius = 12f, RaycastTarget = false }, ThemeIds.ButtonSecondary);
        shortcutCap.Place(new Vector2(0f, 1f), new Vector2(52, 52), new Vector2(18, -18));
        AddChild(shortcutCap);
        shortcutText = Widgets.Label("shortcut_text", string.Empty, 32f, ThemeIds.ButtonSecondaryText, bold: true);
        shortcutText.Stretch();
        shortcutCap.AddChild(shortcutText);
        shortcutCap.Active = false;

        Clicked += () => Find<GameManager>()?.UseHint(this.hintId);
    }

    /// <summary>The key cap's text ("1"); empty for none.</summary>
    public string ShortcutKey
    {
        get => shortcutText.Text;
        set
        {
            shortcutText.Text = value ?? string.Empty;
            ShowShortcut(listeningTo?.Input.KeyboardInUse ?? false);
        }
    }

    /// <summary>True while the key cap shows.</summary>
    public bool ShortcutShown => shortcutCap.Active;

    /// <summary>Shows the stock, or the price when none is left; nothing without the kind's hint info.</summary>
    public void UpdateUI()
    {
        if (hintInfo is null || !TryFind<GameManager>(out var game))
        {
            return;
        }

        var amount = game.HintAmounts.GetValueOrDefault(hintId);
        costContainer.Active = amount <= 0;
        amountContainer.Active = amount > 0;
        costText.Text = hintInfo.cost.ToString(CultureInfo.InvariantCulture);
        amountText.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The game was reset: read the restored stock a frame later, once the start amounts are back.</summary>
    public void OnSaveReset()
    {
        if (ActiveInHierarchy && Stage is not null)
        {
            StartSequence(WaitAndProcess());
        }
    }

    protected internal override void Start()
    {
        if (!TryFind<GameManager>(out var game))
        {
            Runtime.Log.Warning("[HintButton] There is no game state to read hint " + hintId + " from");
            return;
        }

        LookUpHintInfo(game);
        UpdateUI();
        subscribed = game;
        game.OnHintAmountUpdated += OnHintAmountUpdated;
        game.HintNotApplicable += OnHintNotApplicable;
        game.ClearGameAction += OnSaveReset;
    }

    /// <summary>A short wiggle: the hint would change nothing (a dip in opacity when motion is reduced).</summary>
    public void Shake()
    {
        if (!ActiveInHierarchy || Stage is null)
        {
            return;
        }

        shake?.Stop();
        Rotation = 0f;
        shake = Stage.ReduceMotion
            ? Tween.On(this).Fade(0.5f, 0.1).Fade(1f, 0.15).Play()
            : Tween.On(this).Rotate(12f, 0.05).Rotate(-12f, 0.1).Rotate(7f, 0.08).Rotate(-4f, 0.06).Rotate(0f, 0.05).Play();
    }

    // A button that was hidden missed the notices; it catches up when it shows again.
    protected internal override void OnEnable()
    {
        if (subscribed is not null)
        {
            UpdateUI();
        }

        listeningTo = Stage;
        if (listeningTo is not null)
        {
            listeningTo.Input.KeyboardInUseChanged += ShowShortcut;
            ShowShortcut(listeningTo.Input.KeyboardInUse);
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (listeningTo is not null)
        {
            listeningTo.Input.KeyboardInUseChanged -= ShowShortcut;
            listeningTo = null;
        }
    }

    private void ShowShortcut(bool keyboard) => shortcutCap.Active = keyboard && shortcutText.Text.Length > 0;

    protected internal override void OnDestroy()
    {
        if (subscribed is not null)
        {
            subscribed.OnHintAmountUpdated -= OnHintAmountUpdated;
            subscribed.HintNotApplicable -= OnHintNotApplicable;
            subscribed.ClearGameAction -= OnSaveReset;
            subscribed = null;
        }
    }

    private void OnHintNotApplicable(string id)
    {
        if (string.Equals(id, hintId, StringComparison.Ordinal))
        {
            Shake();
        }
    }

    private void OnHintAmountUpdated(string id)
    {
        if (string.Equals(id, hintId, StringComparison.Ordinal))
        {
            UpdateUI();
        }
    }

    private void LookUpHintInfo(GameManager game)
    {
        hintInfo = game.GetHintInfo(hintId);
        if (hintInfo is null)
        {
            Runtime.Log.Error("[HintButton] There is no hint info with id: " + hintId);
        }
    }

    private IEnumerator<object?> WaitAndProcess()
    {
        yield return null;
        if (subscribed is not null)
        {
            LookUpHintInfo(subscribed);
        }

        UpdateUI();
    }
}
