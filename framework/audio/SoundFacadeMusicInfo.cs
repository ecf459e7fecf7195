using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>One music group: its id, its clips (or resource paths of clips), level and pan.</summary>
public sealed class SoundFacadeMusicInfo
{
    private const string LOG_TAG = "[SoundFacadeMusicInfo] ";

    public string musicGroupName = "";
    public AudioClip[]? audioClips;

    /// <summary>Paths of clips in the application's resources, loaded when picked.</summary>
    public string[]? resourceLoadedAudioClips;

    public float volume = 1f;

    /// <summary>Stereo pan −1..1.</summary>
    public float pan;

    /// <summary>One of the clips at random; else one of the resource paths at random, loaded; else none.</summary>
    public AudioClip? GetClip()
    {
        if (audioClips != null && audioClips.Length > 0) return audioClips[Rng.Range(0, audioClips.Length)];
        if (resourceLoadedAudioClips == null || resourceLoadedAudioClips.Length == 0) return null;
        string path = resourceLoadedAudioClips[Rng.Range(0, resourceLoadedAudioClips.Length)];
        if (AudioClips.Contains(path)) return AudioClips.Get(path);
        AudioClip? clip = Resources.Load<AudioClip>(path);
        if (clip == null) Log.Warning(LOG_TAG + "'" + musicGroupName + "': resource '" + path + "' is not a clip");
        return clip;
    }
}
