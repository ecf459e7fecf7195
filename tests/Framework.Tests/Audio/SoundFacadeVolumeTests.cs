/*
 * Checks the static volume and mute calls of SoundFacade, and the saving of levels and user mutes.
 * A level is stored as a linear value and written to the mixer in decibels, while a mute drives
 * the mixer to −80 dB and leaves the stored level alone. Mutes come from two sources, the user and
 * requests tied to an owner object, and a channel sounds again only when neither holds it. Only
 * levels and user mutes go to the preferences store, under the keys sfv_ and sfm_ followed by the
 * channel number.
 */
using PondraEngine;
using Tilezoo.Platform;
using static PondraEngine.SoundFacade;

namespace Tilezoo.Framework.Tests.Audio;

public sealed class SoundFacadeVolumeTests : SoundFacadeTest
{
    /// <summary>
    /// Decibels are 20 × log10 of the stored level: 0.5 gives −6.02 and 0.1 gives −20. Level 0 is
    /// raised to 0.0001, which gives −80 and avoids the logarithm of zero; level 2 is cut to 1,
    /// which gives 0 dB.
    /// </summary>
    [Theory]
    [InlineData(eVolumeChannels.SFX_GUI, 0f, 0.0001f, -80f)]
    [InlineData(eVolumeChannels.MASTER, 0.5f, 0.5f, -6.0206f)]
    [InlineData(eVolumeChannels.SFX_GAME, 2f, 1f, 0f)]
    [InlineData(eVolumeChannels.MUSIC_MASTER, 0.1f, 0.1f, -20f)]
    public void A_level_is_stored_clamped_and_written_in_decibels(eVolumeChannels channel, float level, float stored, float db)
    {
        StartFacade();
        SetVolumeLevel(channel, level);
        Assert.Equal(stored, GetVolumeLevel(channel), 5);
        Assert.Equal(db, Db(GetMizerGroupNameFromChannelType(channel)), 2);
    }

    [Fact]
    public void User_mutes_and_mute_requests_both_silence_a_channel_until_both_are_lifted()
    {
        StartFacade();
        // A level other than 1 shows that lifting a mute brings back the stored level and not
        // simply 0 dB.
        SetVolumeLevel(eVolumeChannels.SFX_MASTER, 0.5f);
        // Each request belongs to an object, and the same object has to be passed again to lift
        // it.
        object tutorial = new(), popup = new();

        UserMuteChannel(eVolumeChannels.SFX_MASTER, true);
        Assert.True(IsChannelMutedByUser(eVolumeChannels.SFX_MASTER));
        Assert.Equal(-80f, Db(MIXER_PARAM_VOL_SFX_MASTER));
        UserMuteChannel(eVolumeChannels.SFX_MASTER, false);
        Assert.Equal(-6.02f, Db(MIXER_PARAM_VOL_SFX_MASTER), 2);

        RequestMuteChannel(eVolumeChannels.SFX_MASTER, true, tutorial, 1);
        RequestMuteChannel(eVolumeChannels.SFX_MASTER, true, popup, 0);
        // Switching the user mute on and off while requests are pending must not lift them: the
        // channel stays silent although it no longer counts as muted by the user.
        UserMuteChannel(eVolumeChannels.SFX_MASTER, true);
        UserMuteChannel(eVolumeChannels.SFX_MASTER, false);
        Assert.Equal(-80f, Db(MIXER_PARAM_VOL_SFX_MASTER));
        Assert.False(IsChannelMutedByUser(eVolumeChannels.SFX_MASTER));
        // One of two owners lets go; the other still holds the channel at −80 dB.
        RequestMuteChannel(eVolumeChannels.SFX_MASTER, false, tutorial, 1);
        Assert.Equal(-80f, Db(MIXER_PARAM_VOL_SFX_MASTER));
        RequestMuteChannel(eVolumeChannels.SFX_MASTER, false, popup, 0);
        Assert.Equal(-6.02f, Db(MIXER_PARAM_VOL_SFX_MASTER), 2);
        // Another channel was never touched.
        Assert.Equal(0f, Db(MIXER_PARAM_VOL_SFX_GUI));
    }

    [Fact]
    public void Volume_calls_without_a_started_facade_or_mixer_are_ignored()
    {
        // No facade exists yet, so the setters do nothing and the getters answer 0 and false.
        SetVolumeLevel(eVolumeChannels.MASTER, 0.5f);
        UserMuteChannel(eVolumeChannels.MASTER, true);
        RequestMuteChannel(eVolumeChannels.MASTER, true, this, 0);
        Assert.Equal(0f, GetVolumeLevel(eVolumeChannels.MASTER));
        Assert.False(IsChannelMutedByUser(eVolumeChannels.MASTER));

        // Now an instance exists but has no sound data. Calls are still ignored, and each missing
        // music track is logged as an error.
        new SceneObject("Sound").AddComponent<SoundFacade>();
        Host.Step();
        Assert.NotNull(_pInstance);
        SetVolumeLevel(eVolumeChannels.MASTER, 0.5f);
        UserMuteChannel(eVolumeChannels.MASTER, true);
        Assert.Equal(0f, GetVolumeLevel(eVolumeChannels.MASTER));
        Assert.False(IsChannelMutedByUser(eVolumeChannels.MASTER));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SoundFacade] mixerMusicTrack1 has not been set on SoundFacade"));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SoundFacade] mixerMusicTrack2 has not been set on SoundFacade"));
    }

    [Fact]
    public void Saved_levels_and_user_mutes_survive_a_restart_of_the_preferences_store()
    {
        // A new GUID in the name gives each run an empty folder, so keys left by another run
        // cannot satisfy the checks.
        string folder = Path.Combine(Path.GetTempPath(), "tilezoo-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new DevicePreferences(folder);
            SoundFacade first = StartFacade(f =>
            {
                f._saveLevels = true;
                f._preferences = store;
            });
            UserMuteChannel(eVolumeChannels.SFX_GAME, true);
            SetVolumeLevel(eVolumeChannels.MUSIC_MASTER, 0.25f);
            // Requests are the game's business of the moment; they are not kept.
            RequestMuteChannel(eVolumeChannels.MASTER, true, this, 0);
            SceneObject.Destroy(first._pSceneObject);
            Assert.False(_pExists);
            // The first store is closed before a second one opens the same folder, so the values
            // below must have come from disk and not from memory.
            store.Dispose();

            var reopened = new DevicePreferences(folder);
            // All five channels are written, including those the test never changed.
            for (int n = 0; n < 5; n++)
            {
                Assert.True(reopened.HasKey("sfv_" + n), "sfv_" + n);
                Assert.True(reopened.HasKey("sfm_" + n), "sfm_" + n);
            }
            // Channel 4 is SFX_GAME, muted by the user, and channel 1 is MUSIC_MASTER at level
            // 0.25.
            Assert.Equal(1, reopened.GetInt("sfm_4"));
            Assert.Equal(0.25f, reopened.GetFloat("sfv_1"));

            // StartFacade builds a new mixer, so the volumes read below can only come from the
            // reopened preferences.
            StartFacade(f =>
            {
                f._saveLevels = true;
                f._preferences = reopened;
            }, "Sound again");
            Assert.True(IsChannelMutedByUser(eVolumeChannels.SFX_GAME));
            Assert.False(IsChannelMuted(eVolumeChannels.MASTER));
            Assert.Equal(0.25f, GetVolumeLevel(eVolumeChannels.MUSIC_MASTER));
            Assert.Equal(-80f, Db(MIXER_PARAM_VOL_SFX_GAME));
            // The restored level 0.25 is 20 × log10(0.25) = −12.04 dB.
            Assert.Equal(-12.04f, Db(MIXER_PARAM_VOL_MUSIC_MASTER), 2);
            Assert.Equal(0f, Db(MIXER_PARAM_VOL_MASTER));
            // Lifting the restored mute gives 0 dB, so the mute was saved apart from the level,
            // which was still 1.
            UserMuteChannel(eVolumeChannels.SFX_GAME, false);
            Assert.Equal(0f, Db(MIXER_PARAM_VOL_SFX_GAME));
            reopened.Dispose();
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_stored_level_of_the_wrong_type_is_reported_and_leaves_the_channel_alone()
    {
        var prefs = new MemoryPreferences();
        // Key 0 is the MASTER level and holds text instead of a number, while key 2 is a valid
        // mute for SFX_MASTER. The bad entry leaves MASTER at 1 and does not stop the valid one
        // from being read.
        prefs.SetString("sfv_0", "loud");
        prefs.SetInt("sfm_2", 1);
        StartFacade(f =>
        {
            f._saveLevels = true;
            f._preferences = prefs;
        });
        Assert.Equal(1f, GetVolumeLevel(eVolumeChannels.MASTER));
        Assert.True(IsChannelMutedByUser(eVolumeChannels.SFX_MASTER));
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[SoundFacade] 'sfv_0' does not hold a level"));
    }
}
