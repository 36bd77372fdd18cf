/*
 * Computes each clip as an array of samples, either a fading sine or fading filtered noise, which
 * AudioBackend turns into playable sounds. The noise seeds are fixed, so each Build gives the same
 * samples.
 */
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
    };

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
