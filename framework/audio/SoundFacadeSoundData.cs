using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// What a game gives the sound facade: its mixer (with the exposed volume parameters), the groups the
/// two music tracks play through, and its music and sound-effect groups. See
/// <see cref="SoundFacade.SetSoundData"/>.
/// </summary>
public sealed class SoundFacadeSoundData
{
    public AudioMixer? _mixer;
    public AudioMixerGroup? _musicTrack1;
    public AudioMixerGroup? _musicTrack2;
    public SoundFacadeMusicInfo[] _music = Array.Empty<SoundFacadeMusicInfo>();
    public SoundFacadeSoundEffectInfo[] _soundEffects = Array.Empty<SoundFacadeSoundEffectInfo>();
}
