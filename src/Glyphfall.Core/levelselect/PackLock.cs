using Glyphfall.Content;
using Glyphfall.State;

namespace Glyphfall.LevelSelect;

/// <summary>When a pack opens: once the player has completed as many levels as it asks for.</summary>
public static class PackLock
{
    public static int CompletedCount() => GameManager.TryGetInstance(out var game) ? game.CompletedLevels.Count : 0;

    public static bool IsLocked(PackInfo pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        return CompletedCount() < pack.AmountOfLevelsToOpen;
    }

    /// <summary>Levels of <paramref name="pack"/> the player has completed.</summary>
    public static int SolvedIn(PackInfo pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        if (!GameManager.TryGetInstance(out var game))
        {
            return 0;
        }

        var solved = 0;
        if (!pack.LevelsMade)
        {
            // A generated pack is counted by its numbers: its levels are made only when opened.
            for (var number = pack.FromLevelNumber; number <= pack.ToLevelNumber; number++)
            {
                solved += game.CompletedLevels.Contains(number) ? 1 : 0;
            }

            return solved;
        }

        foreach (var level in pack.LevelDatas)
        {
            if (game.CompletedLevels.Contains(level.LevelNumber))
            {
                solved++;
            }
        }

        return solved;
    }

    /// <summary>Completed levels still missing before the pack opens; 0 when it is open.</summary>
    public static int LevelsToUnlock(PackInfo pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        return Math.Max(0, pack.AmountOfLevelsToOpen - CompletedCount());
    }
}
