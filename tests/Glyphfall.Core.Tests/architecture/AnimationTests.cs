using Glyphfall.Engine;

namespace Glyphfall.Tests.Architecture;

public sealed class AnimationTests
{
    [Fact]
    public void Outside_the_engine_everything_animates_through_Tween_and_nothing_through_UIAnimation()
    {
        // Distinct uses, one line a type: a second way to animate would show here before it spread.
        var found = CoreDependencies.Of(typeof(Runtime).Assembly)
            .Where(d => d.ToType == typeof(UIAnimation).FullName && d.FromNamespace != typeof(UIAnimation).Namespace)
            .Select(d => d.ToString())
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();

        Assert.True(found.Count == 0, $"{found.Count} types use UIAnimation directly (use Tween.On):\n{string.Join("\n", found)}");
    }
}
