/*
 * Builds clips from samples and checks their length arithmetic, their lookup by name, and how
 * invalid settings or samples are handled.
 */
using Tilezoo.Platform;

namespace Tilezoo.Platform.Tests.Audio;

public sealed class AudioClipTests : EngineTest
{
    [Fact]
    public void Clips_are_found_by_name_and_an_unknown_name_is_logged_once()
    {
        AudioClip clip = new AudioClipBuilder("COIN", 22050).Append(new[] { 0.1f, 0.2f }).AppendSilence(0.5f).Build()!;
        // The silence adds 0.5 × 22050 = 11025 samples to the two appended ones.
        Assert.Equal(2 + 11025, clip._pSamples);
        Assert.Equal(0.5f + (2f / 22050f), clip._pLength, 5);

        AudioClips.Register(clip);
        // Registers the same clip under a second name; the first call used the clip's own.
        AudioClips.Register("sfx/coin", clip);
        Assert.Same(clip, AudioClips.Get("COIN"));
        Assert.Same(clip, AudioClips.Get("sfx/coin"));

        Assert.Null(AudioClips.Get("NOPE"));
        Assert.Null(AudioClips.Get("NOPE"));
        Assert.Single(LogCapture._pEntries, e => e.Message == "[AudioClips] No clip named 'NOPE'");
    }

    /// <summary>
    /// A row breaks one rule at a time: six samples divide evenly by three channels, so only the
    /// channel count is wrong there.
    /// </summary>
    [Theory]
    [InlineData("", 1, 44100, 4)]
    [InlineData("bad", 3, 44100, 6)]
    [InlineData("bad", 1, 500, 4)]
    [InlineData("bad", 2, 44100, 3)] // not a whole number of stereo frames
    public void Clips_with_bad_settings_are_refused_with_a_log_line(string name, int channels, int frequency, int sampleCount)
    {
        Assert.Null(AudioClip.Create(name, new float[sampleCount], channels, frequency));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[AudioClip] "));
    }

    [Fact]
    public void Stereo_clips_keep_their_channels_and_bad_samples_become_silence()
    {
        AudioClip clip = AudioClip.Create("st", new[] { 0.1f, 0.9f, float.NaN, float.PositiveInfinity }, 2, 48000)!;
        // Counted per channel: four values make two stereo frames. Bad values are zeroed in place,
        // not removed, which would swap left and right.
        Assert.Equal(2, clip._pSamples);
        Assert.Equal(new[] { 0.1f, 0.9f, 0f, 0f }, clip._pData.ToArray());
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "2 non-finite samples"));
    }
}
