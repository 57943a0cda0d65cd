namespace Glyphfall.ContentTool;

/// <summary>One sine component of a note: its pitch as a ratio of the note's, its level, and how fast it dies away.</summary>
/// <param name="Decay">Time constant of the exponential fade in seconds; infinity holds the level.</param>
/// <param name="Detune">Offset in cents, for the slow beating of a pair of voices.</param>
internal readonly record struct Partial(double Ratio, double Amplitude, double Decay = double.PositiveInfinity, double Detune = 0);

/// <summary>How a note sounds: its partials, its envelope, and an optional slide in pitch.</summary>
internal sealed record NoteShape(Partial[] Partials)
{
    /// <summary>Seconds to full level, on a smooth curve so a note never starts with a step.</summary>
    public double Attack { get; init; } = 0.004;

    /// <summary>Seconds at the end of the note over which it falls to exactly zero.</summary>
    public double Release { get; init; } = 0.05;

    /// <summary>The pitch ends at this multiple of the start pitch (1 holds it).</summary>
    public double GlideRatio { get; init; } = 1;

    /// <summary>Seconds the slide takes; it eases out so the pitch settles rather than stops.</summary>
    public double GlideTime { get; init; }

    /// <summary>Vibrato depth in cents and rate in hertz; it fades in over the attack.</summary>
    public double VibratoCents { get; init; }

    public double VibratoRate { get; init; } = 5;
}

/// <summary>The partial sets our sounds are built from: every one is band-limited, so nothing aliases into a buzz.</summary>
internal static class Timbre
{
    public static Partial[] Sine(double decay = double.PositiveInfinity) => [new(1, 1, decay)];

    /// <summary>Odd harmonics falling as 1/k², alternating in sign: a triangle wave's hollow softness.</summary>
    public static Partial[] Triangle(int harmonics, double decay = double.PositiveInfinity)
    {
        var partials = new List<Partial>();
        for (var k = 1; k <= harmonics * 2; k += 2)
        {
            var sign = (k / 2) % 2 == 0 ? 1 : -1;
            partials.Add(new(k, sign / (double)(k * k), decay));
        }

        return [.. partials];
    }

    /// <summary>
    /// Odd harmonics falling faster than a square wave's 1/k: round like a soft square, with some body
    /// but none of the edge. Higher harmonics die sooner, the way a muted instrument closes.
    /// </summary>
    public static Partial[] SoftSquare(int harmonics, double decay = double.PositiveInfinity, double rolloff = 1.6)
    {
        var partials = new List<Partial>();
        for (var k = 1; k <= harmonics * 2; k += 2)
        {
            partials.Add(new(k, 1 / Math.Pow(k, rolloff), decay / Math.Sqrt(k)));
        }

        return [.. partials];
    }

    /// <summary>A plucked string: every harmonic, the bright ones quieter and shorter-lived, so the note mellows as it rings.</summary>
    public static Partial[] Pluck(int harmonics, double decay, double brightness = 0.55)
    {
        var partials = new List<Partial>();
        for (var k = 1; k <= harmonics; k++)
        {
            partials.Add(new(k, Math.Pow(brightness, k - 1) / k, decay / Math.Pow(k, 0.9)));
        }

        return [.. partials];
    }

    /// <summary>A small struck bell: a few inharmonic partials over the note, each ringing less than the one below.</summary>
    public static Partial[] Bell(double decay, double shimmer = 1) =>
    [
        new(1, 1, decay),
        new(2.0, 0.28 * shimmer, decay * 0.7),
        new(2.76, 0.18 * shimmer, decay * 0.45),
        new(4.07, 0.07 * shimmer, decay * 0.3),
        new(5.43, 0.03 * shimmer, decay * 0.2),
    ];

    /// <summary>A soft glassy chime: the note and its octave, with a breath of the twelfth.</summary>
    public static Partial[] Chime(double decay) =>
    [
        new(1, 1, decay),
        new(2, 0.22, decay * 0.55),
        new(3, 0.06, decay * 0.35),
    ];

    /// <summary>A hollow block of wood: a low body and two inharmonic knocks that vanish almost at once.</summary>
    public static Partial[] Wood(double decay) =>
    [
        new(1, 1, decay),
        new(2.32, 0.35, decay * 0.5),
        new(3.87, 0.12, decay * 0.3),
    ];

    /// <summary>A warm pad voice: a few harmonics doubled by a copy a few cents away, so the chord breathes.</summary>
    public static Partial[] Pad(double detuneCents)
    {
        var partials = new List<Partial>();
        for (var k = 1; k <= 5; k++)
        {
            var level = 1 / Math.Pow(k, 1.8);
            partials.Add(new(k, level * 0.5, double.PositiveInfinity, detuneCents));
            partials.Add(new(k, level * 0.5, double.PositiveInfinity, -detuneCents));
        }

        return [.. partials];
    }
}

/// <summary>Notes, noise, filters and the small helpers that turn them into finished sounds.</summary>
internal static class Synth
{
    public static int Samples(double seconds, int sampleRate) => (int)Math.Round(seconds * sampleRate);

    public static double MidiToHz(double note) => 440 * Math.Pow(2, (note - 69) / 12);

    public static double DbToGain(double db) => Math.Pow(10, db / 20);

    /// <summary>A smooth rise from 0 to 1 (half a cosine), so levels change without a corner.</summary>
    public static double Ease(double x) => x <= 0 ? 0 : x >= 1 ? 1 : 0.5 - (0.5 * Math.Cos(Math.PI * x));

    /// <summary>Renders one note of <paramref name="seconds"/> at <paramref name="frequency"/>; it starts and ends at zero.</summary>
    public static double[] Note(NoteShape shape, double frequency, double seconds, int sampleRate)
    {
        var n = Samples(seconds, sampleRate);
        var output = new double[n];
        var nyquist = sampleRate * 0.45;
        var partials = shape.Partials;
        var phases = new double[partials.Length];
        var steps = new double[partials.Length];
        var decays = new double[partials.Length];
        var levels = new double[partials.Length];
        for (var p = 0; p < partials.Length; p++)
        {
            levels[p] = partials[p].Amplitude;
            decays[p] = double.IsPositiveInfinity(partials[p].Decay) ? 1 : Math.Exp(-1 / (partials[p].Decay * sampleRate));
            steps[p] = partials[p].Ratio * Math.Pow(2, partials[p].Detune / 1200);
        }

        var releaseStart = seconds - shape.Release;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)sampleRate;
            var pitch = frequency;
            if (shape.GlideRatio != 1 && shape.GlideTime > 0)
            {
                // Ease out on a log scale: the ear hears pitch in ratios.
                var g = Math.Min(1, t / shape.GlideTime);
                pitch *= Math.Pow(shape.GlideRatio, 1 - ((1 - g) * (1 - g)));
            }

            if (shape.VibratoCents > 0)
            {
                var depth = shape.VibratoCents * Ease(t / Math.Max(shape.Attack, 1e-6));
                pitch *= Math.Pow(2, depth * Math.Sin(2 * Math.PI * shape.VibratoRate * t) / 1200);
            }

            var sum = 0.0;
            for (var p = 0; p < partials.Length; p++)
            {
                var hz = pitch * steps[p];
                if (hz < nyquist)
                {
                    sum += levels[p] * Math.Sin(phases[p]);
                }

                phases[p] += 2 * Math.PI * hz / sampleRate;
                levels[p] *= decays[p];
            }

            var envelope = Ease(t / Math.Max(shape.Attack, 1e-6));
            if (t > releaseStart)
            {
                envelope *= 1 - Ease((t - releaseStart) / shape.Release);
            }

            output[i] = sum * envelope;
        }

        // The last sample of the release curve is exactly zero only in the limit; make it so.
        if (n > 0)
        {
            output[n - 1] = 0;
        }

        return output;
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> from <paramref name="at"/> seconds, scaled; what runs past the end is dropped.</summary>
    public static void Mix(double[] target, double[] source, double at, double gain, int sampleRate)
    {
        var start = Samples(at, sampleRate);
        for (var i = 0; i < source.Length && start + i < target.Length; i++)
        {
            if (start + i >= 0)
            {
                target[start + i] += source[i] * gain;
            }
        }
    }

    /// <summary>Equal-power pan: -1 is left, 1 is right, 0 leaves both sides at -3 dB.</summary>
    public static (double Left, double Right) Pan(double pan)
    {
        var angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        return (Math.Cos(angle), Math.Sin(angle));
    }

    /// <summary>
    /// Filtered noise whose pass band slides from <paramref name="fromHz"/> to <paramref name="toHz"/>:
    /// the air of a whoosh or the scrape of a tap.
    /// </summary>
    public static double[] NoiseSweep(double seconds, double fromHz, double toHz, double resonance, ulong seed, int sampleRate)
    {
        var n = Samples(seconds, sampleRate);
        var output = new double[n];
        var noise = new Noise(seed);
        var filter = new StateVariableFilter();
        for (var i = 0; i < n; i++)
        {
            var x = n > 1 ? i / (double)(n - 1) : 0;
            var cutoff = fromHz * Math.Pow(toHz / fromHz, x);
            output[i] = filter.BandPass(noise.Next(), cutoff, resonance, sampleRate);
        }

        return output;
    }

    /// <summary>Shapes a buffer with a smooth rise over <paramref name="attack"/> seconds and a smooth fall over the last <paramref name="release"/>.</summary>
    public static void Envelope(double[] samples, double attack, double release, int sampleRate)
    {
        var n = samples.Length;
        var a = Math.Max(1, Samples(attack, sampleRate));
        var r = Math.Max(1, Samples(release, sampleRate));
        for (var i = 0; i < n; i++)
        {
            var gain = Ease(i / (double)a) * Ease((n - 1 - i) / (double)r);
            samples[i] *= gain;
        }
    }

    /// <summary>One pole: a gentle 6 dB per octave darkening.</summary>
    public static void LowPass(double[] samples, double cutoffHz, int sampleRate)
    {
        var a = 1 - Math.Exp(-2 * Math.PI * cutoffHz / sampleRate);
        var y = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = y;
        }
    }

    /// <summary>Two poles, 12 dB per octave: takes the hiss off noise so it reads as air, not static.</summary>
    public static void Soften(double[] samples, double cutoffHz, int sampleRate)
    {
        LowPass(samples, cutoffHz, sampleRate);
        LowPass(samples, cutoffHz, sampleRate);
    }

    /// <summary>
    /// Makes an effect ready to ship: fades so the first and last samples are silent, takes out any
    /// offset from zero, and sets the loudest sample to <paramref name="peakDb"/> dBFS.
    /// </summary>
    public static float[] FinishEffect(double[] samples, int sampleRate, double peakDb = -6, double fadeIn = 0.002, double fadeOut = 0.012)
    {
        Envelope(samples, fadeIn, fadeOut, sampleRate);
        RemoveOffset(samples);
        return Normalise(samples, peakDb);
    }

    /// <summary>
    /// Subtracts the mean under a Hann window, so the result averages to zero while its ends stay
    /// exactly where they were (a plain subtraction would lift the silent ends into a click).
    /// </summary>
    public static void RemoveOffset(double[] samples)
    {
        var n = samples.Length;
        if (n < 3)
        {
            return;
        }

        var total = 0.0;
        var windowTotal = 0.0;
        var window = new double[n];
        for (var i = 0; i < n; i++)
        {
            window[i] = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
            total += samples[i];
            windowTotal += window[i];
        }

        var scale = total / windowTotal;
        for (var i = 0; i < n; i++)
        {
            samples[i] -= scale * window[i];
        }
    }

    public static float[] Normalise(double[] samples, double peakDb)
    {
        var peak = 0.0;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        var gain = peak > 0 ? DbToGain(peakDb) / peak : 0;
        var output = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            output[i] = (float)(samples[i] * gain);
        }

        return output;
    }
}

/// <summary>White noise from a fixed seed (xorshift), so every build of the sounds is byte-for-byte the same.</summary>
internal sealed class Noise(ulong seed)
{
    private ulong state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    /// <summary>A value in [-1, 1).</summary>
    public double Next() => (NextUnit() * 2) - 1;

    /// <summary>A value in [0, 1).</summary>
    public double NextUnit()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return (state >> 11) * (1.0 / (1UL << 53));
    }
}

/// <summary>
/// A two-pole state-variable filter in the trapezoidal form, which stays stable while its cutoff moves
/// every sample (a whoosh sweeps it).
/// </summary>
internal sealed class StateVariableFilter
{
    private double ic1;
    private double ic2;

    /// <param name="resonance">Q: 0.7 is smooth, higher rings at the cutoff.</param>
    public double BandPass(double input, double cutoffHz, double resonance, int sampleRate)
    {
        var g = Math.Tan(Math.PI * Math.Min(cutoffHz, sampleRate * 0.45) / sampleRate);
        var k = 1 / resonance;
        var a1 = 1 / (1 + (g * (g + k)));
        var a2 = g * a1;
        var a3 = g * a2;
        var v3 = input - ic2;
        var v1 = (a1 * ic1) + (a2 * v3);
        var v2 = ic2 + (a2 * ic1) + (a3 * v3);
        ic1 = (2 * v1) - ic1;
        ic2 = (2 * v2) - ic2;
        return v1;
    }
}
