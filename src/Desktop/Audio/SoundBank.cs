using ElementHeist.Engine.Services;
using Raylib_cs;

namespace ElementHeist.Desktop.Audio;

/// <summary>
/// The game's sound effects, synthesized in code when the window opens (no sound files): short tones, chirps and
/// noise bursts shaped by envelopes. Without a sound device every sound stays invalid and playing does nothing,
/// so the game runs silently and safely. Each cue has a few aliases, so quick repeats overlap instead of cutting.
/// </summary>
internal sealed unsafe class SoundBank : ISoundPlayer, IDisposable
{
    private const int SampleRate = 22050;
    private const int Voices = 3;
    private readonly Dictionary<string, Voice> _cues = new(StringComparer.Ordinal);
    private readonly bool _deviceReady;
    private uint _noise = 0x9E3779B9u;

    public SoundBank(bool tryDevice)
    {
        if (tryDevice)
        {
            Raylib.InitAudioDevice();
            _deviceReady = Raylib.IsAudioDeviceReady();
        }

        if (!_deviceReady)
        {
            return;
        }

        Add(SoundCues.Element, Element());
        Add(SoundCues.Attack, Attack());
        Add(SoundCues.Hit, Hit());
        Add(SoundCues.Death, Death());
        Add(SoundCues.Key, Key());
        Add(SoundCues.Door, Door());
        Add(SoundCues.Chest, Chest());
        Add(SoundCues.Ruby, Ruby());
        Add(SoundCues.Alert, Alert());
        Add(SoundCues.Button, ButtonClick());
    }

    /// <summary>True when a sound device was opened and the cues were made.</summary>
    public bool HasDevice => _deviceReady;

    public bool Muted { get; set; }

    /// <summary>Number of cues played (for the debug overlay and tests).</summary>
    public int PlayedCount { get; private set; }

    public void Play(string cue, float volume = 1f)
    {
        PlayedCount++;
        if (Muted || !_deviceReady || !_cues.TryGetValue(cue, out var voice))
        {
            return;
        }

        var sound = voice.Next();
        if (!Raylib.IsSoundValid(sound))
        {
            return;
        }

        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f) * 0.8f);
        Raylib.PlaySound(sound);
    }

    private void Add(string cue, float[] samples)
    {
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = Raylib.MemAlloc((uint)(samples.Length * sizeof(short))),
        };
        var data = (short*)wave.Data;
        for (var i = 0; i < samples.Length; i++)
        {
            data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 30000f);
        }

        var main = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        var voice = new Voice(main);
        if (Raylib.IsSoundValid(main))
        {
            // Aliases share the sample data; guarded because aliasing an invalid sound crashes.
            for (var i = 1; i < Voices; i++)
            {
                voice.Add(Raylib.LoadSoundAlias(main));
            }
        }

        _cues[cue] = voice;
    }

    // --- the cues -------------------------------------------------------------------------------------------

    // A bright rising chime: two notes a fifth apart.
    private float[] Element() => Mix(Tone(0.22f, 660, 990, Shape.Sine, 0.005f, 0.2f, 0.5f), Delay(Tone(0.2f, 990, 1320, Shape.Sine, 0.005f, 0.18f, 0.35f), 0.06f));

    // A whoosh: filtered noise sweeping up.
    private float[] Attack() => Noise(0.22f, 0.02f, 0.18f, 0.55f, lowpassFrom: 0.08f, lowpassTo: 0.5f);

    // A thump with a crack on top.
    private float[] Hit() => Mix(Tone(0.18f, 180, 60, Shape.Sine, 0.002f, 0.16f, 0.9f), Noise(0.08f, 0.001f, 0.07f, 0.4f, 0.6f, 0.3f));

    // A falling, wobbling buzz.
    private float[] Death() => Tone(0.6f, 420, 90, Shape.Square, 0.01f, 0.55f, 0.28f, vibrato: 9f);

    // Two quick high blips.
    private float[] Key() => Mix(Tone(0.09f, 1568, 1568, Shape.Triangle, 0.002f, 0.08f, 0.45f), Delay(Tone(0.14f, 2093, 2093, Shape.Triangle, 0.002f, 0.12f, 0.45f), 0.08f));

    // A low creak then a thud.
    private float[] Door() => Mix(Tone(0.35f, 110, 160, Shape.Saw, 0.03f, 0.3f, 0.22f, vibrato: 14f), Delay(Tone(0.2f, 90, 50, Shape.Sine, 0.002f, 0.18f, 0.8f), 0.3f));

    // A little fanfare: a major arpeggio.
    private float[] Chest() => Mix(
        Tone(0.18f, 523, 523, Shape.Triangle, 0.005f, 0.16f, 0.4f),
        Delay(Tone(0.18f, 659, 659, Shape.Triangle, 0.005f, 0.16f, 0.4f), 0.12f),
        Delay(Tone(0.18f, 784, 784, Shape.Triangle, 0.005f, 0.16f, 0.4f), 0.24f),
        Delay(Tone(0.5f, 1047, 1047, Shape.Triangle, 0.005f, 0.45f, 0.45f, vibrato: 5f), 0.36f));

    // A glassy tick.
    private float[] Ruby() => Tone(0.12f, 2637, 3136, Shape.Sine, 0.001f, 0.11f, 0.35f);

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

    public void Dispose()
    {
        if (!_deviceReady)
        {
            return;
        }

        foreach (var voice in _cues.Values)
        {
            voice.Unload();
        }

        _cues.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice(Sound main)
    {
        private readonly List<Sound> _aliases = [];
        private int _next;

        public void Add(Sound alias) => _aliases.Add(alias);

        public Sound Next()
        {
            if (_aliases.Count == 0)
            {
                return main;
            }

            _next = (_next + 1) % (_aliases.Count + 1);
            return _next == 0 ? main : _aliases[_next - 1];
        }

        public void Unload()
        {
            foreach (var a in _aliases)
            {
                Raylib.UnloadSoundAlias(a);
            }

            Raylib.UnloadSound(main);
        }
    }
}
