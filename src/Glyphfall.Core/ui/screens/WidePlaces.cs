using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// Where a screen's parts go on a wide canvas, and where they were on the tall one. A wide layout
/// puts two portrait columns side by side in the landscape reference (<see cref="Stage.WideReferenceWidth"/>
/// × <see cref="Stage.WideReferenceHeight"/>): the parts keep their sizes and only move. Their tall
/// places are kept when they are first moved, so going back to a tall canvas restores exactly what
/// the screen built. The columns and the band they stand in are centred on the canvas, which may be
/// wider or taller than the reference; what is anchored to the canvas's edges (a back button, the
/// coins) stays where it is.
/// </summary>
public sealed class WidePlaces
{
    /// <summary>The centre of the left column, from the canvas's centre: a portrait column with a margin.</summary>
    public const float LeftColumn = -530f;

    /// <summary>The centre of the right column, from the canvas's centre.</summary>
    public const float RightColumn = 520f;

    /// <summary>The height of the band the columns stand in, centred on the canvas.</summary>
    public const float BandHeight = Stage.WideReferenceHeight;

    private readonly List<(Node Node, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Size, Vector2 Position)> kept = [];

    /// <summary>
    /// Puts <paramref name="node"/>'s centre <paramref name="x"/> from the canvas's centre and
    /// <paramref name="y"/> below the band's top, keeping its size.
    /// </summary>
    public void At(Node node, float x, float y) => Place(node, 0.5f, x, (BandHeight / 2f) - y);

    /// <summary>Like <see cref="At"/>, but <paramref name="y"/> below the canvas's top: for what belongs under the top bar.</summary>
    public void Top(Node node, float x, float y) => Place(node, 1f, x, -y);

    /// <summary>Like <see cref="At"/>, but <paramref name="y"/> above the canvas's bottom: for a row along the bottom edge.</summary>
    public void Bottom(Node node, float x, float y) => Place(node, 0f, x, y);

    /// <summary>Moves <paramref name="node"/> sideways only, by <paramref name="dx"/> from its tall place.</summary>
    public void Shift(Node node, float dx)
    {
        ArgumentNullException.ThrowIfNull(node);
        var (_, _, _, _, position) = Keep(node);
        node.AnchoredPosition = position + new Vector2(dx, 0);
    }

    /// <summary>Every moved part back in its tall place.</summary>
    public void Restore()
    {
        foreach (var (node, min, max, size, position) in kept)
        {
            node.AnchorMin = min;
            node.AnchorMax = max;
            node.SizeDelta = size;
            node.AnchoredPosition = position;
        }
    }

    private void Place(Node node, float anchorY, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(node);
        Keep(node);
        var size = node.Size;
        node.AnchorMin = new Vector2(0.5f, anchorY);
        node.AnchorMax = new Vector2(0.5f, anchorY);
        node.SizeDelta = size;
        node.AnchoredPosition = new Vector2(x, y) + ((node.Pivot - new Vector2(0.5f, 0.5f)) * size);
    }

    private (Node, Vector2, Vector2, Vector2, Vector2) Keep(Node node)
    {
        var i = kept.FindIndex(k => ReferenceEquals(k.Node, node));
        if (i >= 0)
        {
            return kept[i];
        }

        var place = (node, node.AnchorMin, node.AnchorMax, node.SizeDelta, node.AnchoredPosition);
        kept.Add(place);
        return place;
    }
}
