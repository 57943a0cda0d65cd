namespace Glyphfall.ContentTool;

/// <summary>
/// A small room: parallel feedback combs (their damping darkens the tail as it fades, as soft walls do)
/// into a chain of all-pass diffusers. The delay lengths are ours, chosen to share no common factor so
/// the echoes never line up into a flutter. Two channels differ by a fraction of a millisecond, which
/// is what makes the room sound wide.
/// </summary>
internal sealed class Reverb
{
    private static readonly double[] CombMs = [25.3, 26.9, 28.9, 30.7, 32.3, 33.8];
    private static readonly double[] AllPassMs = [12.7, 9.9, 7.6, 5.1];

    private readonly Channel left;
    private readonly Channel right;

    /// <param name="size">Comb feedback, 0 to below 1: how long the tail lasts.</param>
    /// <param name="damping">0 keeps the tail bright, 1 makes it dark quickly.</param>
    public Reverb(int sampleRate, double size = 0.8, double damping = 0.35, double spreadMs = 0.53)
    {
        left = new Channel(sampleRate, 0, size, damping);
        right = new Channel(sampleRate, spreadMs, size, damping);
    }

    /// <summary>The wet signal only, from one input (the room hears the sum of whatever is sent to it).</summary>
    public (double Left, double Right) Process(double input)
    {
        // Scaled down so that a full-level input gives a tail well inside full scale.
        var x = input * 0.12;
        return (left.Process(x), right.Process(x));
    }

    private sealed class Channel
    {
        private readonly DelayLine[] combs;
        private readonly double[] combLowPass;
        private readonly DelayLine[] allPasses;
        private readonly double feedback;
        private readonly double damping;

        public Channel(int sampleRate, double spreadMs, double feedback, double damping)
        {
            combs = [.. CombMs.Select(ms => new DelayLine(Synth.Samples((ms + spreadMs) / 1000, sampleRate)))];
            combLowPass = new double[combs.Length];
            allPasses = [.. AllPassMs.Select(ms => new DelayLine(Synth.Samples((ms + spreadMs) / 1000, sampleRate)))];
            this.feedback = feedback;
            this.damping = damping;
        }

        public double Process(double input)
        {
            var sum = 0.0;
            for (var c = 0; c < combs.Length; c++)
            {
                var delayed = combs[c].Read();
                combLowPass[c] = (delayed * (1 - damping)) + (combLowPass[c] * damping);
                combs[c].Write(input + (combLowPass[c] * feedback));
                sum += delayed;
            }

            foreach (var allPass in allPasses)
            {
                var delayed = allPass.Read();
                allPass.Write(sum + (delayed * 0.5));
                sum = delayed - (sum * 0.5);
            }

            return sum;
        }
    }
}

/// <summary>An echo that bounces between the two sides, each repeat a little quieter and darker.</summary>
internal sealed class PingPongDelay(int sampleRate, double seconds, double feedback, double toneHz)
{
    private readonly DelayLine left = new(Synth.Samples(seconds, sampleRate));
    private readonly DelayLine right = new(Synth.Samples(seconds, sampleRate));
    private readonly double lowPass = 1 - Math.Exp(-2 * Math.PI * toneHz / sampleRate);
    private double leftTone;
    private double rightTone;

    /// <summary>The echoes only: the first lands on the left, the next on the right, and so on.</summary>
    public (double Left, double Right) Process(double input)
    {
        var fromLeft = left.Read();
        var fromRight = right.Read();
        leftTone += lowPass * (fromLeft - leftTone);
        rightTone += lowPass * (fromRight - rightTone);
        left.Write(input + (rightTone * feedback));
        right.Write(leftTone * feedback);
        return (leftTone, rightTone);
    }
}

/// <summary>A fixed delay: read the sample written <c>length</c> writes ago, then write the next.</summary>
internal sealed class DelayLine(int length)
{
    private readonly double[] buffer = new double[Math.Max(1, length)];
    private int position;

    public double Read() => buffer[position];

    public void Write(double value)
    {
        buffer[position] = value;
        position = (position + 1) % buffer.Length;
    }
}
