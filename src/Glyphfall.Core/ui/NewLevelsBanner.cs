using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.State;

namespace Glyphfall.UI;

/// <summary>
/// "New levels arrived", for a moment at the top of the screen, when a delivery taken while the game
/// runs changed the level being played (it is finished as it was) or brought more levels. It never
/// takes presses, and a rename alone says nothing.
/// </summary>
public sealed class NewLevelsBanner : Node
{
    public const string TextKey = "strNewLevelsArrived";
    public const string EnglishText = "New levels arrived";

    /// <summary>How long the banner stays before it fades.</summary>
    public const double ShownSeconds = 2.5;

    private readonly GameManager game;
    private readonly ImageElement card;
    private int levelCount;
    private Tween? fade;

    public NewLevelsBanner(GameManager game)
        : base("new_levels_banner")
    {
        ArgumentNullException.ThrowIfNull(game);
        this.game = game;
        Stretch();
        card = Widgets.Card("new_levels_card", new Vector2(760, 120), 60f);
        card.RaycastTarget = false;
        // Below the level's header and words, over the empty room above the board.
        card.Place(new Vector2(0.5f, 1f), card.SizeDelta, new Vector2(0, -620));
        Text = Widgets.Label("new_levels_text", EnglishText, 50, ThemeIds.Text, bold: true);
        Text.Stretch(left: 30, right: 30);
        card.AddChild(Text);
        card.EnsureGroup().Opacity = 0f;
        card.Active = false;
        AddChild(card);
        game.CatalogueReplaced += OnCatalogueReplaced;
    }

    public TextElement Text { get; }

    public bool Shown => card.Active;

    protected internal override void Start() => levelCount = LevelCount();

    protected internal override void OnDestroy()
    {
        game.CatalogueReplaced -= OnCatalogueReplaced;
        fade?.Stop();
    }

    private int LevelCount() => game.LevelDatas.Sum(levels => levels.Count);

    private void OnCatalogueReplaced(bool activeLevelOutdated)
    {
        var count = LevelCount();
        var more = count > levelCount;
        levelCount = count;
        if (!activeLevelOutdated && !more)
        {
            return;
        }

        Text.Text = Localized.Get(TextKey, EnglishText);
        fade?.Stop();
        card.Active = true;
        card.BringToFront();
        var from = card.EnsureGroup().Opacity;
        fade = Tween.On(card).Fade(from, 1f, 0.2).Wait(ShownSeconds).Fade(0f, 0.4).Play(() => card.Active = false);
    }
}
