using System.Globalization;
using System.Text;
using Glyphfall.UI;

namespace Glyphfall.ContentTool;

/// <summary>One sound the game plays, by the file name the audio player looks for.</summary>
internal sealed record SoundDefinition(string Id, string Description, Func<Sound> Make);

/// <summary>
/// Every sound of the game, made here from oscillators, noise and envelopes so that all of it is our
/// own. The effects sit in one key with the music (F major), so a chime over the loop never clashes.
/// </summary>
internal static class SoundBank
{
    public const int EffectRate = 44100;
    public const double EffectPeakDb = -6;
    public const string MusicId = SoundIds.Music;

    private const int R = EffectRate;

    // F major pentatonic, the effects' note pool.
    private static readonly double C5 = Synth.MidiToHz(72);
    private static readonly double D5 = Synth.MidiToHz(74);
    private static readonly double F5 = Synth.MidiToHz(77);
    private static readonly double A5 = Synth.MidiToHz(81);
    private static readonly double C6 = Synth.MidiToHz(84);
    private static readonly double D6 = Synth.MidiToHz(86);
    private static readonly double F6 = Synth.MidiToHz(89);
    private static readonly double G6 = Synth.MidiToHz(91);
    private static readonly double A6 = Synth.MidiToHz(93);
    private static readonly double C7 = Synth.MidiToHz(96);

    public static IReadOnlyList<SoundDefinition> All { get; } =
    [
        new(SoundIds.ButtonClick, "a soft wooden click for buttons", ButtonClick),
        new(SoundIds.TileSelected, "a gentle rising blip as a tile joins the dragged word", TileSelected),
        new(SoundIds.TileDeselected, "a slightly lower falling blip as a tile leaves it", TileDeselected),
        new(SoundIds.WordCorrect, "a bright three-note chime (F, A, C) for a found word", WordCorrect),
        new(SoundIds.WordInvalid, "a soft, muted falling pair of notes for a word that is not one", WordInvalid),
        new(SoundIds.WordAlreadyFound, "a neutral soft double tap for a word found before", WordAlreadyFound),
        new(SoundIds.WordExtra, "a sparkly rising run of chimes for an extra word", WordExtra),
        new(SoundIds.HintUsed, "a short magical shimmer", HintUsed),
        new(SoundIds.Coin, "a small metallic coin ping", Coin),
        new(SoundIds.CoinsAwarded, "a quick cascade of coin pings", CoinsAwarded),
        new(SoundIds.LevelComplete, "a short joyful fanfare, about 1.5 s", LevelComplete),
        new(SoundIds.PopupOpen, "a soft whoosh upwards", PopupOpen),
        new(SoundIds.PopupClose, "a soft whoosh downwards", PopupClose),
        new(SoundIds.Shuffle, "a quick riffle of soft taps", Shuffle),
        new(SoundIds.WheelTick, "a tiny tick as the wheel's pointer passes a pin", WheelTick),
        new(SoundIds.Gift, "a happy two-strike bell", Gift),
        new(MusicId, $"the calm background loop, {MusicLoop.Seconds:0} s, stereo at {MusicLoop.SampleRate} Hz: soft pads, a plucked melody in F major pentatonic, a little echo and room; it loops seamlessly", MusicLoop.Make),
    ];

    /// <summary>Writes every sound as <c>&lt;id&gt;.wav</c> into <paramref name="soundsDirectory"/>, with the folder's README.</summary>
    public static void WriteAll(string soundsDirectory)
    {
        Directory.CreateDirectory(soundsDirectory);
        long total = 0;
        foreach (var definition in All)
        {
            var file = Path.Combine(soundsDirectory, definition.Id + ".wav");
            var sound = definition.Make();
            WavWriter.Write(file, sound);
            var bytes = new FileInfo(file).Length;
            total += bytes;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {file} ({sound.Seconds:0.000} s, {sound.Channels.Count} ch, {sound.SampleRate} Hz, {bytes / 1024.0:0.0} KiB)"));
        }

        File.WriteAllText(Path.Combine(soundsDirectory, "README.md"), Readme());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{All.Count} sounds, {total / (1024.0 * 1024.0):0.00} MiB"));
    }

    public static string Readme()
    {
        var text = new StringBuilder();
        text.Append("""
            # Sounds

            Every sound here is ours: made from code by the content tool's synthesiser (sine partials,
            soft square and triangle timbres, filtered noise, envelopes, an echo and a small reverb, all
            written for this game). No recording, sample or sound font went into them.

            Made with (from the repository root; it rewrites this folder and this file):

                dotnet run --project tools/Glyphfall.ContentTool -- sounds content

            The effects are 16-bit PCM, 44100 Hz, mono, peaking at -6 dBFS with a few milliseconds of
            fade at each end. The music is 16-bit PCM stereo at 22050 Hz, which keeps the folder small;
            it peaks near -12 dBFS, and its last sample runs straight into its first (its reverb and
            echo tails are wrapped round to the start), so the player can loop it without a seam.

            | id | sound |
            |---|---|

            """);
        foreach (var definition in All)
        {
            text.Append(CultureInfo.InvariantCulture, $"| `{definition.Id}` | {definition.Description} |\n");
        }

        return text.ToString();
    }

    private static double[] Track(double seconds) => new double[Synth.Samples(seconds, R)];

    private static void Play(double[] track, double at, NoteShape shape, double hz, double seconds, double gain) =>
        Synth.Mix(track, Synth.Note(shape, hz, seconds, R), at, gain, R);

    /// <summary>Adds a small room, so a chime has somewhere to ring rather than stopping dead.</summary>
    private static void Room(double[] track, double wet, double size = 0.72)
    {
        var room = new Reverb(R, size, damping: 0.45);
        for (var i = 0; i < track.Length; i++)
        {
            var (left, right) = room.Process(track[i]);
            track[i] += wet * 0.5 * (left + right);
        }
    }

    private static Sound Effect(double[] track, double fadeOut = 0.012) =>
        new(R, Synth.FinishEffect(track, R, EffectPeakDb, fadeOut: fadeOut));

    private static double[] Burst(double seconds, double fromHz, double toHz, double resonance, ulong seed, double attack)
    {
        var noise = Synth.NoiseSweep(seconds, fromHz, toHz, resonance, seed, R);
        Synth.Envelope(noise, attack, seconds - attack, R);
        return noise;
    }

    private static Sound ButtonClick()
    {
        var track = Track(0.075);
        Play(track, 0, new NoteShape(Timbre.Wood(0.016)) { Attack = 0.0025, Release = 0.02 }, 740, 0.07, 1);
        Synth.Mix(track, Burst(0.012, 2200, 1100, 0.9, seed: 11, attack: 0.002), 0, 0.5, R);
        Synth.Soften(track, 4000, R);
        return Effect(track);
    }

    private static Sound TileSelected()
    {
        var track = Track(0.13);
        var blip = new NoteShape(Timbre.Triangle(3, decay: 0.06))
        {
            Attack = 0.005,
            Release = 0.04,
            GlideRatio = 1.5,
            GlideTime = 0.05,
        };
        Play(track, 0, blip, 620, 0.13, 1);
        return Effect(track);
    }

    private static Sound TileDeselected()
    {
        var track = Track(0.13);
        var blip = new NoteShape(Timbre.Triangle(3, decay: 0.055))
        {
            Attack = 0.005,
            Release = 0.04,
            GlideRatio = 0.75,
            GlideTime = 0.06,
        };
        Play(track, 0, blip, 540, 0.13, 1);
        return Effect(track);
    }

    private static Sound WordCorrect()
    {
        var track = Track(0.58);
        var chime = new NoteShape(Timbre.Chime(0.2)) { Attack = 0.004, Release = 0.12 };
        Play(track, 0, chime, F5, 0.44, 0.75);
        Play(track, 0.07, chime, A5, 0.44, 0.8);
        Play(track, 0.14, chime, C6, 0.44, 1);
        Play(track, 0.14, new NoteShape(Timbre.Sine(0.12)) { Attack = 0.006, Release = 0.1 }, F6, 0.3, 0.12);
        Room(track, 0.35);
        return Effect(track, fadeOut: 0.05);
    }

    private static Sound WordInvalid()
    {
        var track = Track(0.38);

        // Round and muted: a soft square whose upper harmonics close fast, sagging a little in pitch.
        var bonk = new NoteShape([.. Timbre.SoftSquare(4, decay: 0.09, rolloff: 2.2), new(1, 0.6, 0.1)])
        {
            Attack = 0.006,
            Release = 0.06,
            GlideRatio = 0.95,
            GlideTime = 0.08,
        };
        Play(track, 0, bonk, Synth.MidiToHz(62), 0.18, 1);
        Play(track, 0.13, bonk, Synth.MidiToHz(57), 0.25, 0.9);
        Synth.LowPass(track, 1400, R);
        return Effect(track, fadeOut: 0.04);
    }

    private static Sound WordAlreadyFound()
    {
        var track = Track(0.25);
        var tap = new NoteShape(Timbre.Wood(0.03)) { Attack = 0.002, Release = 0.04 };
        Play(track, 0, tap, C5, 0.12, 1);
        Play(track, 0.1, tap, C5, 0.12, 0.8);
        Synth.LowPass(track, 3000, R);
        Room(track, 0.15);
        return Effect(track, fadeOut: 0.03);
    }

    private static Sound WordExtra()
    {
        var track = Track(0.58);
        var chime = new NoteShape(Timbre.Chime(0.16)) { Attack = 0.003, Release = 0.1 };
        double[] run = [C6, D6, F6, G6, A6];
        for (var i = 0; i < run.Length; i++)
        {
            Play(track, i * 0.045, chime, run[i], 0.34, 0.7 + (0.075 * i));
        }

        Play(track, 0.18, new NoteShape(Timbre.Sine(0.2)) { Attack = 0.01, Release = 0.15, VibratoCents = 12, VibratoRate = 7 }, C7, 0.38, 0.2);
        Room(track, 0.4);
        return Effect(track, fadeOut: 0.06);
    }

    private static Sound HintUsed()
    {
        var track = Track(0.6);

        // A rising glow under a scatter of tiny high pings: the pings' order and pitch come from a fixed seed.
        var glow = new NoteShape([new(1, 1), new(2, 0.2), new(3, 0.05)])
        {
            Attack = 0.15,
            Release = 0.28,
            GlideRatio = 2,
            GlideTime = 0.42,
            VibratoCents = 15,
            VibratoRate = 6,
        };
        Play(track, 0, glow, 700, 0.55, 0.35);

        var random = new Noise(7);
        double[] pool = [C6, D6, F6, G6, A6, C7, Synth.MidiToHz(98), Synth.MidiToHz(101)];
        var ping = new NoteShape(Timbre.Chime(0.09)) { Attack = 0.003, Release = 0.06 };
        for (var i = 0; i < 12; i++)
        {
            var at = (i * 0.026) + (random.NextUnit() * 0.015);

            // The scatter drifts upwards: later pings come from higher in the pool.
            var lowest = i * (pool.Length - 3) / 12;
            var note = pool[lowest + (int)(random.NextUnit() * 3)];
            Play(track, at, ping, note, 0.2, 0.25 + (0.2 * random.NextUnit()));
        }

        var air = Burst(0.45, 2500, 6000, 2.5, seed: 5, attack: 0.15);
        Synth.Soften(air, 5000, R);
        Synth.Mix(track, air, 0, 0.3, R);
        Room(track, 0.5, size: 0.78);
        return Effect(track, fadeOut: 0.08);
    }

    /// <summary>Metallic: a few inharmonic partials that die quickly, over the ringing note.</summary>
    private static NoteShape CoinPing(double decay) =>
        new([new(1, 1, decay), new(2, 0.12, decay * 0.5), new(2.76, 0.1, decay * 0.35), new(5.4, 0.035, decay * 0.18)])
        {
            Attack = 0.002,
            Release = 0.05,
        };

    private static Sound Coin()
    {
        var track = Track(0.26);
        Play(track, 0, CoinPing(0.03), C6, 0.06, 0.7);
        Play(track, 0.05, CoinPing(0.09), F6, 0.21, 1);
        Room(track, 0.12);
        return Effect(track, fadeOut: 0.03);
    }

    private static Sound CoinsAwarded()
    {
        var track = Track(0.6);
        double[] notes = [C6, F6, D6, G6, F6, A6];
        double[] times = [0, 0.055, 0.105, 0.16, 0.21, 0.265];
        double[] gains = [0.8, 0.9, 0.8, 0.9, 0.85, 1];
        for (var i = 0; i < notes.Length; i++)
        {
            Play(track, times[i], CoinPing(0.075), notes[i], 0.25, gains[i]);
        }

        Room(track, 0.18);
        return Effect(track, fadeOut: 0.05);
    }

    private static Sound LevelComplete()
    {
        var track = Track(1.5);

        // A soft horn: a rounded square that opens with a breath of vibrato on the held notes.
        var horn = new NoteShape(Timbre.SoftSquare(4, decay: 0.9, rolloff: 2)) { Attack = 0.014, Release = 0.06 };
        var held = horn with { Release = 0.35, VibratoCents = 8, VibratoRate = 5 };
        Play(track, 0, horn, C5, 0.12, 0.7);
        Play(track, 0.11, horn, F5, 0.12, 0.75);
        Play(track, 0.22, horn, A5, 0.12, 0.8);
        Play(track, 0.33, held with { Release = 0.1 }, C6, 0.27, 0.9);
        Play(track, 0.6, horn, A5, 0.11, 0.75);
        Play(track, 0.7, held, C6, 0.8, 1);

        // The chord it lands on, under it, and a bell on top.
        var chord = new NoteShape(Timbre.SoftSquare(4, decay: 1.2, rolloff: 2.2)) { Attack = 0.03, Release = 0.4 };
        foreach (var note in new[] { 65, 69, 72 })
        {
            Play(track, 0.7, chord, Synth.MidiToHz(note), 0.8, 0.28);
        }

        var bell = new NoteShape(Timbre.Bell(0.35)) { Attack = 0.003, Release = 0.3 };
        Play(track, 0.7, bell, F6, 0.8, 0.22);
        Play(track, 0.79, bell, C7, 0.71, 0.14);
        Room(track, 0.3, size: 0.78);
        return Effect(track, fadeOut: 0.08);
    }

    private static Sound Whoosh(double fromHz, double toHz, ulong seed)
    {
        var track = Track(0.26);
        Synth.Mix(track, Burst(0.24, fromHz, toHz, 2, seed, attack: 0.11), 0, 1, R);
        var tone = new NoteShape([new(1, 1), new(2, 0.1)])
        {
            Attack = 0.08,
            Release = 0.13,
            GlideRatio = toHz > fromHz ? 2 : 0.5,
            GlideTime = 0.22,
        };
        Play(track, 0.01, tone, toHz > fromHz ? 330 : 620, 0.23, 0.12);
        Synth.Soften(track, 3500, R);
        return Effect(track, fadeOut: 0.03);
    }

    private static Sound PopupOpen() => Whoosh(350, 2400, seed: 21);

    private static Sound PopupClose() => Whoosh(2200, 330, seed: 22);

    private static Sound Shuffle()
    {
        var track = Track(0.36);
        double[] times = [0, 0.048, 0.1, 0.145, 0.2, 0.248];
        double[] pitches = [600, 700, 640, 760, 680, 820];
        double[] gains = [0.8, 1, 0.85, 0.95, 0.8, 0.9];
        var knock = new NoteShape(Timbre.Wood(0.012)) { Attack = 0.0015, Release = 0.02 };
        for (var i = 0; i < times.Length; i++)
        {
            Synth.Mix(track, Burst(0.03, 2000, 1000, 1.5, seed: 31 + (ulong)i, attack: 0.003), times[i], gains[i], R);
            Play(track, times[i], knock, pitches[i], 0.05, gains[i] * 0.3);
        }

        Synth.Soften(track, 3500, R);
        return Effect(track, fadeOut: 0.04);
    }

    private static Sound WheelTick()
    {
        var track = Track(0.045);
        Play(track, 0, new NoteShape(Timbre.Wood(0.005)) { Attack = 0.0008, Release = 0.02 }, 2100, 0.04, 1);
        Synth.Mix(track, Burst(0.006, 3200, 2400, 1, seed: 41, attack: 0.0008), 0, 0.4, R);
        Synth.Soften(track, 6000, R);
        return Effect(track, fadeOut: 0.015);
    }

    private static Sound Gift()
    {
        var track = Track(0.6);
        var bell = new NoteShape(Timbre.Bell(0.3)) { Attack = 0.003, Release = 0.2 };
        Play(track, 0, bell, C6, 0.3, 0.8);
        Play(track, 0.13, bell with { Release = 0.3 }, F6, 0.46, 1);
        Play(track, 0.13, new NoteShape(Timbre.Sine(0.25)) { Attack = 0.01, Release = 0.2 }, A6, 0.4, 0.15);
        Room(track, 0.3);
        return Effect(track, fadeOut: 0.06);
    }
}
