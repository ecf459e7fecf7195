namespace Tilezoo.Platform;

/// <summary>
/// A sound held in memory: interleaved float samples (one or two channels) at a sample rate. The game
/// synthesises every clip it plays, so clips are made in code (<see cref="Create"/> or
/// <see cref="AudioClipBuilder"/>) and found again by name through <see cref="AudioClips"/>.
/// Immutable once made: the mixer reads it from the main thread without copying.
/// </summary>
public sealed class AudioClip
{
    public const int MIN_FREQUENCY = 1000;
    public const int MAX_FREQUENCY = 192000;

    private const string LOG_TAG = "[AudioClip] ";

    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        _pName = name;
        _samples = samples;
        _pChannels = channels;
        _pFrequency = frequency;
        _pSamples = samples.Length / channels;
    }

    public string _pName { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int _pChannels { get; }

    /// <summary>Sample frames per second.</summary>
    public int _pFrequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public int _pSamples { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float _pLength => _pSamples / (float)_pFrequency;

    /// <summary>The interleaved samples, read-only.</summary>
    public ReadOnlySpan<float> _pData => _samples;

    internal float[] _pRawData => _samples;

    /// <summary>
    /// A clip from interleaved samples (copied). Bad input logs and gives none: an empty name, a
    /// channel count other than 1 or 2, a sample rate outside 1000..192000, a sample count that is not
    /// a whole number of frames. Non-finite samples become 0, with one line saying so.
    /// </summary>
    public static AudioClip? Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error(LOG_TAG + "A clip needs a name");
            return null;
        }
        if (channels is not (1 or 2))
        {
            Log.Error(LOG_TAG + "Clip '" + name + "': " + channels + " channels; only 1 or 2 are supported");
            return null;
        }
        if (frequency < MIN_FREQUENCY || frequency > MAX_FREQUENCY)
        {
            Log.Error(LOG_TAG + "Clip '" + name + "': sample rate " + frequency + " is outside " + MIN_FREQUENCY + ".." + MAX_FREQUENCY);
            return null;
        }
        if (samples.Length % channels != 0)
        {
            Log.Error(LOG_TAG + "Clip '" + name + "': " + samples.Length + " samples is not a whole number of " + channels + "-channel frames");
            return null;
        }
        float[] copy = samples.ToArray();
        int bad = 0;
        for (int i = 0; i < copy.Length; i++)
        {
            if (!float.IsFinite(copy[i]))
            {
                copy[i] = 0f;
                bad++;
            }
        }
        if (bad > 0) Log.Warning(LOG_TAG + "Clip '" + name + "': " + bad + " non-finite samples set to 0");
        return new AudioClip(name, copy, channels, frequency);
    }

    public override string ToString() => _pName + " (" + _pChannels + " ch, " + _pFrequency + " Hz, " + _pLength.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s)";
}
