using Glyphfall.Engine;
using Glyphfall.UI;
using Glyphfall.WordBlock;

namespace Glyphfall.Scenes;

/// <summary>
/// Where a player would press next: the button that closes the top popup, the level-complete
/// panel's continue button, and the tiles of each word the board can spell (in the word's order;
/// a word with no tile on the board has none). The host's play script reads it from here, so the
/// host knows no feature.
/// </summary>
public sealed record PlayTargets(Button? PopupButton, Button? Continue, IReadOnlyList<IReadOnlyList<Node>> Words)
{
    public static PlayTargets Find(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        Button? popupButton = null;
        if (stage.Runtime is { } runtime && PopupManager.TryGetInstanceIn(runtime, out var popups) && popups.activePopups.Count > 0)
        {
            popupButton = popups.activePopups[^1].Descendants<Button>()
                .FirstOrDefault(b => b.ActiveInHierarchy && b.Name is "close_button" or "ok_button" or "confirm_button");
        }

        Button? next = null;
        var words = new List<IReadOnlyList<Node>>();
        var screen = stage.Descendants<GameScreen>().FirstOrDefault(s => s.ActiveInHierarchy);
        if (screen is not null)
        {
            var panel = screen.CompletePanel;
            next = panel.ActiveInHierarchy ? panel.Descendants<Button>().FirstOrDefault(b => b.Name == "continue" && b.ActiveInHierarchy) : null;
            if (next is { InteractableInHierarchy: false })
            {
                next = null;
            }

            var grid = screen.Grid;
            foreach (var word in screen.Controller.SelectableWords)
            {
                var tiles = new List<Node>();
                for (var i = 0; i < word.word.Count; i++)
                {
                    if (word.TryGetCell(i, out var row, out var col) && grid.Grid[row][col].letterTile is { } tile)
                    {
                        tiles.Add(tile);
                    }
                }

                words.Add(tiles);
            }
        }

        return new PlayTargets(popupButton, next, words);
    }
}
