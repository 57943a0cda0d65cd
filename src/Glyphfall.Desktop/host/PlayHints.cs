using System.Globalization;
using System.Numerics;
using System.Text;
using Glyphfall.Engine;
using Glyphfall.UI;
using Glyphfall.WordBlock;

namespace Glyphfall.Desktop.Host;

/// <summary>
/// Where a player would press next, in window pixels, for the benchmark script that plays the real
/// window: the button that closes the top popup, the level-complete panel's continue button, and the
/// tiles of each word the board can spell. Only made when frame statistics are written.
/// </summary>
internal sealed class PlayHints
{
    private string last = string.Empty;

    /// <summary>The hints when they changed since the last call, else null.</summary>
    public string? Describe(Stage stage, Viewport viewport)
    {
        var text = new StringBuilder("play");
        if (PopupManager.Instance is { activePopups.Count: > 0 } popups)
        {
            var button = popups.activePopups[^1].Descendants<Button>()
                .FirstOrDefault(b => b.ActiveInHierarchy && b.Name is "close_button" or "ok_button" or "confirm_button");
            if (button is not null)
            {
                Append(text.Append(" popup "), button, Vector2.Zero, viewport);
            }
        }

        var screen = stage.Descendants<GameScreen>().FirstOrDefault(s => s.ActiveInHierarchy);
        if (screen is not null)
        {
            var panel = screen.CompletePanel;
            var next = panel.ActiveInHierarchy ? panel.Descendants<Button>().FirstOrDefault(b => b.Name == "continue" && b.ActiveInHierarchy) : null;
            if (next is not null && next.InteractableInHierarchy)
            {
                Append(text.Append(" continue "), next, Vector2.Zero, viewport);
            }

            var grid = screen.Grid;
            foreach (var word in screen.Controller.SelectableWords)
            {
                text.Append(" word ");
                var first = true;
                for (var i = 0; i < word.word.Count; i++)
                {
                    if (!word.TryGetCell(i, out var row, out var col) || grid.Grid[row][col].letterTile is not { } tile)
                    {
                        continue;
                    }

                    if (!first)
                    {
                        text.Append(';');
                    }

                    first = false;
                    Append(text, tile, Vector2.Zero, viewport);
                }
            }
        }

        var result = text.ToString();
        if (result == last)
        {
            return null;
        }

        last = result;
        return result;
    }

    /// <summary>
    /// What the player can use now, or null while nothing can be: the top popup once its opening
    /// animation has ended, else the current screen once its transition has.
    /// </summary>
    public static string? Interactive(Stage stage)
    {
        // Asked from the first frame on: the start scene has no popup manager, and that is no warning.
        if (PopupManager.TryGetInstance(out var popups) && popups.activePopups.Count > 0)
        {
            var top = popups.activePopups[^1];
            return top.state == PopupState.Shown && top.ActiveInHierarchy ? "popup " + top.Name : null;
        }

        var screen = stage.Descendants<ScreenManager>().FirstOrDefault(m => m.ActiveInHierarchy)?.CurrentScreen;
        return screen is { IsShown: true, IsTransitioning: false, ActiveInHierarchy: true } ? "screen " + screen.id : null;
    }

    private static void Append(StringBuilder text, Node node, Vector2 local, Viewport viewport)
    {
        var p = viewport.ScreenToPixel(Stage.LocalToScreen(node, local));
        text.Append(CultureInfo.InvariantCulture, $"{p.X:F0},{p.Y:F0}");
    }
}
