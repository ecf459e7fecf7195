/*
 * Checks voices from Play to their end by running whole frames and then measuring what reached the
 * capture output. The clips hold one constant level, so a sample value shows the summed gain and
 * the count of non-silent frames shows how long a sound lasted. Source and voice state is read
 * from the same run, which ties what the system reports to what is heard. A frame is 800 sample
 * frames, and the step counts are chosen around that figure.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Platform.Tests.Audio;

public sealed class AudioMixingTests : AudioTest
{
    [Fact]
    public void A_clip_plays_at_its_level_for_its_length_and_then_stops()
    {
        AudioSource source = Source(Level(0.5f, 0.5f));
        source.Play();
        Host.Step();
        Assert.True(source._pIsPlaying);
        Assert.Equal(1, System._pPlayingVoiceCount);
        Assert.Equal(0.5f, _capture.Left(0));
        Assert.Equal(0.5f, _capture.Right(0));

        Host.Step(40);
        Assert.False(source._pIsPlaying);
        Assert.Equal(0, System._pPlayingVoiceCount);
        // 0.5 s at 48 kHz, to the sample; silence after.
        Assert.Equal(24000, _capture.SoundingFrames());
        // The clip needs 30 frames and 41 were run. The output keeps receiving silence after the
        // voice ends, so its length follows the frames run and not the sounds.
        Assert.Equal(41 * 800, _capture._pFrames);
    }

    [Theory]
    [InlineData(1f, 48000, 24000)]
    [InlineData(2f, 48000, 12000)]
    [InlineData(0.5f, 48000, 48000)]
    [InlineData(1f, 24000, 24000)] // a half-rate clip still lasts its 0.5 s
    public void Pitch_and_clip_rate_change_how_long_a_clip_sounds(float pitch, int frequency, int expectedFrames)
    {
        // Length in output frames is clip samples × (48000 / clip rate) / pitch. The 24 kHz clip
        // has 12000 samples, each covering two output frames, which gives 24000; pitch 2 at 48 kHz
        // halves 24000 to 12000.
        AudioSource source = Source(Level(0.5f, 0.5f, frequency), s => s._pPitch = pitch);
        source.Play();
        // 90 frames are 1.5 s, enough for the longest case, pitch 0.5, which sounds for 1 s.
        Host.Step(90);
        Assert.False(source._pIsPlaying);
        Assert.Equal(expectedFrames, _capture.SoundingFrames());
    }

    [Fact]
    public void A_looping_clip_plays_on_until_stopped_and_stop_resets_the_time()
    {
        AudioSource source = Source(Level(0.25f, 0.1f), s => s._pLoop = true);
        source.Play();
        Host.Step(60);
        Assert.True(source._pIsPlaying);
        // One second holds ten passes of the 0.1 s clip. Equal counts mean no silent sample
        // slipped in where the clip wraps.
        Assert.Equal(_capture._pFrames, _capture.SoundingFrames());
        Assert.InRange(source._pTime, 0f, 0.1f);

        source.Stop();
        // Drops what was heard before the stop, so that the zero below speaks for the two frames
        // after it alone.
        _capture.Clear();
        Host.Step(2);
        Assert.False(source._pIsPlaying);
        Assert.Equal(0, _capture.SoundingFrames());
        Assert.Equal(0f, source._pTime);
    }

    [Fact]
    public void Voices_add_up_one_shots_overlap_and_the_output_is_clipped()
    {
        AudioClip clip = Level(0.3f, 1f);
        AudioSource a = Source(clip);
        a.Play();
        a.PlayOneShot(clip, 0.5f);
        Source(clip).Play();
        Host.Step();
        Assert.Equal(3, System._pPlayingVoiceCount);
        // The source's own voice, its one-shot at half volume and the second source add up: 0.3 +
        // 0.15 + 0.3 = 0.75.
        Assert.Equal(0.75f, _capture.Left(10), 5);

        Source(clip).Play();
        Host.Step();
        // Sample frame 900 lies in the second block of 800, the first one mixed with the fourth
        // voice.
        Assert.Equal(1f, _capture.Left(900)); // 1.05 clipped

        // Stop ends the one-shot as well as the clip started by Play, which takes the four voices
        // down to two.
        a.Stop();
        Host.Step();
        Assert.Equal(2, System._pPlayingVoiceCount);
        Assert.False(a._pIsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_the_whole_clip_is_still_heard()
    {
        AudioSource source = Source(Level(0.5f, 0.5f));
        source.Play();
        // Ten frames use up 8000 of the 24000 sample frames. The 16000 left need 20 more after
        // UnPause, well within the 60 run below, and a total of exactly 24000 shows that nothing
        // was skipped or repeated.
        Host.Step(10);
        float time = source._pTime;
        source.Pause();
        Host.Step(30);
        Assert.False(source._pIsPlaying);
        Assert.Equal(time, source._pTime);

        source.UnPause();
        Host.Step(60);
        Assert.False(source._pIsPlaying);
        Assert.Equal(24000, _capture.SoundingFrames());
    }

    [Fact]
    public void Without_an_output_sounds_are_silent_but_end_on_time()
    {
        // Takes away the capture output that the base constructor installed; voices must then keep
        // time without anything being written.
        System.SetOutput(null);
        AudioSource source = Source(Level(0.5f, 0.5f));
        source.Play();
        // The clip lasts 30 frames: after 29 it is still playing, after 31 it has ended.
        Host.Step(29);
        Assert.True(source._pIsPlaying);
        Host.Step(2);
        Assert.False(source._pIsPlaying);
        Assert.Equal(0, _capture._pFrames);
    }

    [Fact]
    public void Only_the_most_important_voices_are_heard_when_too_many_play()
    {
        AudioClip quiet = Level(0.01f, 1f, name: "quiet");
        AudioClip loud = Level(0.5f, 1f, name: "loud");
        // A lower number is more important, so these loud voices have to give way although they
        // started first.
        for (int i = 0; i < 8; i++) Source(loud, s => s._pPriority = 200).Play();
        for (int i = 0; i < AudioSystem.MAX_REAL_VOICES; i++) Source(quiet, s => s._pPriority = 10).Play();
        Host.Step();
        Assert.Equal(40, System._pPlayingVoiceCount);
        Assert.Equal(AudioSystem.MAX_REAL_VOICES, System._pAudibleVoiceCount);
        // 32 quiet voices at 0.01 make 0.32. A single loud one let into the mix would add 0.5 and
        // show at once.
        Assert.Equal(0.32f, _capture.Left(100), 4);
    }

    [Fact]
    public void When_every_voice_is_busy_a_more_important_sound_takes_over_the_oldest_least_important_one()
    {
        AudioClip clip = Level(0.01f, 2f);
        AudioSource crowd = Source(clip, s => s._pPriority = 200, "crowd");
        // Each one-shot takes a voice of its own at the crowd's priority, so one source can fill
        // the whole pool.
        for (int i = 0; i < AudioSystem.MAX_VOICES; i++) crowd.PlayOneShot(clip);
        Assert.Equal(AudioSystem.MAX_VOICES, System._pPlayingVoiceCount);

        AudioSource important = Source(clip, s => s._pPriority = 0, "important");
        // The total stays at MAX_VOICES because the new sound replaces a voice of the crowd
        // instead of adding one.
        important.Play();
        Assert.True(important._pIsPlaying);
        Assert.Equal(AudioSystem.MAX_VOICES, System._pPlayingVoiceCount);

        // Nothing playing is less important than this one, so it finds no voice to take and is
        // dropped with a warning.
        AudioSource minor = Source(clip, s => s._pPriority = AudioSource.PRIORITY_LOWEST, "minor");
        minor.Play();
        Assert.False(minor._pIsPlaying);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "'minor' is not played"));

        crowd.Stop();
        Host.Step();
        Assert.Equal(1, System._pPlayingVoiceCount);
        Assert.True(important._pIsPlaying);
    }

    [Fact]
    public void A_source_without_a_clip_or_on_an_inactive_object_does_not_play_and_disabling_stops_it()
    {
        AudioSource empty = Source(null);
        empty.Play();
        Assert.False(empty._pIsPlaying);

        AudioSource source = Source(Level(0.5f, 1f));
        source._pSceneObject.SetActive(false);
        source.Play();
        Assert.False(source._pIsPlaying);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[AudioSource] 'source': Play ignored"));

        source._pSceneObject.SetActive(true);
        source.Play();
        Host.Step();
        Assert.True(source._pIsPlaying);
        // The voice has to end inside SetActive itself: no frame is run before the checks.
        source._pSceneObject.SetActive(false);
        Assert.False(source._pIsPlaying);
        Assert.Equal(0, System._pPlayingVoiceCount);
    }

    [Fact]
    public void A_clone_of_a_playing_source_starts_silent()
    {
        AudioSource source = Source(Level(0.5f, 1f));
        source.Play();
        Host.Step();
        SceneObject copy = SceneObject.Instantiate(source._pSceneObject);
        AudioSource clone = copy.GetComponent<AudioSource>()!;
        Assert.False(clone._pIsPlaying);
        // Stopping the clone must not reach the voice of the source it was copied from.
        clone.Stop();
        Assert.True(source._pIsPlaying);
    }

    [Fact]
    public void Gains_glide_from_one_frame_to_the_next_instead_of_jumping()
    {
        AudioSource source = Source(Level(0.5f, 2f));
        source.Play();
        Host.Step();
        source._pVolume = 0.5f;
        // Cleared so that index 0 is the first sample mixed after the volume change.
        _capture.Clear();
        Host.Step(2);
        Assert.True(_capture.Left(0) > 0.25f && _capture.Left(0) <= 0.5f);
        Assert.True(_capture.Left(400) < 0.5f && _capture.Left(400) > 0.25f);
        // Index 1000 is in the second block, where the glide is over and the level rests at 0.5 ×
        // 0.5.
        Assert.Equal(0.25f, _capture.Left(1000), 5);
    }
}
