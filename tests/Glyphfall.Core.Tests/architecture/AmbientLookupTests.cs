using System.Reflection;
using System.Text.RegularExpressions;
using Glyphfall.Engine;
using Glyphfall.Testing;

namespace Glyphfall.Tests.Architecture;

/// <summary>
/// Collaborators are handed in or reached through a node's own runtime (its stage's), not looked up
/// ambiently: a read of <c>Runtime.Current</c>, or of a single component's or runtime service's
/// static <c>Instance</c>/<c>TryGetInstance</c>, is allowed only in the places listed here and in
/// docs/architecture.md ("Where the ambient lookups remain"). A file that needs one more, or one
/// fewer, changes the list (and the docs) with it.
/// </summary>
public sealed class AmbientLookupTests
{
    private static readonly Dictionary<string, int> Allowed = new(StringComparer.Ordinal)
    {
        ["src/Glyphfall.Core/board/BoardCreator.cs"] = 2,
        ["src/Glyphfall.Core/board/Worker.cs"] = 2,
        ["src/Glyphfall.Core/content/LevelsManager.cs"] = 1,
        ["src/Glyphfall.Core/content/localization/LocalizationManager.cs"] = 1,
        ["src/Glyphfall.Core/engine/Node.cs"] = 2,
        ["src/Glyphfall.Core/engine/SingletonComponent.cs"] = 4,
        ["src/Glyphfall.Core/engine/pictures/ImageLoader.cs"] = 3,
        ["src/Glyphfall.Core/grid/GridLetterTile.cs"] = 3,
        ["src/Glyphfall.Core/grid/LevelCompleteHandler.cs"] = 2,
        ["src/Glyphfall.Core/grid/TutorialHandler.cs"] = 1,
        ["src/Glyphfall.Core/home/LanguagePopupItem.cs"] = 2,
        ["src/Glyphfall.Core/home/MainScreen.cs"] = 1,
        ["src/Glyphfall.Core/levelselect/PackLock.cs"] = 2,
        ["src/Glyphfall.Core/rewards/DailyGiftManager.cs"] = 1,
        ["src/Glyphfall.Core/rewards/PriceCoolDownTimer.cs"] = 1,
        ["src/Glyphfall.Core/rewards/RewardAdButton.cs"] = 1,
        ["src/Glyphfall.Core/rewards/RewardSeams.cs"] = 2,
        ["src/Glyphfall.Core/rewards/RouletteScreen.cs"] = 2,
        ["src/Glyphfall.Core/rewards/wheel/GameController.cs"] = 1,
        ["src/Glyphfall.Core/scenes/GameFlow.cs"] = 3,
        ["src/Glyphfall.Core/scenes/LoaderScene.cs"] = 1,
        ["src/Glyphfall.Core/scenes/MainScene.cs"] = 1,
        ["src/Glyphfall.Core/scenes/RewardsComposition.cs"] = 1,
        ["src/Glyphfall.Core/startup/GameSceneLoader.cs"] = 1,
        ["src/Glyphfall.Core/startup/LevelReloads.cs"] = 2,
        ["src/Glyphfall.Core/startup/RouletteManager.cs"] = 1,
        ["src/Glyphfall.Core/state/ApplicationPause.cs"] = 2,
        ["src/Glyphfall.Core/state/BackgroundSaveWriter.cs"] = 1,
        ["src/Glyphfall.Core/state/GameManager.Ads.cs"] = 1,
        ["src/Glyphfall.Core/state/GameManager.cs"] = 1,
        ["src/Glyphfall.Core/state/SaveRefusals.cs"] = 1,
        ["src/Glyphfall.Core/state/Utilities.cs"] = 1,
        ["src/Glyphfall.Core/state/remote/CoinsPerWordManager.cs"] = 1,
        ["src/Glyphfall.Core/state/remote/PrivacyPolicyManager.cs"] = 1,
        ["src/Glyphfall.Core/state/remote/RateUsManager.cs"] = 1,
        ["src/Glyphfall.Core/ui/coins/CoinAnimationManager.cs"] = 1,
        ["src/Glyphfall.Core/ui/focus/FocusManager.cs"] = 2,
        ["src/Glyphfall.Core/ui/localization/Localized.cs"] = 1,
        ["src/Glyphfall.Core/ui/sound/SettingsPopup.cs"] = 4,
        ["src/Glyphfall.Core/ui/themes/ThemeBehaviour.cs"] = 2,
        ["src/Glyphfall.Core/ui/widgets/Widgets.cs"] = 1,
        ["src/Glyphfall.Core/wordblock/GameController.cs"] = 1,
        ["src/Glyphfall.Desktop/DesktopApp.cs"] = 4,
    };

    [Fact]
    public void The_ambient_lookups_are_only_in_the_listed_places()
    {
        var reads = Count(SourceRoot(), LookupPattern(typeof(Runtime).Assembly));

        var stray = reads.Where(r => r.Value > Allowed.GetValueOrDefault(r.Key)).Select(r => $"{r.Key}: {r.Value} (allowed {Allowed.GetValueOrDefault(r.Key)})").ToList();
        var stale = Allowed.Where(a => reads.GetValueOrDefault(a.Key) < a.Value).Select(a => $"{a.Key}: {reads.GetValueOrDefault(a.Key)} (listed {a.Value})").ToList();
        Assert.True(stray.Count == 0, "ambient lookups outside the listed places (hand the collaborator in, or use the node's Runtime/Find/TryFind/For(Runtime)):\n" + string.Join('\n', stray));
        Assert.True(stale.Count == 0, "listed places that no longer read so much (lower the list and the docs):\n" + string.Join('\n', stale));
    }

    [Fact]
    public void A_stray_read_in_a_new_file_is_found()
    {
        using var dir = new TempDirectory();
        dir.Write("src/Glyphfall.Core/home/Stray.cs", """
            // Runtime.Current in a comment is no read.
            var a = Runtime.Current.Log;
            if (GameManager.TryGetInstance(out var g) && ScreenManager.Instance is { } s && LevelsManager.Instance is { } l) { }
            var fine = JSONNull.Instance;
            """);

        var reads = Count(dir.Path, LookupPattern(typeof(Runtime).Assembly));

        Assert.Equal(4, Assert.Single(reads).Value);
    }

    /// <summary>Reads of the current runtime and of the static instance of every single component and runtime service.</summary>
    private static Regex LookupPattern(Assembly core)
    {
        var names = core.GetTypes()
            .Where(t => IsSingleComponent(t) || t.GetMethod("For", BindingFlags.Public | BindingFlags.Static, [typeof(Runtime)]) is not null)
            .Select(t => Regex.Escape(t.Name))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.Contains("GameManager", names);
        Assert.Contains("LevelsManager", names);
        return new Regex($@"\bRuntime\.(?:Current|HasCurrent)\b|\b(?:{string.Join('|', names)})\.(?:Instance|TryGetInstance)\b", RegexOptions.CultureInvariant);
    }

    private static bool IsSingleComponent(Type type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SingletonComponent<>))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Per source file under src/ (its path from the root, with '/'), the reads outside comments.</summary>
    private static Dictionary<string, int> Count(string root, Regex pattern)
    {
        var reads = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.Split('/').Any(part => part is "bin" or "obj"))
            {
                continue;
            }

            var n = 0;
            foreach (var line in File.ReadLines(file))
            {
                var comment = line.IndexOf("//", StringComparison.Ordinal);
                n += pattern.Count(comment >= 0 ? line[..comment] : line);
            }

            if (n > 0)
            {
                reads[relative] = n;
            }
        }

        return reads;
    }

    private static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Glyphfall.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Glyphfall.slnx) is not above " + AppContext.BaseDirectory);
    }
}
