using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>One music group: its id, its clips (or resource paths of clips), level and pan.</summary>
public sealed class SoundFacadeMusicInfo
{
    private const string LOG_TAG = "[SoundFacadeMusicInfo] ";

    public string musicGroupName = "";
    public AudioClip[]? audioClips;

    /// <summary>
    /// Where <see cref="audioClips"/> come from when the group exists before its clips do (a synthesised bank
    /// still rendering): asked once, on the first pick, and it may wait for or render them then.
    /// </summary>
    public Func<AudioClip[]?>? audioClipSource;

    /// <summary>Paths of clips in the application's resources, loaded when picked.</summary>
    public string[]? resourceLoadedAudioClips;

    public float volume = 1f;

    /// <summary>Stereo pan −1..1.</summary>
    public float pan;

    /// <summary>One of the clips at random; else one of the resource paths at random, loaded; else none.</summary>
    public AudioClip? GetClip()
    {
        AudioClip[]? clips = ResolveClips();
        if (clips != null && clips.Length > 0) return clips[Rng.Range(0, clips.Length)];
        if (resourceLoadedAudioClips == null || resourceLoadedAudioClips.Length == 0) return null;
        string path = resourceLoadedAudioClips[Rng.Range(0, resourceLoadedAudioClips.Length)];
        if (AudioClips.Contains(path)) return AudioClips.Get(path);
        AudioClip? clip = Resources.Load<AudioClip>(path);
        if (clip == null) Log.Warning(LOG_TAG + "'" + musicGroupName + "': resource '" + path + "' is not a clip");
        return clip;
    }

    /// <summary>The clips, taken from <see cref="audioClipSource"/> the first time when there are none yet.</summary>
    public AudioClip[]? ResolveClips()
    {
        if ((audioClips == null || audioClips.Length == 0) && audioClipSource != null)
        {
            audioClips = audioClipSource();
            audioClipSource = null;
        }
        return audioClips;
    }
}
