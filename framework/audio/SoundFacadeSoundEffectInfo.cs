using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>One sound-effect group: its id, clips, output group and the settings a player takes when it starts.</summary>
public sealed class SoundFacadeSoundEffectInfo
{
    public string soundGroupName = "";
    public AudioClip[]? audioClips;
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
        if (audioClips == null || audioClips.Length == 0) return null;
        return audioClips[Rng.Range(0, audioClips.Length)];
    }

    /// <summary>The pitch for one start: <see cref="pitch"/>, varied by the random range when there is one.</summary>
    public float PickPitch() => pitchRandomRange > 0f ? pitch + Rng.Range(-pitchRandomRange, pitchRandomRange) : pitch;
}
