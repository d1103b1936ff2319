namespace ElementHeist.Desktop.Audio;

/// <summary>
/// What a cue measures as: its length, its peak and its loudness (RMS over the part that sounds, in dB below full
/// scale) and its brightness (the spectral centroid, in Hz). Printed by the <c>sounds</c> command and checked by the
/// tests, since no sound device is at hand to listen with.
/// </summary>
internal readonly record struct CueMeasure(float Seconds, float PeakDb, float LoudnessDb, float BrightnessHz)
{
    // Samples quieter than this (−50 dB) are the tail, not the sound.
    private const float Floor = 0.00316f;

    public static CueMeasure Of(float[] samples)
    {
        var peak = 0f;
        var sum = 0.0;
        var sounding = 0;
        foreach (var x in samples)
        {
            var a = MathF.Abs(x);
            peak = MathF.Max(peak, a);
            if (a > Floor)
            {
                sum += x * x;
                sounding++;
            }
        }

        var rms = sounding == 0 ? 0.0 : Math.Sqrt(sum / sounding);
        return new CueMeasure((float)samples.Length / CueSynth.SampleRate, Db(peak), Db((float)rms), Centroid(samples));
    }

    public override string ToString() => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"{Seconds:0.00} s, peak {PeakDb:0.0} dB, loudness {LoudnessDb:0.0} dB, brightness {BrightnessHz:0} Hz");

    private static float Db(float amplitude) => amplitude <= 0f ? -120f : 20f * MathF.Log10(amplitude);

    // The energy-weighted mean frequency over frames of 512 samples, by a plain DFT (the cues are short).
    private static float Centroid(float[] samples)
    {
        const int N = 512;
        var window = new double[N];
        var cos = new double[N];
        var sin = new double[N];
        for (var n = 0; n < N; n++)
        {
            window[n] = 0.5 - (0.5 * Math.Cos(2 * Math.PI * n / (N - 1)));
            cos[n] = Math.Cos(2 * Math.PI * n / N);
            sin[n] = Math.Sin(2 * Math.PI * n / N);
        }

        double weighted = 0;
        double total = 0;
        for (var start = 0; start + N <= samples.Length; start += N)
        {
            for (var k = 1; k < N / 2; k++)
            {
                double re = 0;
                double im = 0;
                for (var n = 0; n < N; n++)
                {
                    var x = samples[start + n] * window[n];
                    var turn = k * n % N;
                    re += x * cos[turn];
                    im -= x * sin[turn];
                }

                var power = (re * re) + (im * im);
                weighted += power * k * CueSynth.SampleRate / N;
                total += power;
            }
        }

        return total <= 0 ? 0f : (float)(weighted / total);
    }
}
