using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Tests.Startup;

namespace Glyphfall.Tests.Grid;

public sealed class SelectedWordHandlerTests
{
    private static (Runtime Runtime, SelectedWordHandler Display) Start(float shakeAmount = 3)
    {
        var runtime = Runtime.StartHeadless(seed: 1);
        var display = runtime.Stage.AddChild(new SelectedWordHandler { shakeAmount = shakeAmount, shakeForce = 20, shakeAnimDuration = 0.125f, fadeAnimDuration = 0.25f });
        display.Initialize();
        runtime.Tick(0.016);
        return (runtime, display);
    }


    [Fact]
    public void It_starts_hidden_and_shows_the_dragged_letters_at_full_opacity_even_none()
    {
        var (runtime, display) = Start();
        using var _ = runtime;
        Assert.Equal(0f, display.Opacity);

        display.SetSelectedLetters(Words.FromChars("🐱", "C", "A"));
        Assert.Equal(("🐱CA", 1f), (display.selectedLettersText.Text, display.Opacity));

        display.SetSelectedLetters(default);
        Assert.Equal((string.Empty, 1f), (display.selectedLettersText.Text, display.Opacity));
    }

    [Fact]
    public void A_judged_word_fades_out_and_a_new_drag_cancels_the_fade()
    {
        var (runtime, display) = Start();
        using var _ = runtime;
        display.SetSelectedLetters(Words.FromChars("C", "A", "T"));

        display.FadeOut();
        runtime.Tick(0.125);
        Assert.Equal(0.5f, display.Opacity, 3);

        display.SetSelectedLetters(Words.FromChars("D"));
        runtime.Run(1);
        Assert.Equal(1f, display.Opacity);

        display.FadeOut();
        runtime.Run(0.5);
        Assert.Equal(0f, display.Opacity);
    }

    [Theory]
    [InlineData(3, new[] { -20f, 20f, -20f, 0f })]
    [InlineData(0, new[] { 0f })]
    public void An_invalid_word_shakes_side_to_side_settles_at_zero_then_fades(int shakes, float[] positions)
    {
        var (runtime, display) = Start(shakes);
        using var _ = runtime;
        display.SetSelectedLetters(Words.FromChars("X", "Y"));

        display.ShakeAndFadeOut();
        var seen = new List<float>();
        for (var i = 0; i < positions.Length; i++)
        {
            runtime.Tick(0.125);
            seen.Add(display.container.AnchoredPosition.X);
            Assert.Equal(1f, display.Opacity);
        }

        Assert.Equal(positions, seen);
        runtime.Tick(0.125);
        Assert.Equal(0.5f, display.Opacity, 3);
        runtime.Tick(0.125);
        Assert.Equal(0f, display.Opacity);
    }

    [Fact]
    public void Clearing_during_a_shake_stops_it_hidden_and_a_new_drag_puts_it_back_in_place()
    {
        var (runtime, display) = Start();
        using var _ = runtime;
        display.SetSelectedLetters(Words.FromChars("X"));
        display.ShakeAndFadeOut();
        runtime.Tick(0.125);

        display.Clear();
        runtime.Run(1);
        Assert.Equal((0f, -20f), (display.Opacity, display.container.AnchoredPosition.X));

        display.SetSelectedLetters(Words.FromChars("Y"));
        Assert.Equal((1f, 0f), (display.Opacity, display.container.AnchoredPosition.X));
    }
}
