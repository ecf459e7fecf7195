using System.Globalization;
using PondraEngine;
using Tilezoo.Platform;
using static PondraEngine.SoundFacade;

namespace Tilezoo.App.Flow;

/// <summary>
/// What the sound board's buttons do, through the sound facade: play an effect group (a looping one
/// starts or stops), start or stop the music, and flip the user's own mute of a volume channel. A
/// mute is written to the facade's preferences ("sfm_" and the channel number, as the facade keeps it)
/// and saved at once, so it survives a crash as well as a restart; the facade itself only writes its
/// levels when it is destroyed. Every call does nothing, with a warning, while there is no facade.
/// </summary>
public static class SandboxSoundBoard
{
    public const string LOG_TAG = "[SandboxSoundBoard] ";

    /// <summary>The zoo's effect groups that loop: tapped once they start, tapped again they stop.</summary>
    public static readonly string[] LOOPING_IDS = { ZooSoundBank.HOOVER_RUNNING };

    /// <summary>The channels with a mute toggle, in the order they are listed.</summary>
    public static readonly eVolumeChannels[] CHANNELS =
    {
        eVolumeChannels.MASTER, eVolumeChannels.MUSIC_MASTER, eVolumeChannels.SFX_MASTER, eVolumeChannels.SFX_GUI, eVolumeChannels.SFX_GAME,
    };

    public const float MUSIC_FADE_SECONDS = 0.6f;

    public static bool IsLooping(string id)
    {
        for (int i = 0; i < LOOPING_IDS.Length; i++)
        {
            if (string.Equals(LOOPING_IDS[i], id, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>
    /// A one-shot plays; a loop starts, or stops when it is already playing. The source that started,
    /// or none (stopped, unknown id, no facade).
    /// </summary>
    public static AudioSource? Trigger(string id)
    {
        SoundFacade? facade = Facade("Trigger(" + id + ")");
        if (facade == null) return null;
        if (!IsLooping(id)) return facade.PlayOneShotSFX(id);
        if (IsLoopPlaying(id))
        {
            facade.StopAllLoopingAudioByGroupName(id);
            return null;
        }
        return facade.PlayLoopingSFX(id);
    }

    /// <summary>A player of this group is sounding in the looping pool.</summary>
    public static bool IsLoopPlaying(string id)
    {
        SoundFacadePool? pool = SoundFacade._pInstance?._pLoopingPool;
        if (pool == null) return false;
        for (int i = 0; i < pool._pUsedCount; i++)
        {
            SoundFacadePooledElement e = pool.GetUsed(i);
            // A stopped player stays in use until the facade's next update; it no longer counts.
            if (e._pAudioSource._pIsPlaying && e._pSoundEffectInfo != null && string.Equals(e._pSoundEffectInfo.soundGroupName, id, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>A music track is playing or fading in; one fading out no longer counts.</summary>
    public static bool IsMusicPlaying => SoundFacade._pInstance is { } f && f._pCurrentMusicState != eMusicState.NONE;

    /// <summary>Starts the music (fading in) or fades it out; whether it plays afterwards.</summary>
    public static bool ToggleMusic()
    {
        SoundFacade? facade = Facade("ToggleMusic");
        if (facade == null) return false;
        if (IsMusicPlaying)
        {
            facade.FadeMusicOut(MUSIC_FADE_SECONDS);
        }
        else
        {
            // Mid fade-out the facade still holds the group as current and would refuse to start it
            // again, leaving the fade to silence the music the player just asked for.
            facade.PlayMusic(ZooSoundBank.MUSIC, MUSIC_FADE_SECONDS, allowRetrigger: facade._pCurrentMusicGroup != null);
        }
        return IsMusicPlaying;
    }

    /// <summary>Flips the user's mute of the channel and saves it; whether it is muted afterwards.</summary>
    public static bool ToggleUserMute(eVolumeChannels channel)
    {
        SetUserMute(channel, !IsChannelMutedByUser(channel));
        return IsChannelMutedByUser(channel);
    }

    public static void SetUserMute(eVolumeChannels channel, bool muted)
    {
        SoundFacade? facade = Facade("SetUserMute(" + channel + ")");
        if (facade == null) return;
        UserMuteChannel(channel, muted);
        if (IsChannelMutedByUser(channel) != muted)
        {
            // No mixer, or not a channel: the facade kept nothing, so there is nothing to store either.
            Log.Warning(LOG_TAG + "The sound facade did not take the mute of " + channel + "; nothing saved");
            return;
        }
        IDevicePreferences prefs = facade._preferences ?? DevicePreferences._pInstance;
        prefs.SetInt(PREFS_KEY_PREFIX_MUTE + ((int)channel).ToString(CultureInfo.InvariantCulture), muted ? 1 : 0);
        prefs.Save();
    }

    /// <summary>"HOOVER_RUNNING" reads "Hoover running".</summary>
    public static string DisplayName(string id)
    {
        if (string.IsNullOrEmpty(id)) return "";
        string words = id.Replace('_', ' ').ToLowerInvariant();
        return char.ToUpperInvariant(words[0]) + words[1..];
    }

    public static string ChannelName(eVolumeChannels channel) => channel switch
    {
        eVolumeChannels.MASTER => "Everything",
        eVolumeChannels.MUSIC_MASTER => "Music",
        eVolumeChannels.SFX_MASTER => "All effects",
        eVolumeChannels.SFX_GUI => "Interface effects",
        eVolumeChannels.SFX_GAME => "Game effects",
        _ => channel.ToString(),
    };

    private static SoundFacade? Facade(string what)
    {
        SoundFacade? facade = SoundFacade._pInstance;
        if (facade == null) Log.Warning(LOG_TAG + what + ": no sound facade has started; ignored");
        return facade;
    }
}
