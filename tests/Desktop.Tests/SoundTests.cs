using ElementHeist.Desktop.Audio;
using ElementHeist.Desktop.Host;
using ElementHeist.Engine.Services;

namespace ElementHeist.Desktop.Tests;

/// <summary>
/// The sound cues, measured instead of heard (these machines have no sound device): each one sounds, none clips,
/// no two are alike, and the mix puts the level's end above its pickups and the ticks below them.
/// </summary>
public sealed class SoundTests : IDisposable
{
    private static readonly Dictionary<string, CueMeasure> Measures =
        SoundCues.All.ToDictionary(static c => c, static c => CueMeasure.Of(CueSynth.Make(c)));

    private readonly string _dir = Directory.CreateTempSubdirectory("element-heist-sounds-").FullName;

    public static TheoryData<string> Cues => [.. SoundCues.All];

    [Theory]
    [MemberData(nameof(Cues))]
    public void Every_cue_is_audible_and_unclipped(string cue)
    {
        var m = Measures[cue];
        Assert.InRange(m.Seconds, 0.04f, 2f);
        Assert.True(m.PeakDb is > -20f and < -1f, $"{cue}: {m}");
        Assert.True(m.LoudnessDb > -30f, $"{cue}: {m}");
    }

    [Fact]
    public void No_two_cues_sound_alike()
    {
        // Length, brightness and loudness are what an ear tells short cues apart by; each pair must differ clearly
        // in at least one of them (ratios on a log scale, loudness in steps of 6 dB).
        var cues = SoundCues.All;
        for (var i = 0; i < cues.Count; i++)
        {
            for (var j = i + 1; j < cues.Count; j++)
            {
                var a = Measures[cues[i]];
                var b = Measures[cues[j]];
                var apart = MathF.Abs(MathF.Log(a.Seconds / b.Seconds))
                    + MathF.Abs(MathF.Log(a.BrightnessHz / b.BrightnessHz))
                    + (MathF.Abs(a.LoudnessDb - b.LoudnessDb) / 6f);
                Assert.True(apart > 0.35f, $"{cues[i]} ({a}) and {cues[j]} ({b}) are only {apart:0.00} apart");
            }
        }
    }

    [Fact]
    public void The_mix_puts_the_end_of_a_level_on_top_and_the_ticks_underneath()
    {
        float Peak(string cue) => Measures[cue].PeakDb;
        foreach (var ending in new[] { SoundCues.Chest, SoundCues.Lose })
        {
            foreach (var other in new[] { SoundCues.Element, SoundCues.Key, SoundCues.Death, SoundCues.Alert, SoundCues.Ruby })
            {
                Assert.True(Peak(ending) > Peak(other), $"{ending} ({Peak(ending):0.0} dB) is not above {other} ({Peak(other):0.0} dB)");
            }
        }

        Assert.True(Peak(SoundCues.Hit) > Peak(SoundCues.Element));
        Assert.True(Peak(SoundCues.Ruby) < Peak(SoundCues.Element) - 6f, "a ruby's tick must stay well under a pickup");
        Assert.True(Measures[SoundCues.Ruby].Seconds < 0.1f, "four ticks in a row must stay a patter");
    }

    [Fact]
    public void The_sounds_command_writes_one_readable_wav_per_cue()
    {
        var output = new StringWriter();
        Assert.Equal(0, Runs.Sounds(_dir, output));
        foreach (var cue in SoundCues.All)
        {
            var bytes = File.ReadAllBytes(Path.Combine(_dir, cue + ".wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(CueSynth.SampleRate, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(CueSynth.Make(cue).Length * 2, BitConverter.ToInt32(bytes, 40));
            Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
            Assert.Contains(cue + ".wav", output.ToString(), StringComparison.Ordinal);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
