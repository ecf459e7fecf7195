namespace Tilezoo.Platform;

/// <summary>
/// Collects samples for a clip piece by piece (a synthesised note, a gap, another note) and makes the
/// clip at the end. Samples are interleaved when the clip has two channels.
/// </summary>
public sealed class AudioClipBuilder
{
    private const string LOG_TAG = "[AudioClipBuilder] ";

    private readonly List<float> _samples = new();

    public AudioClipBuilder(string name, int frequency = 44100, int channels = 1)
    {
        _pName = name;
        _pFrequency = frequency;
        _pChannels = channels;
    }

    public string _pName { get; }

    public int _pFrequency { get; }

    public int _pChannels { get; }

    /// <summary>Sample frames collected so far.</summary>
    public int _pFrames => _pChannels > 0 ? _samples.Count / _pChannels : 0;

    public AudioClipBuilder Append(ReadOnlySpan<float> samples)
    {
        for (int i = 0; i < samples.Length; i++) _samples.Add(samples[i]);
        return this;
    }

    public AudioClipBuilder Append(float sample)
    {
        _samples.Add(sample);
        return this;
    }

    public AudioClipBuilder AppendSilence(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            Log.Error(LOG_TAG + "'" + _pName + "': ignored a silence of " + seconds + " s");
            return this;
        }
        int count = (int)MathF.Round(seconds * _pFrequency) * Math.Max(_pChannels, 1);
        for (int i = 0; i < count; i++) _samples.Add(0f);
        return this;
    }

    /// <summary>The clip, or none (logged) when the settings or the sample count are not valid.</summary>
    public AudioClip? Build() => AudioClip.Create(_pName, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_samples), _pChannels, _pFrequency);
}
