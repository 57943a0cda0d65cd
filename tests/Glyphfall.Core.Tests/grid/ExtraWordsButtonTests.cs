using Glyphfall.Content;
using Glyphfall.Grid;
using Glyphfall.Tests.State;

namespace Glyphfall.Tests.Grid;

/// <summary>The extra-words button's ring over a headless game state, with the clock advanced by hand.</summary>
public sealed class ExtraWordsButtonTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;

    private readonly TempDirectory dir = new();
    private readonly GameWorld run;
    private readonly ExtraWordsButton button;

    public ExtraWordsButtonTests()
    {
        run = GameWorld.Start(dir.Path, "en", [Packs.Pack(0, Packs.Emoji("C;A;T"))], game => game.extraWordsAmount = 10);
        run.Game.NumExtraWordLettersFound = 8;
        button = run.Root.AddChild(new ExtraWordsButton());
        run.Runtime.Tick(Frame);
    }

    public void Dispose()
    {
        run.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void The_ring_starts_at_the_share_collected_so_far()
    {
        Assert.Equal(0.8f, button.progressRing.Value, 4);
    }

    [Fact]
    public void A_word_that_reaches_the_reward_fills_the_ring_and_then_runs_it_back_to_the_remainder()
    {
        var coins = run.Game.NumCoins;

        run.Game.ExtraWordFound(Words.Of("D;O;G"));

        Tick(button.ringAnimDuration / 2);
        Assert.InRange(button.progressRing.Value, 0.85f, 0.95f);
        Tick(button.ringAnimDuration / 2 + Frame);
        Assert.True(button.progressRing.Value > 0.95f);

        // 8 + 3 letters: one reward paid, 1 of 10 left over.
        Tick(button.ringAnimDuration + (2 * Frame));
        Assert.False(button.IsAnimating);
        Assert.Equal(0.1f, button.progressRing.Value, 4);
        Assert.Equal(coins + run.Game.extraWordsReward, run.Game.NumCoins);
    }

    [Fact]
    public void A_word_short_of_the_reward_moves_the_ring_once_and_stops()
    {
        run.Game.ExtraWordFound(Words.Of("O"));

        Tick(button.ringAnimDuration + (2 * Frame));

        Assert.False(button.IsAnimating);
        Assert.Equal(0.9f, button.progressRing.Value, 4);
    }

    [Fact]
    public void With_no_reward_amount_the_ring_stays_empty()
    {
        run.Game.extraWordsAmount = 0;
        var empty = run.Root.AddChild(new ExtraWordsButton("other"));
        run.Runtime.Tick(Frame);

        run.Game.ExtraWordFound(Words.Of("D;O;G"));
        Tick(1);

        Assert.Equal(0f, empty.progressRing.Value);
    }

    [Fact]
    public void A_pulse_swells_the_button_and_settles_back_to_its_size_even_when_pulsed_again_midway()
    {
        button.Pulse();
        Tick(button.pulseAnimDuration / 2);
        Assert.True(button.Scale.X > 1.05f);

        button.Pulse();
        Tick(button.pulseAnimDuration * (button.pulseAmount + 1));

        Assert.Equal(1f, button.Scale.X, 4);
        Assert.Equal(1f, button.Scale.Y, 4);
    }


    private void Tick(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += Frame)
        {
            run.Runtime.Tick(Frame);
        }
    }
}
