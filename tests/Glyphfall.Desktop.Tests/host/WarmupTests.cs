using Glyphfall.Desktop.Host;

namespace Glyphfall.Desktop.Tests.Host;

public sealed class WarmupTests
{
    [Fact]
    public void The_game_s_methods_are_prepared_without_running_any_type_initialiser()
    {
        var prepared = Warmup.Prepare([typeof(WarmupTests).Assembly]);

        Assert.True(prepared > 10, $"only {prepared} methods prepared");
        Assert.False(Initialised.Ran, "a type initialiser ran on the warm-up thread");
    }

    private static class Initialised
    {
        public static bool Ran { get; set; }
    }

    // Preparing its methods must not run this initialiser (game code with side effects would).
    private sealed class WithInitialiser
    {
        static WithInitialiser() => Initialised.Ran = true;

        public static int Twice(int x) => x * 2;
    }
}
