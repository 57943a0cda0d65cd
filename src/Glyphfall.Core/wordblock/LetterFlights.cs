using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Grid;

namespace Glyphfall.WordBlock;

/// <summary>
/// A found word's letters flying off the board: a copy of each tile's letter flies from the tile to
/// where the word goes (its row in the word list, or the extra-words button), one after another, and
/// is dropped on arrival. The copies live in <paramref name="container"/>, above the board. With the
/// stage's reduce-motion flag a letter does not travel: it fades in where it goes (or out where it was).
/// </summary>
public sealed class LetterFlights(Node container)
{
    /// <summary>Seconds one letter takes.</summary>
    public float LetterSeconds { get; set; } = 0.5f;

    /// <summary>Seconds between the starts of two letters.</summary>
    public float DelayBetweenLetters { get; set; } = 0.1f;

    /// <summary>Seconds of a letter's fade when motion is reduced.</summary>
    public const float ReducedSeconds = 0.2f;

    /// <summary>Letters on their way (not yet dropped); read from the container, so a stopped flight never counts.</summary>
    public int InFlight => container.Children.Count(c => c.Name == FlyingLetterName && !c.IsDestroyed);

    private const string FlyingLetterName = "flying_letter";

    /// <summary>Drops every copy at once: a flight stopped half-way (its screen left) must not linger on the next level.</summary>
    public void DropAll()
    {
        foreach (var copy in container.Children.Where(c => c.Name == FlyingLetterName).ToList())
        {
            copy.Destroy();
        }
    }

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
        var text = container.AddChild(new TextElement(FlyingLetterName, tile.LetterText.Text)
        {
            IgnoreLayout = true,
            FontSize = tile.LetterText.FontSize,
            Bold = tile.LetterText.Bold,
            Color = tile.LetterText.Color,
        });
        // The letter's laid-out box: a stretched letter's own size is zero, and a text shrinks to fit its box.
        text.Place(new Vector2(0.5f, 0.5f), tile.LetterText.Size);
        text.LocalPosition = container.WorldToLocal(tile.LetterText.WorldPosition);
        text.Scale = tile.Scale;

        var end = container.WorldToLocal(target.WorldPosition);
        void Landed() => text.Destroy();

        if (container.Stage.ReduceMotion)
        {
            if (fade)
            {
                Tween.On(text).Fade(1f, 0f, ReducedSeconds).Play(Landed);
            }
            else
            {
                text.LocalPosition = end;
                text.Scale = targetScale;
                Tween.On(text).Fade(0f, 1f, ReducedSeconds).Play(Landed);
            }

            return;
        }

        var flight = Tween.On(text).Ease(UIAnimationStyle.EaseOut).Wait(delay)
            .Move(end, LetterSeconds)
            .Join().Scale(targetScale, LetterSeconds);
        if (fade)
        {
            var third = LetterSeconds / 3f;
            flight.Join(LetterSeconds - third).Fade(0f, third);
        }

        flight.Play(Landed);
    }
}
