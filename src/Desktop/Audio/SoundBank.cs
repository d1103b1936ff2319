using ElementHeist.Engine.Services;
using Raylib_cs;

namespace ElementHeist.Desktop.Audio;

/// <summary>
/// The game's sound effects, synthesized in code by <see cref="CueSynth"/> when the window opens (no sound
/// files). Without a sound device every sound stays invalid and playing does nothing,
/// so the game runs silently and safely. Each cue has a few aliases, so quick repeats overlap instead of cutting.
/// </summary>
internal sealed unsafe class SoundBank : ISoundPlayer, IDisposable
{
    private const int Voices = 3;
    private readonly Dictionary<string, Voice> _cues = new(StringComparer.Ordinal);
    private readonly bool _deviceReady;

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

        foreach (var cue in SoundCues.All)
        {
            Add(cue, CueSynth.Make(cue));
        }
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

        // The cues carry their place in the mix in their samples; the volume only scales one play.
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    private void Add(string cue, float[] samples)
    {
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = CueSynth.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = Raylib.MemAlloc((uint)(samples.Length * sizeof(short))),
        };
        var data = (short*)wave.Data;
        for (var i = 0; i < samples.Length; i++)
        {
            data[i] = CueSynth.ToPcm(samples[i]);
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
