/*
 * Checks mixer groups by ear: a source playing a constant level is routed through a group, one
 * frame is run, and the captured sample divided by the clip's level is the gain the groups
 * applied. Volumes are set in decibels through exposed names, so a name has to be tied to a group
 * with ExposeVolume before SetFloat or GetFloat accepts it.
 */
using Tilezoo.Platform;

namespace Tilezoo.Platform.Tests.Audio;

public sealed class AudioMixerTests : AudioTest
{
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-6.0206f, 0.25f)]
    [InlineData(-20f, 0.05f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)] // clamped to −80: silence
    [InlineData(6.0206f, 1f)]
    public void Exposed_decibels_scale_the_groups_sources(float db, float expectedLevel)
    {
        var mixer = new AudioMixer();
        AudioMixerGroup sfx = mixer.AddGroup("SFX");
        Assert.True(mixer.ExposeVolume("SFXMaster", sfx));
        Assert.True(mixer.SetFloat("SFXMaster", db));
        Source(Level(0.5f, 1f), s => s._pOutputAudioMixerGroup = sfx).Play();
        Host.Step();
        // Decibels become a factor of 10^(db/20): −20 gives 0.1, so the 0.5 clip is heard at 0.05,
        // and +6.0206 doubles it to 1.
        Assert.Equal(expectedLevel, _capture.Left(100), 4);
        Assert.True(mixer.GetFloat("SFXMaster", out float stored));
        // What reads back is the clamped decibel value, not the gain: −200 comes back as MIN_DB.
        Assert.Equal(Math.Clamp(db, AudioMixer.MIN_DB, AudioMixer.MAX_DB), stored);
    }

    [Fact]
    public void Parent_groups_attenuate_their_children_and_unknown_parameters_are_refused()
    {
        var mixer = new AudioMixer();
        AudioMixerGroup sfx = mixer.AddGroup("SFX");
        AudioMixerGroup gui = mixer.AddGroup("SFX GUI", sfx);
        mixer.ExposeVolume("MasterVolume", mixer._pMaster);
        mixer.ExposeVolume("SFXMaster", sfx);
        mixer.SetFloat("MasterVolume", -6.0206f);
        mixer.SetFloat("SFXMaster", -6.0206f);
        // Gains multiply up the chain: master 0.5 times SFX 0.5, with the GUI group itself left at
        // unity, makes 0.25. The 0.8 clip below therefore comes out at 0.2.
        Assert.Equal(0.25f, gui._pEffectiveGain, 4);
        Assert.Same(sfx, gui._pParent);
        Assert.Same(gui, mixer.FindGroup("SFX GUI"));

        Source(Level(0.8f, 1f), s => s._pOutputAudioMixerGroup = gui).Play();
        Host.Step();
        Assert.Equal(0.2f, _capture.Left(100), 4);

        Assert.False(mixer.SetFloat("NoSuchVolume", 0f));
        Assert.False(mixer.SetFloat("NoSuchVolume", 0f));
        Assert.False(mixer.GetFloat("NoSuchVolume", out float value));
        Assert.Equal(0f, value);
        // NaN is refused and leaves the earlier −6.0206 in place.
        Assert.False(mixer.SetFloat("MasterVolume", float.NaN));
        Assert.True(mixer.GetFloat("MasterVolume", out float master));
        Assert.Equal(-6.0206f, master);
        // Three refused calls used this name, yet one log entry is allowed, so a call repeated per
        // frame cannot flood the log.
        Assert.Single(LogCapture._pEntries, e => e.Message.Contains("no exposed parameter 'NoSuchVolume'"));
    }
}
