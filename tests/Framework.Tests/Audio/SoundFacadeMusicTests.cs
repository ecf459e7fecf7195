/*
 * Checks how SoundFacade moves music between its two tracks and how it fades the game effects
 * channel. Each test starts a facade on the small mixer of the base class, calls PlayMusic or one
 * of the fade methods, steps the host frame by frame and reads the result back as decibels and
 * source state. New music goes to the track not in use, so a change of music is seen as TRACK1
 * giving way to TRACK2. Frame counts stand for time: 60 steps are one second.
 */
using PondraEngine;
using Tilezoo.Platform;
using static PondraEngine.SoundFacade;

namespace Tilezoo.Framework.Tests.Audio;

public sealed class SoundFacadeMusicTests : SoundFacadeTest
{
    [Fact]
    public void Music_switches_in_at_once_and_only_switches_again_when_retriggered()
    {
        SoundFacade facade = StartFacade();
        Assert.Equal(-80f, Db(MIXER_PARAM_VOL_MUSIC1));
        Assert.Equal(-80f, Db(MIXER_PARAM_VOL_MUSIC2));

        facade.PlayMusic(MUSIC);
        Assert.Equal(eMusicState.TRACK1, facade._pCurrentMusicState);
        Assert.True(facade._pMusicSource1!._pIsPlaying);
        Assert.Equal(0.8f, facade._pMusicSource1._pVolume);
        Assert.Equal((0f, -80f), (Db(MIXER_PARAM_VOL_MUSIC1), Db(MIXER_PARAM_VOL_MUSIC2)));

        // The steps give the track time to move on, so a restart by the second PlayMusic would
        // show as a changed position.
        Host.Step(10);
        float position = facade._pMusicSource1._pTime;
        facade.PlayMusic(MUSIC);
        Assert.Equal(eMusicState.TRACK1, facade._pCurrentMusicState);
        Assert.Equal(position, facade._pMusicSource1._pTime);

        // With retriggering allowed, the same group starts on the other track. The fade length of
        // 0 stops the old track within the call, with no frame in between.
        facade.PlayMusic(MUSIC, 0f, allowRetrigger: true);
        Assert.Equal(eMusicState.TRACK2, facade._pCurrentMusicState);
        Assert.False(facade._pMusicSource1._pIsPlaying);
        Assert.True(facade._pMusicSource2!._pIsPlaying);
        Assert.Equal((-80f, 0f), (Db(MIXER_PARAM_VOL_MUSIC1), Db(MIXER_PARAM_VOL_MUSIC2)));
    }

    [Fact]
    public void A_cross_fade_eases_both_tracks_and_stops_the_old_one_at_the_end()
    {
        SoundFacade facade = StartFacade();
        facade.PlayMusic(MUSIC);
        Host.Step();
        facade.PlayMusic(OTHER_MUSIC, 2f);
        Assert.Equal(eMusicState.TRACK2, facade._pCurrentMusicState);
        Assert.True(facade._pMusicSource2!._pIsPlaying);
        // The pan comes from the OTHER_MUSIC entry in MakeData, so it shows that the group's own
        // settings reach the new source.
        Assert.Equal(-0.5f, facade._pMusicSource2._pPanStereo);

        Host.Step(60);
        // lerp(−80, 0, ease-out(0.5) ≈ 0.866) and lerp(0, −80, ease-in(0.5) ≈ 0.134).
        Assert.Equal(-10.72f, Db(MIXER_PARAM_VOL_MUSIC2), 1);
        Assert.Equal(-10.72f, Db(MIXER_PARAM_VOL_MUSIC1), 1);
        Assert.True(facade._pMusicSource1!._pIsPlaying);

        // 60 and 61 steps make 121 frames, one more than the two-second fade needs, so rounding in
        // the summed frame times cannot leave it just short of its end.
        Host.Step(61);
        Assert.False(facade._pIsMusicFading);
        Assert.False(facade._pMusicSource1._pIsPlaying);
        Assert.True(facade._pMusicSource2._pIsPlaying);
        Assert.Equal((-80f, 0f), (Db(MIXER_PARAM_VOL_MUSIC1), Db(MIXER_PARAM_VOL_MUSIC2)));
    }

    [Fact]
    public void Fading_music_out_runs_on_unscaled_time_and_leaves_no_current_group()
    {
        SoundFacade facade = StartFacade();
        facade.PlayMusic(MUSIC);
        // With the time scale at 0, a fade that counted scaled time would never move.
        Time._pTimeScale = 0f;
        facade.FadeMusicOut(1f);
        Host.Step(30);
        float halfway = Db(MIXER_PARAM_VOL_MUSIC1);
        // Half a second into a one-second fade, ease-in gives about 0.134, and lerp(0, −80, 0.134)
        // is about −10.7 dB.
        Assert.InRange(halfway, -11f, -10.5f);
        Host.Step(31);
        Assert.Equal((-80f, -80f), (Db(MIXER_PARAM_VOL_MUSIC1), Db(MIXER_PARAM_VOL_MUSIC2)));
        Assert.False(facade._pMusicSource1!._pIsPlaying);
        Assert.Null(facade._pCurrentMusicGroup);
        Assert.Equal(eMusicState.NONE, facade._pCurrentMusicState);

        // The same group plays again afterwards, and stopping at once needs no frames.
        facade.PlayMusic(MUSIC);
        Assert.True(facade._pMusicSource1._pIsPlaying);
        facade.FadeMusicOut(0f);
        Assert.False(facade._pMusicSource1._pIsPlaying);
        Assert.Equal(-80f, Db(MIXER_PARAM_VOL_MUSIC1));
    }

    [Fact]
    public void Unknown_music_is_reported_and_changes_nothing()
    {
        SoundFacade facade = StartFacade();
        facade.PlayMusic(MUSIC);
        // A fade length is passed on purpose: the unknown key has to be turned down before any
        // fade starts or the current group is replaced.
        facade.PlayMusic("JAZZ", 1f);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SoundFacade] No Music with Group ID Key: JAZZ"));
        Assert.Equal(MUSIC, facade._pCurrentMusicGroup!.musicGroupName);
        Assert.False(facade._pIsMusicFading);
    }

    [Fact]
    public void A_game_effects_fade_eases_down_and_a_scene_change_puts_it_back_to_0_dB()
    {
        SoundFacade facade = StartFacade();
        // Level 0.5 is about −6 dB, so the fade has to start from the channel's present volume and
        // not from 0 dB.
        SetVolumeLevel(eVolumeChannels.SFX_GAME, 0.5f);
        facade.FadeGameSFXOut(1f);
        Host.Step(30);
        // From −6 dB toward −80 with ease-in(0.5) ≈ 0.134.
        Assert.Equal(-15.93f, Db(MIXER_PARAM_VOL_SFX_GAME), 1);
        Host.Step(31);
        Assert.Equal(-80f, Db(MIXER_PARAM_VOL_SFX_GAME));
        Assert.False(facade._pIsGameSfxFading);

        // The scene change ends at 0 dB, not at the −6 dB set before the fade. The facade itself
        // outlives the change, as the last assertion confirms.
        Host._pEngine.LoadScene("Next", null);
        Assert.Equal(0f, Db(MIXER_PARAM_VOL_SFX_GAME));

        // A length of 0 reaches −80 dB without a frame, and switching the reset off lets that
        // silence carry over into the next scene.
        facade.FadeGameSFXOut(0f, resetFadeOnActiveSceneChange: false);
        Assert.Equal(-80f, Db(MIXER_PARAM_VOL_SFX_GAME));
        Host._pEngine.LoadScene("Again", null);
        Assert.Equal(-80f, Db(MIXER_PARAM_VOL_SFX_GAME));
        Assert.True(_pExists);
    }
}
