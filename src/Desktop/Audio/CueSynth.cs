using ElementHeist.Engine.Services;

namespace ElementHeist.Desktop.Audio;

/// <summary>
/// Makes the game's sound cues from code: tones, chirps and noise bursts shaped by envelopes, each brought to its
/// place in the mix by a peak level. The same samples feed the sound device and the WAV files of the
/// <c>sounds</c> command, so what is measured is what is heard.
/// </summary>
/// <remarks>
/// The mix, loudest first: the win and the player's fall close a level and stand above everything; a hit and a
/// guard's death come next; pickups (element, key) sit in the middle; the rubies' ticks, which come four or ten at
/// a time, and the button click stay well below. Each cue also has its own shape, so none is mistaken for another
/// with eyes closed: the hit is a short low thump, a guard's death a falling buzz, the player's fall a slow sad
/// three-note drop, the win a rising fanfare, a ruby a tiny glassy tick.
/// </remarks>
internal sealed class CueSynth
{
    /// <summary>Samples per second of every cue.</summary>
    public const int SampleRate = 22050;

    private uint _noise = 0x9E3779B9u;

    private CueSynth()
    {
    }

    /// <summary>The samples of <paramref name="cue"/> (mono, −1 to 1), the same on every call.</summary>
    public static float[] Make(string cue)
    {
        var s = new CueSynth();
        return cue switch
        {
            SoundCues.Element => Level(s.Element(), -6f),
            SoundCues.Attack => Level(s.Attack(), -8f),
            SoundCues.Hit => Level(s.Hit(), -2f),
            SoundCues.Death => Level(s.Death(), -8f),
            SoundCues.Lose => Level(s.Lose(), -1.5f),
            SoundCues.Key => Level(s.Key(), -7f),
            SoundCues.Door => Level(s.Door(), -6f),
            SoundCues.Chest => Level(s.Chest(), -1.5f),
            SoundCues.Ruby => Level(s.Ruby(), -14f),
            SoundCues.Alert => Level(s.Alert(), -11f),
            SoundCues.Button => Level(s.ButtonClick(), -16f),
            _ => throw new ArgumentException($"no sound cue is called \"{cue}\"", nameof(cue)),
        };
    }

    /// <summary>Writes <paramref name="samples"/> as a 16-bit mono PCM WAV file.</summary>
    public static void WriteWav(string path, float[] samples)
    {
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream);
        var bytes = samples.Length * sizeof(short);
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * sizeof(short));
        w.Write((short)sizeof(short));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var x in samples)
        {
            w.Write(ToPcm(x));
        }
    }

    /// <summary>A sample as 16-bit PCM.</summary>
    public static short ToPcm(float x) => (short)MathF.Round(Math.Clamp(x, -1f, 1f) * short.MaxValue);

    // --- the cues -------------------------------------------------------------------------------------------

    // A bright rising chime: two notes a fifth apart.
    private float[] Element() => Mix(Tone(0.22f, 660, 990, Shape.Sine, 0.005f, 0.2f, 0.5f), Delay(Tone(0.2f, 990, 1320, Shape.Sine, 0.005f, 0.18f, 0.35f), 0.06f));

    // A whoosh: filtered noise sweeping up.
    private float[] Attack() => Noise(0.22f, 0.02f, 0.18f, 0.55f, lowpassFrom: 0.08f, lowpassTo: 0.5f);

    // A thump with a crack on top: short, low and hard.
    private float[] Hit() => Mix(Tone(0.16f, 160, 55, Shape.Sine, 0.002f, 0.15f, 0.9f), Noise(0.06f, 0.001f, 0.05f, 0.45f, 0.7f, 0.3f));

    // A guard falls: a wobbling buzz that slides down.
    private float[] Death() => Tone(0.55f, 420, 110, Shape.Square, 0.01f, 0.5f, 0.3f, vibrato: 9f);

    // The player falls: three slow notes stepping down a minor scale, the last one sagging and long.
    private float[] Lose() => Mix(
        Tone(0.3f, 392, 392, Shape.Saw, 0.01f, 0.28f, 0.35f),
        Delay(Tone(0.3f, 370, 370, Shape.Saw, 0.01f, 0.28f, 0.35f), 0.28f),
        Delay(Tone(0.9f, 349, 262, Shape.Saw, 0.01f, 0.88f, 0.4f, vibrato: 6f), 0.56f));

    // A jingle of keys: three quick high bell notes, the last one ringing on.
    private float[] Key() => Mix(
        Tone(0.08f, 2093, 2093, Shape.Sine, 0.002f, 0.07f, 0.45f),
        Delay(Tone(0.08f, 2637, 2637, Shape.Sine, 0.002f, 0.07f, 0.45f), 0.07f),
        Delay(Tone(0.3f, 3136, 3136, Shape.Sine, 0.002f, 0.28f, 0.45f), 0.14f));

    // A low creak then a thud.
    private float[] Door() => Mix(Tone(0.35f, 110, 160, Shape.Saw, 0.03f, 0.3f, 0.22f, vibrato: 14f), Delay(Tone(0.2f, 90, 50, Shape.Sine, 0.002f, 0.18f, 0.8f), 0.3f));

    // The win: a major arpeggio climbing to a held top note.
    private float[] Chest() => Mix(
        Tone(0.18f, 523, 523, Shape.Triangle, 0.005f, 0.16f, 0.4f),
        Delay(Tone(0.18f, 659, 659, Shape.Triangle, 0.005f, 0.16f, 0.4f), 0.12f),
        Delay(Tone(0.18f, 784, 784, Shape.Triangle, 0.005f, 0.16f, 0.4f), 0.24f),
        Delay(Tone(0.8f, 1047, 1047, Shape.Triangle, 0.005f, 0.9f, 0.45f, vibrato: 5f), 0.36f),
        Delay(Tone(0.8f, 659, 659, Shape.Triangle, 0.005f, 0.9f, 0.25f), 0.36f),
        Delay(Tone(0.8f, 523, 523, Shape.Sine, 0.005f, 0.9f, 0.35f), 0.36f));

    // A glassy tick, short enough that a row of them stays a patter.
    private float[] Ruby() => Tone(0.07f, 2637, 3136, Shape.Sine, 0.001f, 0.065f, 0.35f);

    // Two urgent square beeps.
    private float[] Alert() => Mix(Tone(0.1f, 880, 880, Shape.Square, 0.003f, 0.09f, 0.25f), Delay(Tone(0.12f, 1175, 1175, Shape.Square, 0.003f, 0.1f, 0.25f), 0.11f));

    // A soft click.
    private float[] ButtonClick() => Mix(Tone(0.05f, 1200, 800, Shape.Sine, 0.001f, 0.045f, 0.4f), Noise(0.02f, 0.001f, 0.018f, 0.15f, 0.9f, 0.9f));

    // --- synthesis ------------------------------------------------------------------------------------------

    private enum Shape
    {
        Sine,
        Square,
        Triangle,
        Saw,
    }

    // Scales a cue so its loudest sample sits at the given level below full scale.
    private static float[] Level(float[] samples, float peakDb)
    {
        var peak = 0f;
        foreach (var x in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(x));
        }

        if (peak <= 0f)
        {
            return samples;
        }

        var gain = MathF.Pow(10f, peakDb / 20f) / peak;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }

        return samples;
    }

    private static float[] Tone(float seconds, float fromHz, float toHz, Shape shape, float attack, float decay, float gain, float vibrato = 0f)
    {
        var n = (int)(seconds * SampleRate);
        var samples = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var k = (float)i / Math.Max(1, n - 1);
            var hz = fromHz * MathF.Pow(toHz / fromHz, k);
            if (vibrato > 0)
            {
                hz *= 1f + (0.03f * MathF.Sin(MathF.Tau * vibrato * t));
            }

            phase += hz / SampleRate;
            var p = (float)(phase - Math.Floor(phase));
            var wave = shape switch
            {
                Shape.Square => p < 0.5f ? 0.7f : -0.7f,
                Shape.Triangle => (4f * MathF.Abs(p - 0.5f)) - 1f,
                Shape.Saw => ((2f * p) - 1f) * 0.7f,
                _ => MathF.Sin(MathF.Tau * p),
            };
            samples[i] = wave * Envelope(t, attack, decay) * gain;
        }

        return samples;
    }

    private float[] Noise(float seconds, float attack, float decay, float gain, float lowpassFrom, float lowpassTo)
    {
        var n = (int)(seconds * SampleRate);
        var samples = new float[n];
        var y = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var k = (float)i / Math.Max(1, n - 1);
            var a = lowpassFrom + ((lowpassTo - lowpassFrom) * k);
            y += a * (NextNoise() - y);
            samples[i] = y * Envelope(t, attack, decay) * gain * 2f;
        }

        return samples;
    }

    private static float Envelope(float t, float attack, float decay)
    {
        if (t < attack)
        {
            return t / attack;
        }

        var d = (t - attack) / MathF.Max(0.001f, decay);
        return MathF.Max(0f, 1f - d) * MathF.Max(0f, 1f - d);
    }

    private static float[] Delay(float[] samples, float seconds)
    {
        var offset = (int)(seconds * SampleRate);
        var result = new float[samples.Length + offset];
        Array.Copy(samples, 0, result, offset, samples.Length);
        return result;
    }

    private static float[] Mix(params float[][] parts)
    {
        var n = 0;
        foreach (var p in parts)
        {
            n = Math.Max(n, p.Length);
        }

        var result = new float[n];
        foreach (var p in parts)
        {
            for (var i = 0; i < p.Length; i++)
            {
                result[i] += p[i];
            }
        }

        return result;
    }

    // xorshift noise: the same sounds every run.
    private float NextNoise()
    {
        var x = _noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noise = x;
        return ((x >> 8) * (2f / 16777216f)) - 1f;
    }
}
