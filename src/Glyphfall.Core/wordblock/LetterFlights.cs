using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Grid;

namespace Glyphfall.WordBlock;

/// <summary>
/// A found word's letters flying off the board: a copy of each tile's letter flies from the tile to
/// where the word goes (its row in the word list, or the extra-words button), one after another, and
/// is dropped on arrival. The copies live in <paramref name="container"/>, above the board.
/// </summary>
public sealed class LetterFlights(Node container)
{
    /// <summary>Seconds one letter takes.</summary>
    public float LetterSeconds { get; set; } = 0.5f;

    /// <summary>Seconds between the starts of two letters.</summary>
    public float DelayBetweenLetters { get; set; } = 0.1f;

    /// <summary>Each letter to its tile of the word list, growing or shrinking to that tile's text size.</summary>
    public void ToWordList(IReadOnlyList<GridLetterTile> from, IReadOnlyList<WordLetterTile> to)
    {
        for (var i = 0; i < from.Count; i++)
        {
            var target = to[i];
            var fontRatio = target.LetterText.FontSize / Math.Max(1f, from[i].LetterText.FontSize);
            Fly(from[i], target, target.Scale * fontRatio, DelayBetweenLetters * i, fade: false);
        }
    }

    /// <summary>Every letter to one marker, fading out over the last third of its way.</summary>
    public void ToMarker(IReadOnlyList<GridLetterTile> from, Node marker)
    {
        for (var i = 0; i < from.Count; i++)
        {
            Fly(from[i], marker, marker.Scale, DelayBetweenLetters * i, fade: true);
        }
    }

    private void Fly(GridLetterTile tile, Node target, Vector2 targetScale, float delay, bool fade)
    {
        if (container.Stage is null)
        {
            return;
        }

        // It looks like the tile's own letter: same size, weight and colour.
        var text = container.AddChild(new TextElement("flying_letter", tile.LetterText.Text)
        {
            IgnoreLayout = true,
            FontSize = tile.LetterText.FontSize,
            Bold = tile.LetterText.Bold,
            Color = tile.LetterText.Color,
        });
        text.Place(new Vector2(0.5f, 0.5f), tile.LetterText.SizeDelta);
        text.LocalPosition = container.WorldToLocal(tile.LetterText.WorldPosition);
        text.Scale = tile.Scale;

        var end = container.WorldToLocal(target.WorldPosition);
        var flight = Tween.On(text).Ease(UIAnimationStyle.EaseOut).Wait(delay)
            .Move(end, LetterSeconds)
            .Join().Scale(targetScale, LetterSeconds);
        if (fade)
        {
            var third = LetterSeconds / 3f;
            flight.Join(LetterSeconds - third).Fade(0f, third);
        }

        flight.Play(text.Destroy);
    }
}
