using Tilezoo.Platform;

namespace PondraEngine;

public sealed partial class SoundFacade
{
    /// <summary>
    /// One volume channel: a linear level, the user's own mute (from the settings) and the mute
    /// requests of game code, resolved by priority. Muted by either means, the channel is silent.
    /// </summary>
    public sealed class MixerGroupVolume
    {
        public bool _userMute;

        /// <summary>Linear 0.0001..1.</summary>
        public float _volume = 1f;

        /// <summary>What the mute requests resolve to.</summary>
        public bool _requestedMute;

        public readonly BooleanStateRequests _muteRequests;

        public MixerGroupVolume()
        {
            _muteRequests = new BooleanStateRequests(state => _requestedMute = state, () => _requestedMute, false);
        }

        public bool _pMute => _requestedMute || _userMute;

        /// <summary>Files (<paramref name="wantMute"/>) or withdraws <paramref name="requester"/>'s request for "muted" at that priority.</summary>
        public void RequestMute(bool wantMute, object requester, int priority) => _muteRequests.RequestState(wantMute, requester, priority, true);
    }

    /// <summary>The mixer parameter a channel drives; the empty string for anything else.</summary>
    public static string GetMizerGroupNameFromChannelType(eVolumeChannels channel) => channel switch
    {
        eVolumeChannels.MASTER => MIXER_PARAM_VOL_MASTER,
        eVolumeChannels.MUSIC_MASTER => MIXER_PARAM_VOL_MUSIC_MASTER,
        eVolumeChannels.SFX_MASTER => MIXER_PARAM_VOL_SFX_MASTER,
        eVolumeChannels.SFX_GUI => MIXER_PARAM_VOL_SFX_GUI,
        eVolumeChannels.SFX_GAME => MIXER_PARAM_VOL_SFX_GAME,
        _ => "",
    };

    /// <summary>20·log10 of a linear level: 1 is 0 dB, 0.5 about −6 dB, 0.0001 is −80 dB.</summary>
    public static float ConvertLinearScalarToLogarithmicValue(float scalar) => 20f * MathF.Log10(scalar);

    /// <summary>Stores a channel's level, clamped to 0.0001..1, and writes it to the mixer.</summary>
    public static void SetVolumeLevel(eVolumeChannels channel, float volume)
    {
        MixerGroupVolume? v = Channel(channel);
        if (v == null) return;
        if (float.IsNaN(volume))
        {
            Log.Error(LOG_TAG + "SetVolumeLevel(" + channel + "): ignored a level that is not a number");
            return;
        }
        v._volume = Math.Clamp(volume, VOLUME_SCALAR_MIN, VOLUME_SCALAR_MAX);
        _instance!.ApplyChannelVolume(channel);
    }

    /// <summary>The channel's stored linear level; 0 without a facade or mixer.</summary>
    public static float GetVolumeLevel(eVolumeChannels channel) => Channel(channel)?._volume ?? 0f;

    /// <summary>Files or withdraws <paramref name="requester"/>'s mute request for the channel, then writes the channel.</summary>
    public static void RequestMuteChannel(eVolumeChannels channel, bool mute, object requester, int priority = BooleanStateRequests.DEFAULT_PRIORITY)
    {
        MixerGroupVolume? v = Channel(channel);
        if (v == null) return;
        v.RequestMute(mute, requester, priority);
        _instance!.ApplyChannelVolume(channel);
    }

    /// <summary>The user's own mute from the settings; kept with the levels.</summary>
    public static void UserMuteChannel(eVolumeChannels channel, bool mute)
    {
        MixerGroupVolume? v = Channel(channel);
        if (v == null) return;
        v._userMute = mute;
        _instance!.ApplyChannelVolume(channel);
    }

    public static bool IsChannelMutedByUser(eVolumeChannels channel) => Channel(channel)?._userMute ?? false;

    /// <summary>The channel is silent now, by the user or by a request; false without a facade or mixer.</summary>
    public static bool IsChannelMuted(eVolumeChannels channel) => Channel(channel)?._pMute ?? false;

    /// <summary>The object the listener follows from now on; none stops following. Kept even before the facade starts.</summary>
    public static void MakeAudioListenerTrackTransform(Transform? followTarget) => _audioListenerFollowTransform = followTarget;

    /// <summary>Writes the channel to its mixer parameter: −80 dB when muted, else its level in decibels.</summary>
    public void ApplyChannelVolume(eVolumeChannels channel)
    {
        if (_mixerProject == null || (uint)channel >= (uint)_volumes.Length) return;
        string parameter = GetMizerGroupNameFromChannelType(channel);
        if (parameter.Length == 0) return;
        MixerGroupVolume v = _volumes[(int)channel];
        _mixerProject.SetFloat(parameter, v._pMute ? VOLUME_DB_MIN : ConvertLinearScalarToLogarithmicValue(v._volume));
    }

    /// <summary>The channel of the initialised facade when it has a mixer; none otherwise (a bad channel is logged).</summary>
    private static MixerGroupVolume? Channel(eVolumeChannels channel)
    {
        SoundFacade? f = _pInstance;
        if (f == null || f._mixerProject == null) return null;
        if ((uint)channel >= (uint)eVolumeChannels.NUM_CHANNELS)
        {
            Log.Error(LOG_TAG + "There is no volume channel " + (int)channel);
            return null;
        }
        return f._volumes[(int)channel];
    }

    private IDevicePreferences Preferences => _preferences ?? DevicePreferences._pInstance;

    private void SaveLevels()
    {
        IDevicePreferences prefs = Preferences;
        for (int n = 0; n < (int)eVolumeChannels.NUM_CHANNELS; n++)
        {
            MixerGroupVolume v = _volumes[n];
            prefs.SetFloat(PREFS_KEY_PREFIX_VOLUME + n.ToString(System.Globalization.CultureInfo.InvariantCulture), v._volume);
            prefs.SetInt(PREFS_KEY_PREFIX_MUTE + n.ToString(System.Globalization.CultureInfo.InvariantCulture), v._userMute ? 1 : 0);
        }
        // Our store keeps only what is saved; levels written at quit would otherwise be rolled back.
        prefs.Save();
    }

    private void LoadLevels()
    {
        IDevicePreferences prefs = Preferences;
        for (int n = 0; n < (int)eVolumeChannels.NUM_CHANNELS; n++)
        {
            var channel = (eVolumeChannels)n;
            string suffix = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string muteKey = PREFS_KEY_PREFIX_MUTE + suffix;
            if (prefs.HasKey(muteKey))
            {
                _volumes[n]._userMute = prefs.GetInt(muteKey, 0) > 0;
                ApplyChannelVolume(channel);
            }
            string volumeKey = PREFS_KEY_PREFIX_VOLUME + suffix;
            if (prefs.HasKey(volumeKey))
            {
                // A value of another type reads as the default; NaN tells it apart from a stored 0.
                float stored = prefs.GetFloat(volumeKey, float.NaN);
                if (float.IsNaN(stored))
                {
                    Log.Warning(LOG_TAG + "'" + volumeKey + "' does not hold a level; channel " + channel + " keeps " + _volumes[n]._volume);
                    continue;
                }
                _volumes[n]._volume = Math.Clamp(stored, VOLUME_SCALAR_MIN, VOLUME_SCALAR_MAX);
                ApplyChannelVolume(channel);
            }
        }
    }
}
