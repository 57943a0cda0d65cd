using System.Globalization;
using System.Numerics;
using FortuneWheel;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Rewards;

/// <summary>
/// The wheel's real odds: each sector's chance computed from the thresholds the wheel draws with,
/// so what the player reads is what the wheel does. A tap anywhere closes it.
/// </summary>
public sealed class OddsPanel : Button
{
    private readonly ImageElement card;
    private readonly TextElement title;
    private readonly List<TextElement> rows = [];

    public OddsPanel(string name = "odds_panel")
        : base(name)
    {
        Stretch();
        PressedScale = 1f;
        Widgets.Themed(this, ThemeIds.Backdrop);
        card = Widgets.Card("card", new Vector2(760, 1000));
        AddChild(card);
        title = Widgets.Label("title", "Odds of each prize", 60, ThemeIds.Text, bold: true);
        title.Place(new Vector2(0.5f, 1f), new Vector2(680, 100), new Vector2(0, -80));
        card.AddChild(title);
        for (var i = 0; i < GameController.MaxSectors; i++)
        {
            var row = Widgets.Label("row_" + i.ToString(CultureInfo.InvariantCulture), string.Empty, 50, ThemeIds.Text);
            row.Place(new Vector2(0.5f, 1f), new Vector2(620, 90), new Vector2(0, -190 - (i * 96)));
            rows.Add(card.AddChild(row));
        }

        Clicked += () => Active = false;
        Active = false;
    }

    public IReadOnlyList<TextElement> Rows => rows;

    /// <summary>The chances (0–1) last shown, by sector.</summary>
    public IReadOnlyList<double> Chances { get; private set; } = [];

    public void Fill(IReadOnlyList<PieceFeatures> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var thresholds = pieces.Take(GameController.MaxSectors).Select(p => p.rewardChance).ToList();
        var chances = RouletteOdds.Chances(thresholds);
        Chances = chances;
        for (var i = 0; i < rows.Count; i++)
        {
            if (i >= chances.Length)
            {
                rows[i].Active = false;
                continue;
            }

            var piece = pieces[i];
            rows[i].Active = true;
            rows[i].Text = string.Create(CultureInfo.InvariantCulture, $"{(piece.rewardIcon ?? piece.backgroundSprite)?.Glyph}  {piece.rewardAmount}  ·  {chances[i] * 100:0.#} %");
        }
    }
}
