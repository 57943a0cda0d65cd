namespace Glyphfall.ContentTool.Tests;

internal static class Signal
{
    public static double Peak(float[] samples) => samples.Max(s => Math.Abs((double)s));

    public static double PeakDb(float[] samples) => 20 * Math.Log10(Peak(samples));

    public static double Rms(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        foreach (var s in samples)
        {
            sum += s * (double)s;
        }

        return Math.Sqrt(sum / Math.Max(1, samples.Length));
    }

    public static int Samples(double seconds, int rate) => (int)Math.Round(seconds * rate);
}
