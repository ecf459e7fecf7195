namespace Tilezoo.Platform;

/// <summary>
/// Where the mixer's interleaved float frames go: the desktop sound device, or a capture in tests.
/// Called on the main thread.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Opens the device; false when there is none (the output says why, once), and the game runs silent.</summary>
    bool Open(int sampleRate, int channels);

    /// <summary>Hands over this frame's mixed frames (channels interleaved, −1..1).</summary>
    void Write(ReadOnlySpan<float> interleaved);
}
