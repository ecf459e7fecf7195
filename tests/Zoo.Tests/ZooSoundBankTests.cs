/*
 * Checks the game's synthesised sounds as signals, as playable entries in the sound facade and as
 * jobs in a render queue. The signal tests read clips from the shared bank and measure level,
 * length, edges and loop seams. The facade tests register sound data, step the host once to
 * initialise and then play by id. The queue tests make their own queues, so each controls whether
 * background workers or the calling thread does the rendering.
 */
using PondraEngine;
using PondraEngine.Synth;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests;

public sealed class ZooSoundBankTests : EngineTest
{
    public static TheoryData<string> EffectIds => new(ZooSoundBank.SOUND_EFFECT_IDS);

    [Theory]
    [MemberData(nameof(EffectIds))]
    public void Every_effect_is_short_clean_and_below_full_scale(string id)
    {
        AudioClip[] clips = ZooSoundBank._pClips[id];
        Assert.NotEmpty(clips);
        foreach (AudioClip clip in clips)
        {
            string what = clip._pName;
            float peakDb = SignalStats.PeakDb(clip);
            // In amplitude, -12 dB is about 0.25 of full scale and -1 dB about 0.89, so a clip is
            // neither faint nor close to clipping.
            Assert.InRange(peakDb, -12f, -1f);
            Assert.True(SignalStats.RmsDb(clip) > -30f, what + " is too quiet: " + SignalStats.RmsDb(clip) + " dB RMS");
            Assert.Equal(ZooSoundBank.SAMPLE_RATE, clip._pFrequency);
            // The hoover sound repeats, so it has to match its loop length and need not begin or
            // end in silence. Its join is checked with the music's below.
            if (id == ZooSoundBank.HOOVER_RUNNING)
            {
                Assert.Equal(ZooSoundBank.HOOVER_LOOP_SECONDS, clip._pLength, 3);
                continue;
            }
            Assert.InRange(clip._pLength, 0.04f, 1.4f);
            // Starts from and ends at silence: no click at either end.
            Assert.True(SignalStats.EdgeLevel(clip, 0.0005f, atEnd: false) < 0.05f, what + " starts with a click");
            Assert.True(SignalStats.EdgeLevel(clip, 0.001f, atEnd: true) < 0.01f, what + " ends with a click");
        }
    }

    [Theory]
    [InlineData(ZooSoundBank.HOOVER_RUNNING)]
    [InlineData(ZooSoundBank.MUSIC)]
    public void Loops_join_end_to_start_like_any_other_pair_of_samples(string id)
    {
        AudioClip clip = ZooSoundBank._pClips[id][0];
        float seam = SignalStats.SeamStep(clip), mean = SignalStats.MeanStep(clip);
        // The jump from the last sample to the first is judged against the clip's own average
        // step, so loudness does not matter: with a mean step of 0.01, the seam must stay under
        // 0.03.
        Assert.True(seam < 3f * mean, id + ": seam step " + seam + ", mean step " + mean);
        Assert.True(SignalStats.PeakDb(clip) < -1f);
    }

    [Fact]
    public void The_music_is_a_stereo_loop_of_twenty_to_forty_seconds_with_steady_level()
    {
        AudioClip music = ZooSoundBank._pClips[ZooSoundBank.MUSIC][0];
        Assert.Equal(2, music._pChannels);
        Assert.InRange(music._pLength, 20f, 40f);
        // No silent stretch and no section much louder than the rest: RMS of each two-bar part.
        ReadOnlySpan<float> d = music._pData;
        // Integer division leaves up to seven samples at the end unmeasured. The limits below let
        // the eight parts differ by at most 12 dB, a factor of about four in amplitude.
        int part = d.Length / 8;
        for (int k = 0; k < 8; k++)
        {
            float rms = SignalStats.ToDb(SignalStats.Rms(d.Slice(k * part, part)));
            Assert.InRange(rms, -26f, -14f);
        }
    }

    [Fact]
    public void Registered_with_the_facade_every_id_plays_and_the_mixer_has_every_parameter()
    {
        SoundFacade facade = new SceneObject("Sound").AddComponent<SoundFacade>(ZooSoundBank.RegisterWith);
        Host.Step();
        Assert.True(facade._pInitialised);
        string[] parameters =
        {
            SoundFacade.MIXER_PARAM_VOL_MASTER, SoundFacade.MIXER_PARAM_VOL_MUSIC_MASTER, SoundFacade.MIXER_PARAM_VOL_MUSIC1,
            SoundFacade.MIXER_PARAM_VOL_MUSIC2, SoundFacade.MIXER_PARAM_VOL_SFX_MASTER, SoundFacade.MIXER_PARAM_VOL_SFX_GUI, SoundFacade.MIXER_PARAM_VOL_SFX_GAME,
        };
        foreach (string p in parameters) Assert.True(facade._mixerProject!.HasParameter(p), p);

        foreach (string id in ZooSoundBank.SOUND_EFFECT_IDS)
        {
            SoundFacadeSoundEffectInfo group = facade.GetSoundEffectGroup(id)!;
            Assert.NotNull(group.mixer);
            // The hoover goes through the looping call, so its player stays in use; the other ids
            // are one-shots placed at a point in the world.
            AudioSource? source = id == ZooSoundBank.HOOVER_RUNNING ? facade.PlayLoopingSFX(id, 0f) : facade.PlayOneShotSFX(id, new System.Numerics.Vector3(3, 0, 4));
            Assert.NotNull(source);
            Assert.True(source!._pIsPlaying, id);
            // Played once, the group holds its clips, registered by name.
            Assert.True(AudioClips.Contains(group.audioClips![0]._pName), id);
        }
        facade.PlayMusic(ZooSoundBank.MUSIC);
        Assert.True(facade._pMusicSource1!._pIsPlaying);
        Assert.Equal(0, LogCapture.Count(LogLevel.ERROR));
        Assert.Equal(0.5f, facade.GetSoundEffectGroup(ZooSoundBank.FART)!.space);

        // The one-shots all end well inside two seconds and hand their players back.
        Host.StepSeconds(2f);
        // Effects are held to 1.4 seconds at most, so two seconds see the one-shots out. The one
        // player still in use is the hoover's loop, which nothing here stops.
        Assert.Equal(0, facade._pOneShotPool!._pUsedCount);
        Assert.Equal(1, facade._pLoopingPool!._pUsedCount);
    }

    [Fact]
    public void Rendered_by_background_workers_the_bank_is_the_same_sample_for_sample_as_rendered_on_the_caller()
    {
        SoundRenderQueue background = ZooSoundBank.CreateQueue();
        background.StartInBackground(2);
        Assert.True(SpinWait.SpinUntil(() => background._pIsComplete, TimeSpan.FromSeconds(60)));
        // Zero caller renders proves that the workers made the whole bank, so the comparison
        // really is between two ways of rendering. It is read before RenderAll, which is called
        // from this thread.
        Assert.Equal(0, background._pRenderedByCallers);
        SoundRenderQueue caller = ZooSoundBank.CreateQueue();

        // This queue was never started in the background, so RenderAll has to do the work on the
        // calling thread.
        Dictionary<string, AudioClip[]> onCaller = caller.RenderAll();
        Dictionary<string, AudioClip[]> onWorkers = background.RenderAll();

        Assert.Equal(ZooSoundBank.SOUND_EFFECT_IDS.Length + ZooSoundBank.MUSIC_IDS.Length, onCaller.Count);
        foreach ((string id, AudioClip[] clips) in onCaller)
        {
            Assert.Equal(clips.Length, onWorkers[id].Length);
            for (int i = 0; i < clips.Length; i++)
            {
                AudioClip a = clips[i], b = onWorkers[id][i];
                Assert.Equal(a._pName, b._pName);
                Assert.Equal(a._pChannels, b._pChannels);
                // The samples must match exactly, with no tolerance, so a render that depended on
                // thread timing or on the order of jobs would fail.
                Assert.True(a._pData.SequenceEqual(b._pData), a._pName + " differs between the renders");
            }
        }
    }

    [Fact]
    public void A_sound_asked_for_before_the_bank_has_rendered_it_plays_rendered_at_once()
    {
        // With no workers started, the coin can only become ready by being rendered inside the
        // play call, which the caller count of 1 confirms.
        SoundRenderQueue notStarted = ZooSoundBank.CreateQueue();
        SoundFacade facade = new SceneObject("Sound").AddComponent<SoundFacade>(f => f.SetSoundData(ZooSoundBank.CreateSoundData(notStarted)));
        Host.Step();
        Assert.False(notStarted.IsReady(ZooSoundBank.COIN));

        AudioSource? source = facade.PlayOneShotSFX(ZooSoundBank.COIN);

        Assert.NotNull(source);
        Assert.True(source!._pIsPlaying);
        Assert.Equal(ZooSoundBank.COIN, source._pClip!._pName);
        Assert.Equal(1, notStarted._pRenderedByCallers);
        Assert.True(AudioClips.Contains(ZooSoundBank.COIN));
        // Only what was asked for: the rest waits for its own first use.
        Assert.False(notStarted.IsReady(ZooSoundBank.MUSIC));
    }
}
