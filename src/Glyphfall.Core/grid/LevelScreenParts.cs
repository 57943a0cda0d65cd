using System.Globalization;
using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Grid;

/// <summary>
/// What both level screens show alike: their layers, the hint row, the top bar (back, "LEVEL n", the
/// coin pill, the clue under them) and, above everything, the level-complete panel with the confetti
/// over its backdrop.
/// </summary>
public static class LevelScreenParts
{
    /// <summary>The height of the hint row's buttons above the screen's bottom edge.</summary>
    public const float ButtonRowY = 200f;

    private const float HintSpacing = 220f;
    private const float CaptionDrop = 138f;

    /// <summary>The top bar's title: the language's word for a level in capitals and the number ("LEVEL 12").</summary>
    public static string LevelTitle(LocalizationManager localization, int number)
    {
        ArgumentNullException.ThrowIfNull(localization);
        var word = localization.CurrentLanguage?.Data.GetValueOrDefault("strLevel") is { Length: > 0 } text ? text : "Level";
        return word.ToUpperInvariant() + " " + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The layers of a level screen, bottom up: the background, the board (everything that fades
    /// between two levels) and the game's buttons (hidden on completion); the screen swipes in and out.
    /// </summary>
    public static (Node Board, Node Buttons) AddLayers(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        screen.showTransition = TransitionInfo.Swipe(0.3f);
        screen.hideTransition = TransitionInfo.Swipe(0.3f);
        screen.AddChild(Widgets.Background());
        var board = new Node("board_container");
        board.Stretch();
        screen.AddChild(board);
        var buttons = new Node("game_buttons");
        buttons.Stretch();
        screen.AddChild(buttons);
        return (board, buttons);
    }

    /// <summary>
    /// The three hint buttons (shuffle, letter, tile) with their captions in <paramref name="buttons"/>,
    /// 220 units apart from <paramref name="firstX"/> (from the screen's centre), and their number keys.
    /// Every node of the row goes into <paramref name="row"/> with its place, for the wide layout.
    /// </summary>
    public static (HintButton Shuffle, HintButton Letter, HintButton Tile) AddHintRow(Screen screen, Node buttons, float firstX, List<(Node Node, float X, float Y)> row)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var shuffle = AddHintButton(buttons, HintIds.Shuffle, "🔀", "strHintShuffle", firstX, row);
        var letter = AddHintButton(buttons, HintIds.Letter, "💡", "strHintLetter", firstX + HintSpacing, row);
        var tile = AddHintButton(buttons, HintIds.Tile, "🎯", "strHintTile", firstX + (2 * HintSpacing), row);
        screen.AddChild(new HintShortcuts(screen, shuffle, letter, tile));
        return (shuffle, letter, tile);
    }

    /// <summary>A caption under a button of the row at <paramref name="x"/>.</summary>
    public static TextElement AddCaption(Node parent, string name, string key, float x, List<(Node Node, float X, float Y)> row)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(row);
        var caption = Localized.Label(name, key, 34, ThemeIds.TextMuted, bold: true);
        caption.Place(new Vector2(0.5f, 0f), new Vector2(210, 50), new Vector2(x, ButtonRowY - CaptionDrop));
        parent.AddChild(caption);
        row.Add((caption, x, ButtonRowY - CaptionDrop));
        return caption;
    }

    private static HintButton AddHintButton(Node buttons, string hintId, string glyph, string captionKey, float x, List<(Node Node, float X, float Y)> row)
    {
        ArgumentNullException.ThrowIfNull(buttons);
        ArgumentNullException.ThrowIfNull(row);
        var button = new HintButton(hintId, glyph, hintId + "_hint_button");
        button.Place(new Vector2(0.5f, 0f), button.SizeDelta, new Vector2(x, ButtonRowY));
        buttons.AddChild(button);
        row.Add((button, x, ButtonRowY));
        AddCaption(buttons, hintId + "_hint_caption", captionKey, x, row);
        return button;
    }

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
