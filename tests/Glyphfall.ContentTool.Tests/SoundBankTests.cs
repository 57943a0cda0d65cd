namespace Glyphfall.ContentTool.Tests;

public sealed class SoundBankTests(GeneratedSounds sounds) : IClassFixture<GeneratedSounds>
{
    // The sounds the game plays by these names; a rename here would silence it.
    private static readonly string[] GameIds =
    [
        "btn-click", "tile-selected", "tile-deselected", "word_correct", "word_invalid", "word_already_found",
        "word_extra", "hint_used", "coin", "coins-awarded", "level_complete", "popup_open", "popup_close",
        "shuffle", "wheel_tick", "gift", "music",
    ];

    [Fact]
    public void The_bank_makes_every_sound_the_game_names_and_nothing_twice()
    {
        var ids = SoundBank.All.Select(d => d.Id).ToArray();

        Assert.Equal(GameIds.Order(StringComparer.Ordinal), ids.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(GeneratedSounds.Effects), MemberType = typeof(GeneratedSounds))]
    public void An_effect_is_mono_16_bit_at_44100_Hz(string id)
    {
        var file = sounds.Files[id];

        Assert.Equal((1, 1, 44100, 16), (file.Format, file.ChannelCount, file.SampleRate, file.BitsPerSample));
    }

    [Theory]
    [MemberData(nameof(GeneratedSounds.Effects), MemberType = typeof(GeneratedSounds))]
    public void An_effect_is_short_except_the_fanfare(string id)
    {
        var (shortest, longest) = id == "level_complete" ? (1.2, 1.8) : (0.04, 0.6);

        Assert.InRange(sounds.Files[id].Seconds, shortest, longest);
    }

    [Theory]
    [MemberData(nameof(GeneratedSounds.Effects), MemberType = typeof(GeneratedSounds))]
    public void An_effect_peaks_near_minus_6_dBFS_without_touching_full_scale(string id)
    {
        var samples = sounds.Files[id].Channels[0];

        Assert.InRange(Signal.PeakDb(samples), -7, -5);
        Assert.DoesNotContain(samples, s => Math.Abs(s) >= 1f);
    }

    [Theory]
    [MemberData(nameof(GeneratedSounds.Effects), MemberType = typeof(GeneratedSounds))]
    public void An_effect_fades_in_and_out_so_it_cannot_click(string id)
    {
        var file = sounds.Files[id];
        var samples = file.Channels[0];
        var edge = Signal.Samples(0.00025, file.SampleRate);
        var quiet = Signal.Peak(samples) / 10;

        Assert.InRange(samples[0], -0.001f, 0.001f);
        Assert.InRange(samples[^1], -0.001f, 0.001f);
        Assert.True(Signal.Peak(samples[..edge]) < quiet, "loud within its first quarter millisecond");
        Assert.True(Signal.Peak(samples[^edge..]) < quiet, "still loud in its last quarter millisecond");
    }

    [Theory]
    [MemberData(nameof(GeneratedSounds.All), MemberType = typeof(GeneratedSounds))]
    public void A_sound_is_audible_and_centred_on_zero(string id)
    {
        foreach (var channel in sounds.Files[id].Channels)
        {
            Assert.True(Signal.Rms(channel) > 0.02, "nearly silent");
            Assert.InRange(channel.Average(s => (double)s), -0.001, 0.001);
        }
    }

    [Fact]
    public void The_music_is_a_quiet_stereo_loop_of_30_to_60_seconds()
    {
        var music = sounds.Files[SoundBank.MusicId];

        Assert.Equal((1, 2, 16), (music.Format, music.ChannelCount, music.BitsPerSample));
        Assert.InRange(music.Seconds, 30, 60);
        Assert.InRange(music.Channels.Max(Signal.PeakDb), -13, -11);

        // Two sides that differ: a copy of one channel would be mono at twice the size.
        Assert.True(Signal.Rms([.. music.Channels[0].Zip(music.Channels[1], (l, r) => l - r)]) > 0.005);
    }

    [Fact]
    public void The_music_runs_from_its_last_sample_into_its_first_without_a_seam()
    {
        var music = sounds.Files[SoundBank.MusicId];
        var around = Signal.Samples(0.1, music.SampleRate);
        foreach (var channel in music.Channels)
        {
            // Played on repeat, the step from the last sample to the first is one step among its neighbours.
            var looped = channel[^32..].Concat(channel[..32]).ToArray();
            var join = Math.Abs(looped[32] - looped[31]);
            var neighbours = Enumerable.Range(1, looped.Length - 1).Where(i => i != 32).Max(i => Math.Abs(looped[i] - looped[i - 1]));
            Assert.True(join <= 2 * neighbours, $"a step of {join} at the loop point among steps up to {neighbours}");

            // The start carries the end's tails: no drop in level as it comes round (the downbeat may lift it).
            var end = Signal.Rms(channel.AsSpan(channel.Length - around));
            var start = Signal.Rms(channel.AsSpan(0, around));
            Assert.True(start >= end / 2, $"the level drops from {end} to {start} at the loop point");

            // And the very first play opens near zero.
            Assert.InRange(channel[0], -0.01f, 0.01f);
        }
    }

    [Fact]
    public void The_folder_readme_names_every_sound_and_how_to_make_them()
    {
        Assert.Contains("dotnet run --project tools/Glyphfall.ContentTool -- sounds content", sounds.Readme, StringComparison.Ordinal);
        Assert.All(SoundBank.All, d => Assert.Contains($"| `{d.Id}` |", sounds.Readme, StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_folder_holds_every_sound_in_the_format_the_bank_makes()
    {
        var shipped = Path.Combine(Skia.ContentLocator.Find(), "sounds");

        Assert.Equal(sounds.Readme, File.ReadAllText(Path.Combine(shipped, "README.md")));
        foreach (var (id, made) in sounds.Files)
        {
            var file = WavReader.Read(Path.Combine(shipped, id + ".wav"));
            Assert.Equal((made.ChannelCount, made.SampleRate, made.Frames), (file.ChannelCount, file.SampleRate, file.Frames));
        }
    }

    [Fact]
    public void Making_a_sound_again_gives_the_same_samples()
    {
        // The noisy ones too: the noise has a fixed seed, so regenerating the folder changes no file.
        foreach (var id in new[] { "hint_used", "shuffle", "popup_open" })
        {
            var make = SoundBank.All.Single(d => d.Id == id).Make;
            Assert.Equal(make().Channels[0], make().Channels[0]);
        }
    }
}
