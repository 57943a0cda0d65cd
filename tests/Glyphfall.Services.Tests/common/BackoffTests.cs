namespace Glyphfall.Services.Tests.Common;

public sealed class BackoffTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(5, 32)]
    [InlineData(6, 60)]
    [InlineData(40, 60)]
    [InlineData(int.MaxValue, 60)]
    public void Doubles_from_one_second_and_stops_at_the_cap(int failures, double seconds)
    {
        Assert.Equal(TimeSpan.FromSeconds(seconds), Backoff.Delay(failures, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60)));
    }

    [Theory]
    [InlineData(0.0, 8.0)]
    [InlineData(0.5, 6.0)]
    [InlineData(0.75, 5.0)]
    [InlineData(double.NaN, 8.0)]
    [InlineData(-1.0, 8.0)]
    [InlineData(2.0, 4.0)]
    public void Jitter_takes_up_to_half_off_the_wait_and_never_adds_to_it(double random, double seconds)
    {
        Assert.Equal(TimeSpan.FromSeconds(seconds), Backoff.Jittered(TimeSpan.FromSeconds(8), random));
    }
}
