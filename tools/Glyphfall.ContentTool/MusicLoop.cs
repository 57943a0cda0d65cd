namespace Glyphfall.ContentTool;

/// <summary>
/// The background music: sixteen bars of a slow waltz in F major, soft pads and a low bass under a
/// plucked pentatonic melody, with an echo and a room. It is built as a circle rather than a line:
/// every note is mixed in modulo the loop's length, so a chord still sounding at the last bar line
/// carries on at the start, and the echo and the room run round the loop twice and keep the second
/// lap, which starts already full of the first lap's tail. Played end to end it has no seam.
/// </summary>
internal static class MusicLoop
{
    /// <summary>Half the effects' rate: nothing in it rings above 5 kHz, and it halves the file.</summary>
    public const int SampleRate = 22050;
    public const double PeakDb = -12;
    public const int BeatsPerBar = 3;
    public const int Bars = 16;
    public const double Bpm = 96;
    public const double Beat = 60 / Bpm;
    public const double Seconds = Bars * BeatsPerBar * Beat;

    /// <summary>
    /// How far before the first downbeat the file may begin: it starts on the quietest moment of both
    /// channels in that window, so the very first play does not open on a step either.
    /// </summary>
    public const double StartWindow = 0.008;

    private const int Rate = SampleRate;

    private static readonly Chord F = new(41, [53, 60, 64, 69]);
    private static readonly Chord Dm = new(38, [50, 57, 60, 65]);
    private static readonly Chord Bb = new(34, [46, 53, 57, 62]);
    private static readonly Chord C = new(36, [48, 55, 62, 64]);

    // A A B A: the B section starts on the relative minor, and the last bar's C leads back to the first F.
    private static readonly Chord[] Progression = [F, Dm, Bb, C, F, Dm, Bb, C, Dm, Bb, F, C, F, Dm, Bb, C];

    /// <summary>(bar, beat in the bar, length in beats, MIDI note): F major pentatonic only.</summary>
    private static readonly (int Bar, double Beat, double Beats, int Note)[] Melody =
    [
        (0, 0, 1, 72), (0, 1, 1, 77), (0, 2, 1, 81),
        (1, 0, 1.5, 79), (1, 1.5, 0.5, 77), (1, 2, 1, 74),
        (2, 0, 2, 77), (2, 2, 0.5, 74), (2, 2.5, 0.5, 72),
        (3, 0, 1, 74), (3, 1, 2, 72),
        (4, 0, 1, 72), (4, 1, 1, 77), (4, 2, 1, 81),
        (5, 0, 1.5, 84), (5, 1.5, 0.5, 81), (5, 2, 1, 79),
        (6, 0, 1, 77), (6, 1, 1, 79), (6, 2, 1, 81),
        (7, 0, 3, 79),
        (8, 0, 0.5, 81), (8, 0.5, 0.5, 79), (8, 1, 1, 77), (8, 2, 1, 74),
        (9, 0, 0.5, 77), (9, 0.5, 0.5, 74), (9, 1, 2, 72),
        (10, 0, 1, 69), (10, 1, 1, 72), (10, 2, 1, 77),
        (11, 0, 2, 79), (11, 2, 1, 74),
        (12, 0, 1, 72), (12, 1, 1, 77), (12, 2, 1, 81),
        (13, 0, 1.5, 79), (13, 1.5, 0.5, 77), (13, 2, 1, 74),
        (14, 0, 1, 74), (14, 1, 1, 77), (14, 2, 0.5, 79), (14, 2.5, 0.5, 81),
        (15, 0, 2, 79),
    ];

    public static int Frames => Synth.Samples(Seconds, Rate);

    public static Sound Make()
    {
        var bus = new LoopBus(Frames, Rate);
        AddPads(bus);
        AddBass(bus);
        AddMelody(bus);
        AddBells(bus);
        var (left, right) = bus.Render();

        RemoveMean(left);
        RemoveMean(right);
        var start = QuietestStart(left, right);
        var gain = Synth.DbToGain(PeakDb) / Math.Max(Peak(left), Peak(right));
        return new Sound(Rate, Rotate(left, start, gain), Rotate(right, start, gain));
    }

    private static double BarTime(int bar, double beat = 0) => ((bar * BeatsPerBar) + beat) * Beat;

    private static void AddPads(LoopBus bus)
    {
        const double release = 1.5;
        var bar = BeatsPerBar * Beat;

        // The two sides beat at different rates, so the chord drifts gently across the stereo field.
        var leftShape = new NoteShape(Timbre.Pad(4)) { Attack = 0.9, Release = release };
        var rightShape = new NoteShape(Timbre.Pad(7)) { Attack = 0.9, Release = release };
        for (var b = 0; b < Bars; b++)
        {
            foreach (var note in Progression[b].Pad)
            {
                // A little before the bar line, so the new chord has arrived by the downbeat.
                var at = BarTime(b) - 0.2;
                var hz = Synth.MidiToHz(note);
                bus.Add(Synth.Note(leftShape, hz, bar + release, Rate), at, 0.075, 0, reverb: 0.5);
                bus.Add(Synth.Note(rightShape, hz, bar + release, Rate), at, 0, 0.075, reverb: 0.5);
            }
        }
    }

    private static void AddBass(LoopBus bus)
    {
        var shape = new NoteShape([new(1, 1, 1.4), new(2, 0.25, 0.6), new(3, 0.08, 0.3)]) { Attack = 0.02, Release = 0.5 };
        var (left, right) = Synth.Pan(0);
        for (var b = 0; b < Bars; b++)
        {
            var root = Progression[b].Bass;
            bus.Add(Synth.Note(shape, Synth.MidiToHz(root), (BeatsPerBar * Beat) + 0.4, Rate), BarTime(b), 0.22 * left, 0.22 * right, reverb: 0.1);
            bus.Add(Synth.Note(shape, Synth.MidiToHz(root + 7), Beat + 0.4, Rate), BarTime(b, 2), 0.1 * left, 0.1 * right, reverb: 0.1);
        }
    }

    private static void AddMelody(LoopBus bus)
    {
        var pluck = new NoteShape(Timbre.Pluck(8, decay: 0.7, brightness: 0.5)) { Attack = 0.004, Release = 0.4 };
        var (left, right) = Synth.Pan(0.15);
        foreach (var (bar, beat, beats, note) in Melody)
        {
            // Downbeats a touch stronger: the lilt of the waltz.
            var velocity = beat == 0 ? 0.34 : 0.27;
            var samples = Synth.Note(pluck, Synth.MidiToHz(note), (beats * Beat) + 0.8, Rate);
            bus.Add(samples, BarTime(bar, beat), velocity * left, velocity * right, reverb: 0.4, echo: 0.35);
        }
    }

    private static void AddBells(LoopBus bus)
    {
        // From the second phrase on, every other bar a quiet high bell answers on the last off-beat.
        var bell = new NoteShape(Timbre.Bell(0.6, shimmer: 0.7)) { Attack = 0.003, Release = 0.5 };
        var (left, right) = Synth.Pan(-0.5);
        for (var b = 5; b < Bars; b += 2)
        {
            var top = Progression[b].Pad[^1] + 12;
            bus.Add(Synth.Note(bell, Synth.MidiToHz(top), 1.4, Rate), BarTime(b, 2.5), 0.07 * left, 0.07 * right, reverb: 0.7, echo: 0.3);
        }
    }

    private static void RemoveMean(float[] samples)
    {
        var mean = samples.Average(s => (double)s);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(samples[i] - mean);
        }
    }

    private static double Peak(float[] samples) => samples.Max(s => Math.Abs((double)s));

    /// <summary>The frame, in the last few milliseconds before the loop's end or at 0, where both channels are nearest zero.</summary>
    private static int QuietestStart(float[] left, float[] right)
    {
        var n = left.Length;
        var best = 0;
        var bestLevel = double.MaxValue;
        for (var back = Synth.Samples(StartWindow, Rate); back >= 0; back--)
        {
            var i = (n - back) % n;
            var level = Math.Abs(left[i]) + Math.Abs(right[i]);
            if (level < bestLevel)
            {
                bestLevel = level;
                best = i;
            }
        }

        return best;
    }

    private static float[] Rotate(float[] samples, int start, double gain)
    {
        var output = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            output[i] = (float)(samples[(start + i) % samples.Length] * gain);
        }

        return output;
    }

    private sealed record Chord(int Bass, int[] Pad);
}

/// <summary>
/// The music's mixer: a stereo dry bus and two mono sends (echo and room), all circular, so whatever
/// rings past the loop's end sounds at its start.
/// </summary>
internal sealed class LoopBus(int frames, int sampleRate)
{
    /// <summary>A dotted quarter of the waltz: the echo lands between the beats.</summary>
    public const double EchoSeconds = MusicLoop.Beat * 1.5;

    private readonly double[] left = new double[frames];
    private readonly double[] right = new double[frames];
    private readonly double[] reverbSend = new double[frames];
    private readonly double[] echoSend = new double[frames];

    /// <summary>Mixes a note in from <paramref name="at"/> seconds; what runs past the end comes round to the start.</summary>
    public void Add(double[] samples, double at, double leftGain, double rightGain, double reverb = 0, double echo = 0)
    {
        var start = Synth.Samples(at, sampleRate);
        for (var i = 0; i < samples.Length; i++)
        {
            var j = (((start + i) % frames) + frames) % frames;
            var s = samples[i];
            left[j] += s * leftGain;
            right[j] += s * rightGain;
            var mono = s * (leftGain + rightGain) * 0.5;
            reverbSend[j] += mono * reverb;
            echoSend[j] += mono * echo;
        }
    }

    public (float[] Left, float[] Right) Render()
    {
        var echo = new PingPongDelay(sampleRate, EchoSeconds, feedback: 0.35, toneHz: 3000);
        var room = new Reverb(sampleRate, size: 0.84, damping: 0.4, spreadMs: 0.53);
        var outLeft = new float[frames];
        var outRight = new float[frames];

        // The first lap only fills the echo and the room; the second is kept.
        for (var lap = 0; lap < 2; lap++)
        {
            for (var i = 0; i < frames; i++)
            {
                var (echoLeft, echoRight) = echo.Process(echoSend[i]);
                var (roomLeft, roomRight) = room.Process(reverbSend[i] + (0.3 * (echoLeft + echoRight)));
                if (lap == 1)
                {
                    outLeft[i] = (float)(left[i] + (0.6 * echoLeft) + (0.9 * roomLeft));
                    outRight[i] = (float)(right[i] + (0.6 * echoRight) + (0.9 * roomRight));
                }
            }
        }

        return (outLeft, outRight);
    }
}
