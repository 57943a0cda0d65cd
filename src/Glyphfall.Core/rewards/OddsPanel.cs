using System.Globalization;
using System.Numerics;
using FortuneWheel;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Rewards;

/// <summary>
/// The wheel's real odds: each sector's chance computed from the thresholds the wheel draws with,
/// so what the player reads is what the wheel does. One row per sector in three columns (the coin,
/// the amount and the chance, numbers right-aligned so their digits line up). Close, a tap anywhere
/// or the back key closes it.
/// </summary>
public sealed class OddsPanel : Button
{
    private const float RowWidth = 600f;
    private const float RowHeight = 88f;
    private const float RowStep = 92f;
    private const float FirstRowY = -190f;

    private readonly ImageElement card;
    private readonly TextElement title;
    private readonly List<Node> rows = [];
    private readonly List<TextElement> icons = [];
    private readonly List<TextElement> amounts = [];
    private readonly List<TextElement> percents = [];
    private Stage? listeningTo;

    public OddsPanel(string name = "odds_panel")
        : base(name)
    {
        Stretch();
        PressedScale = 1f;

        // The whole screen closes it; the ring goes to Close, not to the backdrop.
        Focusable = false;
        Widgets.Themed(this, ThemeIds.Backdrop);
        card = Widgets.Card("card", new Vector2(760, 1130));
        AddChild(card);
        title = Widgets.Label("title", "Odds of each prize", 60, ThemeIds.Text, bold: true);
        title.Place(new Vector2(0.5f, 1f), new Vector2(680, 100), new Vector2(0, -80));
        card.AddChild(title);
        for (var i = 0; i < GameController.MaxSectors; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            var row = new Node("row_" + n);
            row.Place(new Vector2(0.5f, 1f), new Vector2(RowWidth, RowHeight), new Vector2(0, FirstRowY - (i * RowStep)));
            card.AddChild(row);
            rows.Add(row);

            var icon = new TextElement("icon_" + n, string.Empty) { FontSize = 50 };
            icon.Place(new Vector2(0, 0.5f), new Vector2(90, RowHeight), new Vector2(45, 0));
            icons.Add(row.AddChild(icon));

            var amount = Widgets.Label("amount_" + n, string.Empty, 50, ThemeIds.Text, bold: true);
            amount.Align = TextAlign.Right;
            amount.Place(new Vector2(0, 0.5f), new Vector2(200, RowHeight), new Vector2(110 + 100, 0));
            amounts.Add(row.AddChild(amount));

            var percent = Widgets.Label("percent_" + n, string.Empty, 50, ThemeIds.Text);
            percent.Align = TextAlign.Right;
            percent.Place(new Vector2(1, 0.5f), new Vector2(220, RowHeight), new Vector2(-110, 0));
            percents.Add(row.AddChild(percent));
        }

        CloseButton = Widgets.Button("close_button", "Close", ButtonRole.Primary, new Vector2(340, 116));
        CloseButton.Place(new Vector2(0.5f, 0f), CloseButton.SizeDelta, new Vector2(0, 48 + 58));
        CloseButton.Clicked += Close;
        card.AddChild(CloseButton);

        Clicked += Close;
        Active = false;
    }

    /// <summary>One row per sector shown, in sector order.</summary>
    public IReadOnlyList<Node> Rows => rows;

    /// <summary>The chance column ("26 %").</summary>
    public IReadOnlyList<TextElement> Percents => percents;

    /// <summary>The amount column.</summary>
    public IReadOnlyList<TextElement> Amounts => amounts;

    public Button CloseButton { get; }

    /// <summary>The chances (0–1) last shown, by sector.</summary>
    public IReadOnlyList<double> Chances { get; private set; } = [];

    public void Fill(IReadOnlyList<PieceFeatures> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        title.Text = RewardText.Get("strOddsTitle", "Odds of each prize");
        CloseButton.Label.Text = RewardText.Get("strClose", "Close");
        var thresholds = pieces.Take(GameController.MaxSectors).Select(p => p.rewardChance).ToList();
        var chances = RouletteOdds.Chances(thresholds);
        Chances = chances;
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].Active = i < chances.Length;
            if (i >= chances.Length)
            {
                continue;
            }

            var piece = pieces[i];
            icons[i].Text = (piece.rewardIcon ?? piece.backgroundSprite)?.Glyph ?? string.Empty;
            amounts[i].Text = piece.rewardAmount.ToString(CultureInfo.InvariantCulture);
            percents[i].Text = string.Create(CultureInfo.InvariantCulture, $"{chances[i] * 100:0.#} %");
        }
    }

    public void Close() => Active = false;

    // While it is open the back key closes it, not the roulette behind it.
    protected internal override void OnEnable()
    {
        listeningTo = Stage;
        if (listeningTo is not null)
        {
            listeningTo.Input.KeyDown += OnKeyDown;
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (listeningTo is not null)
        {
            listeningTo.Input.KeyDown -= OnKeyDown;
            listeningTo = null;
        }
    }

    private void OnKeyDown(KeyEventArgs e)
    {
        if (e.Key == KeyCode.Escape && !e.Handled)
        {
            e.Handled = true;
            Close();
        }
    }
}
