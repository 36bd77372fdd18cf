namespace Holdout.Desktop.Audio;

/// <summary>The game's sounds, synthesised at start-up as 16-bit mono samples (no sound files are shipped).</summary>
public static class SoundBank
{
    public const int SampleRate = 22050;

    /// <summary>Every clip by name.</summary>
    public static IReadOnlyDictionary<string, short[]> Build() => new Dictionary<string, short[]>(StringComparer.Ordinal)
    {
        ["点击"] = Tone(880, 0.05, 0.25),
        ["脚步"] = Noise(0.07, 0.3, seed: 1),
        ["枪声"] = Noise(0.18, 0.7, seed: 2),
        ["挥砍"] = Noise(0.12, 0.35, seed: 3),
        ["提示"] = Tone(660, 0.15, 0.3),
        // A hit the server took: a short high tick; the blow that felled, a lower, longer one.
        ["命中"] = Tone(1320, 0.06, 0.35),
        ["击杀"] = Tone(520, 0.22, 0.5),
        ["丧尸低吼"] = Growl(0.8, 0.75),
        ["丧尸撕咬"] = Bite(0.2, 0.7),
        // A rising pair of bell-like notes (a fifth apart), the shopkeeper's "done".
        ["交易成功"] = Chime([784, 1175], 0.14, 0.3),
    };

    /// <summary>A zombie's growl: a low, wavering, rasping voice that swells and dies away.</summary>
    private static short[] Growl(double seconds, double volume)
    {
        int n = (int)(SampleRate * seconds);
        var rng = new Random(4);
        var s = new short[n];
        double phase = 0, rasp = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            double envelope = Math.Min(t / 0.15, 1) * Math.Pow(1 - t, 1.5);
            double hz = 78 + 14 * Math.Sin(t * 9) + 6 * Math.Sin(t * 31);
            phase += 2 * Math.PI * hz / SampleRate;
            // A buzzing wave (odd harmonics) roughened by low noise.
            double voice = Math.Sin(phase) + 0.5 * Math.Sin(3 * phase) + 0.25 * Math.Sin(5 * phase);
            rasp = rasp * 0.85 + (rng.NextDouble() * 2 - 1) * 0.15;
            s[i] = (short)Math.Clamp((voice * 0.45 + rasp * 1.4) * envelope * volume * short.MaxValue, short.MinValue, short.MaxValue);
        }
        return s;
    }

    /// <summary>A bite: a dull thump under a short wet crunch.</summary>
    private static short[] Bite(double seconds, double volume)
    {
        int n = (int)(SampleRate * seconds);
        var rng = new Random(5);
        var s = new short[n];
        double crunch = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            double thump = Math.Sin(2 * Math.PI * 55 * i / SampleRate) * Math.Exp(-t * 9);
            crunch = crunch * 0.4 + (rng.NextDouble() * 2 - 1) * 0.6;
            double bursts = 0.5 + 0.5 * Math.Sin(t * 70);
            s[i] = (short)Math.Clamp((thump * 0.7 + crunch * bursts * Math.Exp(-t * 5) * 0.6) * volume * short.MaxValue, short.MinValue, short.MaxValue);
        }
        return s;
    }

    /// <summary>Notes one after another, each a sine with its octave faintly over it, struck and dying away.</summary>
    private static short[] Chime(double[] notes, double secondsEach, double volume)
    {
        int each = (int)(SampleRate * secondsEach);
        // The last note rings on twice as long.
        var s = new short[each * (notes.Length + 1)];
        for (int n = 0; n < notes.Length; n++)
        {
            int length = n == notes.Length - 1 ? each * 2 : each;
            for (int i = 0; i < length; i++)
            {
                double t = (double)i / SampleRate;
                double envelope = Math.Exp(-6.0 * i / length) * Math.Min(1.0, i / (SampleRate * 0.004));
                double wave = Math.Sin(2 * Math.PI * notes[n] * t) + 0.3 * Math.Sin(4 * Math.PI * notes[n] * t);
                s[n * each + i] = (short)(wave / 1.3 * envelope * volume * short.MaxValue);
            }
        }
        return s;
    }

    private static short[] Tone(double hz, double seconds, double volume)
    {
        // The fraction is dropped: 0.05 seconds gives 1102 samples, not 1102.5.
        int n = (int)(SampleRate * seconds);
        var s = new short[n];
        for (int i = 0; i < n; i++)
        {
            double envelope = 1 - (double)i / n;
            s[i] = (short)(Math.Sin(2 * Math.PI * hz * i / SampleRate) * envelope * volume * short.MaxValue);
        }
        return s;
    }

    private static short[] Noise(double seconds, double volume, int seed)
    {
        int n = (int)(SampleRate * seconds);
        var rng = new Random(seed);
        var s = new short[n];
        double low = 0;
        for (int i = 0; i < n; i++)
        {
            double envelope = Math.Pow(1 - (double)i / n, 2);
            // A simple low-pass filter that softens the noise. The weights 0.7 and 0.3 add up to
            // 1, so low stays within -1 to 1 and the cast below cannot overflow for volumes up to
            // 1.
            low = low * 0.7 + (rng.NextDouble() * 2 - 1) * 0.3;
            s[i] = (short)(low * envelope * volume * short.MaxValue);
        }
        return s;
    }
}
