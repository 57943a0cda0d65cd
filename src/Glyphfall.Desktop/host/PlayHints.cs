using System.Globalization;
using System.Numerics;
using System.Text;
using Glyphfall.Engine;
using Glyphfall.Scenes;
using Glyphfall.UI;

namespace Glyphfall.Desktop.Host;

/// <summary>
/// Where a player would press next (<see cref="PlayTargets"/>), in window pixels, for the benchmark
/// script that plays the real window. Only made when frame statistics are written.
/// </summary>
internal sealed class PlayHints
{
    private string last = string.Empty;

    /// <summary>The hints when they changed since the last call, else null.</summary>
    public string? Describe(Stage stage, Viewport viewport)
    {
        var targets = PlayTargets.Find(stage);
        var text = new StringBuilder("play");
        if (targets.PopupButton is { } button)
        {
            Append(text.Append(" popup "), button, Vector2.Zero, viewport);
        }

        if (targets.Continue is { } next)
        {
            Append(text.Append(" continue "), next, Vector2.Zero, viewport);
        }

        foreach (var word in targets.Words)
        {
            text.Append(" word ");
            for (var i = 0; i < word.Count; i++)
            {
                if (i > 0)
                {
                    text.Append(';');
                }

                Append(text, word[i], Vector2.Zero, viewport);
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
        if (stage.Runtime is { } runtime && PopupManager.TryGetInstanceIn(runtime, out var popups) && popups.activePopups.Count > 0)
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
