using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Grid;

/// <summary>
/// What both level screens show alike: the top bar (back, "LEVEL n", the coin pill, the clue under
/// them) and, above everything, the level-complete panel with the confetti over its backdrop.
/// </summary>
public static class LevelScreenParts
{
    /// <summary>Adds the top bar to <paramref name="screen"/>; it lies outside any fading board, so the way back is always there.</summary>
    public static (Button Back, TextElement LevelNumber, CoinCounter Coins, TextElement Clue) AddTopBar(Node screen, Action goBack)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var back = Widgets.IconButton("back_button", "←", 120);
        back.Place(new Vector2(0, 1), back.SizeDelta, new Vector2(110, -110));
        back.Clicked += goBack;
        screen.AddChild(back);

        var levelNumber = Widgets.Themed(new BarTitle("level_number") { FontSize = 72, Bold = true }, ThemeIds.Text);
        levelNumber.Place(new Vector2(0.5f, 1f), new Vector2(CoinCounter.CentredTitleRoom, 120), new Vector2(0, -110));
        screen.AddChild(levelNumber);

        // The home screen's counter is the game's coin display; this one follows the balance.
        var coins = new CoinCounter();
        coins.Place(new Vector2(1, 1), coins.SizeDelta, new Vector2(-CoinCounter.LevelScreenMargin - (coins.SizeDelta.X / 2f), -110));
        screen.AddChild(coins);
        levelNumber.Between(back, coins);

        var clue = Widgets.Label("level_hint", string.Empty, 52, ThemeIds.TextMuted, bold: true);
        clue.Wrap = true;
        clue.Place(new Vector2(0.5f, 1f), new Vector2(980, 110), new Vector2(0, -240));
        screen.AddChild(clue);
        return (back, levelNumber, coins, clue);
    }

    /// <summary>Adds the level-complete panel (localised title and Next) and the confetti, last, so they lie above the rest.</summary>
    public static (LevelCompleteHandler Panel, Confetti Confetti) AddCompletePanel(Node screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var panel = new LevelCompleteHandler();
        screen.AddChild(panel);
        if (panel.Find("title") is TextElement panelTitle)
        {
            panelTitle.FontSize = 64f;
            panelTitle.Bold = true;
            Localized.Text(panelTitle, "strLevelComplete", "🎉  ");
        }

        Localized.Text(panel.continueButton.Label, "strNext");

        // Above the panel's dimmed backdrop, so the celebration stays bright; it never takes presses.
        var confetti = new Confetti { Active = false };
        screen.AddChild(confetti);
        return (panel, confetti);
    }
}
