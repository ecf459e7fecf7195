using Tilezoo.Platform;

namespace Tilezoo.Platform.Tests.Audio;

/// <summary>Keeps everything the mixer writes, so tests can measure levels and lengths.</summary>
internal sealed class CaptureOutput : IAudioOutput
{
    public readonly List<float> _samples = new();
    public bool _open;

    public int _pFrames => _samples.Count / 2;

    public bool Open(int sampleRate, int channels)
    {
        _open = true;
        return true;
    }

    public void Write(ReadOnlySpan<float> interleaved)
    {
        foreach (float s in interleaved) _samples.Add(s);
    }

    public float Left(int frame) => _samples[2 * frame];

    public float Right(int frame) => _samples[(2 * frame) + 1];

    /// <summary>Frames in which either channel is not silent.</summary>
    public int SoundingFrames()
    {
        int n = 0;
        for (int i = 0; i < _pFrames; i++)
        {
            if (Left(i) != 0f || Right(i) != 0f) n++;
        }
        return n;
    }

    public void Clear() => _samples.Clear();

    public void Dispose() => _open = false;
}

/// <summary>A headless engine whose mix is captured; frames of 1/60 s are 800 sample frames at 48 kHz.</summary>
public abstract class AudioTest : EngineTest
{
    internal readonly CaptureOutput _capture = new();

    protected AudioTest()
    {
        Host._pFrameTime = 1f / 60f;
        Assert.True(AudioSystem.Of(Host._pEngine).SetOutput(_capture));
    }

    protected AudioSystem System => AudioSystem.Of(Host._pEngine);

    /// <summary>A mono clip holding one constant level: what comes out is the gain applied to it.</summary>
    protected static AudioClip Level(float level, float seconds, int frequency = 48000, string name = "level")
    {
        var samples = new float[(int)MathF.Round(seconds * frequency)];
        Array.Fill(samples, level);
        return AudioClip.Create(name, samples, 1, frequency)!;
    }

    protected static AudioSource Source(AudioClip? clip, Action<AudioSource>? configure = null, string name = "source")
    {
        var obj = new SceneObject(name);
        return obj.AddComponent<AudioSource>(s =>
        {
            s._pClip = clip;
            configure?.Invoke(s);
        });
    }
}
