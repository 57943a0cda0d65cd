using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Tests.Startup;

namespace Glyphfall.Tests.Grid;

public sealed class DisplayWordHandlerTests
{
    private static (Runtime Runtime, DisplayWordHandler Banner) Start()
    {
        var runtime = Runtime.StartHeadless(seed: 1);
        var banner = runtime.Stage.AddChild(new DisplayWordHandler());
        banner.Initialize();
        runtime.Tick(0.016);
        return (runtime, banner);
    }

    /// <summary>The banner's opacity after each of <paramref name="steps"/> frames of 0.25 s.</summary>
    private static List<float> Trace(Runtime runtime, DisplayWordHandler banner, int steps)
    {
        var trace = new List<float>();
        for (var i = 0; i < steps; i++)
        {
            runtime.Tick(0.25);
            trace.Add(banner.Opacity);
        }

        return trace;
    }

    [Fact]
    public void The_banner_fades_in_over_half_a_second_stays_two_seconds_and_fades_out()
    {
        var (runtime, banner) = Start();
        using var _ = runtime;
        Assert.Equal(0f, banner.Opacity);

        banner.SetWordSelected("Purr-fect!");

        Assert.Equal("Purr-fect!", banner.Text.Text);
        Assert.Equal([0.5f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 0.5f, 0f, 0f, 0f], Trace(runtime, banner, 14));
        Assert.False(banner.HasRunningSequences);
    }

    [Fact]
    public void A_new_message_during_the_banner_restarts_it_from_transparent()
    {
        var (runtime, banner) = Start();
        using var _ = runtime;
        banner.SetWordSelected("one");
        runtime.Run(2.25);
        Assert.Equal(1f, banner.Opacity);

        banner.SetWordSelected("two");

        Assert.Equal("two", banner.Text.Text);
        Assert.Equal(0f, banner.Opacity);
        Assert.Equal([0.5f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 0.5f, 0f], Trace(runtime, banner, 12));
    }

    [Fact]
    public void Clearing_or_hiding_the_banner_stops_it_transparent()
    {
        var (runtime, banner) = Start();
        using var _ = runtime;
        banner.SetWordSelected("one");
        runtime.Tick(0.25);

        banner.Clear();
        runtime.Run(1);
        Assert.Equal(0f, banner.Opacity);

        banner.SetWordSelected("two");
        runtime.Run(1);
        banner.Active = false;
        Assert.Equal(0f, banner.Opacity);
        banner.Active = true;
        runtime.Run(3);
        Assert.Equal(0f, banner.Opacity);
    }
}
