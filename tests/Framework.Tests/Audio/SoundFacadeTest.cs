/*
 * Builds the sound data and the running facade that the SoundFacade tests share. MakeData makes a
 * mixer tree with one exposed volume for each channel, plus music and effect groups whose volume,
 * pan, space and priority differ so that tests can tell them apart. StartFacade stores that data
 * in _data, hands it to a new component and runs one frame. Only after that can Mixer and Db be
 * used, since both read _data.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Audio;

/// <summary>A facade over a small mixer like the game's, with short sine clips of known lengths.</summary>
public abstract class SoundFacadeTest : EngineTest
{
    protected const string BEEP = "BEEP";
    protected const string LONG = "LONG";
    protected const string IMPORTANT = "IMPORTANT";
    protected const string HUM = "HUM";
    protected const string EMPTY = "EMPTY";
    protected const string MUSIC = "MUSIC";
    protected const string OTHER_MUSIC = "OTHER";

    /// <summary>
    /// Null until StartFacade runs, and replaced at each further start, so Db reads the mixer of
    /// the latest facade.
    /// </summary>
    protected SoundFacadeSoundData _data = null!;

    protected AudioMixer Mixer => _data._mixer!;

    protected static AudioClip Sine(string name, float seconds)
    {
        // The clip length follows from the sample count: 0.1 s gives 4800 samples at 48000 per
        // second.
        var samples = new float[(int)(seconds * 48000)];
        // A step of 0.0575 radians per sample is about 439 Hz (0.0575 × 48000 / 2π), with a peak
        // of 0.5.
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(i * 0.0575f);
        return AudioClip.Create(name, samples, 1, 48000)!;
    }

    protected static SoundFacadeSoundData MakeData()
    {
        var mixer = new AudioMixer("Test");
        AudioMixerGroup music = mixer.AddGroup("Music");
        // Both tracks hang under Music, and both effect groups under SFX, so a parent's volume
        // acts on its children while each child keeps a value of its own.
        AudioMixerGroup m1 = mixer.AddGroup("Music1", music);
        AudioMixerGroup m2 = mixer.AddGroup("Music2", music);
        AudioMixerGroup sfx = mixer.AddGroup("SFX");
        AudioMixerGroup gui = mixer.AddGroup("SFXGUI", sfx);
        AudioMixerGroup game = mixer.AddGroup("SFXGame", sfx);
        // Db looks volumes up by these exposed names; a channel left out here would fail the
        // assertion in Db.
        mixer.ExposeVolume(SoundFacade.MIXER_PARAM_VOL_MASTER, mixer._pMaster);
        mixer.ExposeVolume(SoundFacade.MIXER_PARAM_VOL_MUSIC_MASTER, music);
        mixer.ExposeVolume(SoundFacade.MIXER_PARAM_VOL_MUSIC1, m1);
        mixer.ExposeVolume(SoundFacade.MIXER_PARAM_VOL_MUSIC2, m2);
        mixer.ExposeVolume(SoundFacade.MIXER_PARAM_VOL_SFX_MASTER, sfx);
        mixer.ExposeVolume(SoundFacade.MIXER_PARAM_VOL_SFX_GUI, gui);
        mixer.ExposeVolume(SoundFacade.MIXER_PARAM_VOL_SFX_GAME, game);
        // BEEP and IMPORTANT share the one beep clip, so they differ in mixer group, volume and
        // priority but not in sound.
        AudioClip beep = Sine("beep", 0.1f), longClip = Sine("long", 0.5f), hum = Sine("hum", 0.25f);
        return new SoundFacadeSoundData
        {
            _mixer = mixer,
            _musicTrack1 = m1,
            _musicTrack2 = m2,
            _music = new[]
            {
                new SoundFacadeMusicInfo { musicGroupName = MUSIC, audioClips = new[] { Sine("tune", 2f) }, volume = 0.8f },
                new SoundFacadeMusicInfo { musicGroupName = OTHER_MUSIC, audioClips = new[] { Sine("other tune", 2f) }, pan = -0.5f },
            },
            _soundEffects = new[]
            {
                new SoundFacadeSoundEffectInfo { soundGroupName = BEEP, audioClips = new[] { beep }, mixer = game, volume = 0.7f },
                new SoundFacadeSoundEffectInfo { soundGroupName = LONG, audioClips = new[] { longClip }, mixer = game, space = 1f },
                new SoundFacadeSoundEffectInfo { soundGroupName = IMPORTANT, audioClips = new[] { beep }, mixer = gui, poolPriority = 5 },
                new SoundFacadeSoundEffectInfo { soundGroupName = HUM, audioClips = new[] { hum }, mixer = game },
                new SoundFacadeSoundEffectInfo { soundGroupName = EMPTY, mixer = game },
            },
        };
    }

    /// <summary>A started facade (one frame run, so its start-up job has run).</summary>
    protected SoundFacade StartFacade(Action<SoundFacade>? configure = null, string name = "Sound")
    {
        // The data must exist before the component is added, because the callback below passes it
        // on.
        _data = MakeData();
        SoundFacade facade = new SceneObject(name).AddComponent<SoundFacade>(f =>
        {
            f.SetSoundData(_data);
            // The caller's settings come after the sound data, so configure can change what
            // SetSoundData has set.
            configure?.Invoke(f);
        });
        Host.Step();
        Assert.True(facade._pInitialised);
        return facade;
    }

    protected float Db(string parameter)
    {
        // The parameter name is the failure message, so a volume that is not exposed is named in
        // the test output.
        Assert.True(Mixer.GetFloat(parameter, out float value), parameter);
        return value;
    }
}
