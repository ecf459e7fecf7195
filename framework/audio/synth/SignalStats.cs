using Tilezoo.Platform;

namespace PondraEngine.Synth;

/// <summary>Measurements of sample data: levels, edges and how cleanly a loop joins. For tests, benchmarks and tuning.</summary>
public static class SignalStats
{
    public static float Peak(ReadOnlySpan<float> samples)
    {
        float m = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float a = MathF.Abs(samples[i]);
            if (a > m) m = a;
        }
        return m;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0f;
        double sum = 0;
        for (int i = 0; i < samples.Length; i++) sum += samples[i] * (double)samples[i];
        return (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>A linear level in dBFS; −∞ for silence.</summary>
    public static float ToDb(float level) => level <= 0f ? float.NegativeInfinity : 20f * MathF.Log10(level);

    public static float PeakDb(AudioClip clip) => ToDb(Peak(clip._pData));

    public static float RmsDb(AudioClip clip) => ToDb(Rms(clip._pData));

    /// <summary>The largest step between neighbouring frames of one channel inside the clip.</summary>
    public static float MaxStep(AudioClip clip)
    {
        ReadOnlySpan<float> d = clip._pData;
        int ch = clip._pChannels;
        float m = 0f;
        for (int i = ch; i < d.Length; i++) m = MathF.Max(m, MathF.Abs(d[i] - d[i - ch]));
        return m;
    }

    /// <summary>The average step between neighbouring frames: how fast the sound moves from sample to sample.</summary>
    public static float MeanStep(AudioClip clip)
    {
        ReadOnlySpan<float> d = clip._pData;
        int ch = clip._pChannels;
        if (d.Length <= ch) return 0f;
        double sum = 0;
        for (int i = ch; i < d.Length; i++) sum += MathF.Abs(d[i] - d[i - ch]);
        return (float)(sum / (d.Length - ch));
    }

    /// <summary>The step from the last frame back to the first, as a looping clip plays it; the worst channel.</summary>
    public static float SeamStep(AudioClip clip)
    {
        ReadOnlySpan<float> d = clip._pData;
        int ch = clip._pChannels;
        if (d.Length < 2 * ch) return 0f;
        float m = 0f;
        for (int c = 0; c < ch; c++) m = MathF.Max(m, MathF.Abs(d[c] - d[d.Length - ch + c]));
        return m;
    }

    /// <summary>The loudest sample within the first or last <paramref name="seconds"/>: near 0 for a clip that starts and stops without a click.</summary>
    public static float EdgeLevel(AudioClip clip, float seconds, bool atEnd)
    {
        int frames = Math.Min(clip._pSamples, Math.Max(1, (int)(seconds * clip._pFrequency)));
        int n = frames * clip._pChannels;
        ReadOnlySpan<float> d = clip._pData;
        return Peak(atEnd ? d[^n..] : d[..n]);
    }
}
