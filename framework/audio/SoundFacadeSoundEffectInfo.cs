using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>One sound-effect group: its id, clips, output group and the settings a player takes when it starts.</summary>
public sealed class SoundFacadeSoundEffectInfo
{
    public string soundGroupName = "";
    public AudioClip[]? audioClips;

    /// <summary>
    /// Where <see cref="audioClips"/> come from when the group exists before its clips do (a synthesised bank
    /// still rendering): asked once, on the first pick, and it may wait for or render them then.
    /// </summary>
    public Func<AudioClip[]?>? audioClipSource;

    public AudioMixerGroup? mixer;

    /// <summary>Higher wins a full pool.</summary>
    public int poolPriority;

    public float volume = 1f;
    public float pitch = 1f;

    /// <summary>A start takes a pitch uniformly within ± this of <see cref="pitch"/> (0: always the same), so repeats vary.</summary>
    public float pitchRandomRange;

    public float pan;

    /// <summary>Spatial blend: 0 flat, 1 fully positional.</summary>
    public float space;

    public float reverbZoneMix = 1f;
    public float dopplerLevel;
    public ERolloffMode rolloffMode = ERolloffMode.LOGARITHMIC;
    public float minDistance = 1f;
    public float spread;
    public float maxDistance = 500f;

    /// <summary>One of the clips at random; none when there are none.</summary>
    public AudioClip? GetClip()
    {
        AudioClip[]? clips = ResolveClips();
        if (clips == null || clips.Length == 0) return null;
        return clips[Rng.Range(0, clips.Length)];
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

    /// <summary>The pitch for one start: <see cref="pitch"/>, varied by the random range when there is one.</summary>
    public float PickPitch() => pitchRandomRange > 0f ? pitch + Rng.Range(-pitchRandomRange, pitchRandomRange) : pitch;
}
