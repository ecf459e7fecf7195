using Tilezoo.Platform;

namespace Tilezoo.Desktop.Tests.Flow;

/// <summary>An audio output that keeps the loudest sample since it was last cleared and the level of the latest frame.</summary>
public sealed class PeakCapture : IAudioOutput
{
    public float _peak;
    public float _lastFramePeak;

    public bool Open(int sampleRate, int channels) => true;

    public void Write(ReadOnlySpan<float> interleaved)
    {
        float frame = 0f;
        for (int i = 0; i < interleaved.Length; i++) frame = MathF.Max(frame, MathF.Abs(interleaved[i]));
        _lastFramePeak = frame;
        _peak = MathF.Max(_peak, frame);
    }

    public void Dispose()
    {
    }
}
