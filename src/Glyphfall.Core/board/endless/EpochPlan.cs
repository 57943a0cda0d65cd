using Glyphfall.Content;

namespace Glyphfall.Board.Endless;

/// <summary>What one level of an epoch shows: a theme and its words, or a theme and a picture.</summary>
internal sealed record LevelPlan(LevelType Kind, ThemeWords Theme, Candidate[] Words, Picture? Picture, bool Breather);

/// <summary>
/// The words of one epoch of <see cref="EndlessLevels.RepeatWindow"/> levels, chosen together: within
/// an epoch no word is used twice, and an epoch takes only the words of its own class (even epochs
/// one half of the words, odd ones the other), so two uses of a word always lie more than a window
/// apart. An epoch depends on nothing but the material, its number and the version: level n needs
/// its own epoch planned, never the levels before it.
/// </summary>
internal sealed class EpochPlan
{
    private EpochPlan(LevelPlan[] levels)
    {
        Levels = levels;
    }

    public IReadOnlyList<LevelPlan> Levels { get; }

    public static EpochPlan Of(MaterialIndex index, int epoch)
    {
        lock (index.Plans)
        {
            if (index.Plans.TryGetValue(epoch, out var known))
            {
                return known;
            }
        }

        var plan = Make(index, epoch);
        lock (index.Plans)
        {
            // A handful is enough: levels are asked for in runs, by a player or a validator's workers.
            if (index.Plans.Count >= 32)
            {
                index.Plans.Clear();
            }

            index.Plans.TryAdd(epoch, plan);
            return index.Plans[epoch];
        }
    }

    private static EpochPlan Make(MaterialIndex index, int epoch)
    {
        var wordClass = epoch & 1;
        var used = new HashSet<string>(StringComparer.Ordinal);
        var levels = new LevelPlan[EndlessLevels.RepeatWindow];
        var recent = new Queue<ThemeWords>();
        var rand = new StableRandom(StableRandom.Hash(index.Language, epoch, EndlessLevels.Version, 0x45504f43));
        var order = new List<ThemeWords>(index.Themes);
        for (var p = 0; p < levels.Length; p++)
        {
            var n = (epoch * EndlessLevels.RepeatWindow) + p;
            var curve = Curve.At(n);
            rand.Shuffle(order);
            levels[p] = (curve.Kind == LevelType.Question ? Picture(order, recent, used, wordClass, curve) : null)
                ?? Words(order, recent, used, wordClass, curve, ref rand)
                ?? Picture(order, recent, used, wordClass, curve)
                ?? throw new InvalidOperationException(
                    $"The word material of \"{index.Language}\" is too small for endless level {n}: no theme has two words left in its epoch.");

            recent.Enqueue(levels[p].Theme);
            if (recent.Count > 6)
            {
                recent.Dequeue();
            }
        }

        return new EpochPlan(levels);
    }

    internal static LevelPlan? Picture(List<ThemeWords> order, Queue<ThemeWords> recent, HashSet<string> used, int wordClass, Curve curve)
    {
        foreach (var theme in Themes(order, recent))
        {
            foreach (var picture in theme.Pictures)
            {
                if (picture.WordClass == wordClass && !used.Contains(picture.Spelled))
                {
                    used.Add(picture.Spelled);
                    return new LevelPlan(LevelType.Question, theme, [], picture, curve.Breather);
                }
            }
        }

        return null;
    }

    internal static LevelPlan? Words(List<ThemeWords> order, Queue<ThemeWords> recent, HashSet<string> used, int wordClass, Curve curve, ref StableRandom rand)
    {
        // The first theme with enough words wins; failing that, the one that comes closest.
        ThemeWords? best = null;
        List<Candidate>? bestFree = null;
        var free = new List<Candidate>();
        foreach (var theme in Themes(order, recent))
        {
            free.Clear();
            foreach (var word in theme.Words)
            {
                if (word.WordClass == wordClass && word.Length >= curve.MinLength && word.Length <= curve.MaxLength && !used.Contains(word.Spelled))
                {
                    free.Add(word);
                }
            }

            if (free.Count >= 2 && (bestFree is null || free.Count > bestFree.Count))
            {
                best = theme;
                bestFree = [.. free];
                if (free.Count >= curve.Words)
                {
                    break;
                }
            }
        }

        if (best is null || bestFree is null)
        {
            return null;
        }

        rand.Shuffle(bestFree);
        var rebusWanted = (int)Math.Floor((curve.Words * curve.RebusShare) + rand.NextDouble());
        var chosen = new List<Candidate>(curve.Words);
        var rebus = 0;
        // Rebus words up to their share, then the emoji's names, then their keywords, then whatever
        // the theme still has.
        for (var pass = 0; pass < 4; pass++)
        {
            foreach (var word in bestFree)
            {
                var wanted = pass switch
                {
                    0 => word.Rebus && rebus < rebusWanted,
                    1 => !word.Rebus && word.Named,
                    2 => !word.Rebus,
                    _ => true,
                };
                if (chosen.Count < curve.Words && wanted && !chosen.Contains(word) && !Clashes(chosen, word))
                {
                    chosen.Add(word);
                    rebus += word.Rebus ? 1 : 0;
                }
            }
        }

        if (chosen.Count < 2)
        {
            return null;
        }

        foreach (var word in chosen)
        {
            used.Add(word.Spelled);
        }

        return new LevelPlan(LevelType.Emoji, best, [.. chosen], null, curve.Breather);
    }

    // A word that reads as another backwards would count one find for both.
    private static bool Clashes(List<Candidate> chosen, Candidate word)
    {
        foreach (var other in chosen)
        {
            if (other.Tiles.AsSpan().SequenceEqual(word.Tiles) || Enumerable.Reverse(other.Tiles).SequenceEqual(word.Tiles))
            {
                return true;
            }
        }

        return false;
    }

    private static IEnumerable<ThemeWords> Themes(List<ThemeWords> order, Queue<ThemeWords> recent)
    {
        foreach (var theme in order)
        {
            if (!recent.Contains(theme))
            {
                yield return theme;
            }
        }

        // A material with few themes may repeat one sooner rather than fail.
        foreach (var theme in order)
        {
            if (recent.Contains(theme))
            {
                yield return theme;
            }
        }
    }
}
