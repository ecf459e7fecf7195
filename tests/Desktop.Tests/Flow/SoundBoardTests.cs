/*
 * Checks the sandbox sound board by what reaches the audio output as well as by its labels and
 * flags. StartOnBoard opens the board and puts a PeakCapture in place of the engine's output;
 * loudness is then read from that capture. TapAndListen waits for silence before it measures, so a
 * sound that loops has to be stopped before the next measurement. The mute test also restarts on
 * the same folder to see what was saved.
 */
using PondraEngine;
using Tilezoo.App.Flow;
using Tilezoo.Platform;
using static PondraEngine.SoundFacade;

namespace Tilezoo.Desktop.Tests.Flow;

public sealed class SoundBoardTests : FlowTest
{
    // A heard sound peaks well above this; a muted channel leaves nothing at all.
    private const float AUDIBLE = 0.01f;

    /// <summary>
    /// Set by StartOnBoard, so nothing may listen before that call. A restart needs the call again,
    /// since the output is attached to the current host's engine.
    /// </summary>
    private PeakCapture _out = null!;

    private void StartOnBoard()
    {
        Start(SandboxScreenFlow.EStart.SOUND_BOARD);
        Assert.Same(Board, Facade._pCurrentScreen);
        _out = new PeakCapture();
        AudioSystem.Of(Host._pEngine).SetOutput(_out);
    }

    /// <summary>Steps until the mix is silent, then taps and returns the loudest sample of the next half second.</summary>
    private float TapAndListen(Button button)
    {
        // Waiting for silence keeps the tail of an earlier sound out of the result. The peak is
        // cleared before the tap, so the two steps inside Tap are measured too.
        Assert.True(Host.StepUntil(() => _out._lastFramePeak == 0f, 200), "the board never fell silent");
        _out._peak = 0f;
        Tap(button);
        Host.StepSeconds(0.5f);
        return _out._peak;
    }

    /// <summary>
    /// Ids and buttons are matched by position. An id the board lacks gives index -1 and the lookup
    /// throws.
    /// </summary>
    private Button Effect(string id) => Board._effectButtons[Array.IndexOf(Board._effectIds, id)];

    private Button Toggle(eVolumeChannels channel) => Board._muteButtons[Array.IndexOf(Board._channels, channel)];

    private static string LabelOf(Button b) => SandboxUi.LabelOf(b)._pText;

    [Fact]
    public void Every_effect_id_has_a_button_that_plays_its_group_through_the_mixer()
    {
        StartOnBoard();
        Assert.Equal(ZooSoundBank.SOUND_EFFECT_IDS, Board._effectIds);
        SoundFacade sound = SoundFacade._pInstance!;

        foreach (string id in Board._effectIds)
        {
            float peak = TapAndListen(Effect(id));

            SoundFacadeSoundEffectInfo group = sound.GetSoundEffectGroup(id)!;
            AudioSource? source = Board._pLastSource;
            Assert.True(source != null, id + " started nothing");
            // A group may hold several clips, so whichever one was played only has to belong to
            // it.
            Assert.Contains(source!._pClip, group.audioClips!);
            Assert.Same(group.mixer, source._pOutputAudioMixerGroup);
            Assert.True(peak > AUDIBLE, id + " was not heard: peak " + peak);
            // The hoover loops until tapped again; left running, it would keep the next effect
            // from ever finding silence.
            if (id == ZooSoundBank.HOOVER_RUNNING) Tap(Effect(id));
        }
        Assert.Equal(0, LogCapture.Count(LogLevel.ERROR));
    }

    [Fact]
    public void The_loop_and_the_music_buttons_toggle_and_say_so()
    {
        StartOnBoard();
        Button loop = Effect(ZooSoundBank.HOOVER_RUNNING);
        Assert.Contains("loop: tap to start", LabelOf(loop));

        Tap(loop);
        Host.StepSeconds(3f);
        // Still going after more than its length: it loops.
        Assert.True(SandboxSoundBoard.IsLoopPlaying(ZooSoundBank.HOOVER_RUNNING));
        Assert.Contains("looping: tap to stop", LabelOf(loop));
        Tap(loop);
        Assert.False(SandboxSoundBoard.IsLoopPlaying(ZooSoundBank.HOOVER_RUNNING));
        Assert.Contains("loop: tap to start", LabelOf(loop));
        Assert.True(Host.StepUntil(() => _out._lastFramePeak == 0f, 30));

        Button music = Board._musicButton!;
        Assert.Equal("<b>Play music</b>", LabelOf(music));
        // Clears what the hoover left in the peak, so that only the music can pass the check
        // below.
        _out._peak = 0f;
        Tap(music);
        Host.StepSeconds(1f);
        // Music has two sources and either may be the one playing.
        Assert.True(SoundFacade._pInstance!._pMusicSource1!._pIsPlaying || SoundFacade._pInstance._pMusicSource2!._pIsPlaying);
        Assert.True(_out._peak > AUDIBLE);
        Assert.Equal("<b>Stop music</b>", LabelOf(music));

        Tap(music);
        Assert.Equal("<b>Play music</b>", LabelOf(music));
        // Asked for again while it is still fading out, it comes back rather than fading away.
        Tap(music);
        // One second is enough for the fade-out to reach silence at the end of this test, so after
        // 1.5 seconds a fade that had not been cancelled would be over. The latest frame is
        // checked because the peak would still remember the earlier music.
        Host.StepSeconds(1.5f);
        Assert.Equal("<b>Stop music</b>", LabelOf(music));
        Assert.True(_out._lastFramePeak > AUDIBLE);

        Tap(music);
        Host.StepSeconds(1f);
        Assert.Equal("<b>Play music</b>", LabelOf(music));
        Assert.Equal(0f, _out._lastFramePeak);
    }

    [Fact]
    public void A_mute_toggle_silences_its_channel_is_on_disk_at_once_and_survives_a_restart()
    {
        StartOnBoard();
        Button gameToggle = Toggle(eVolumeChannels.SFX_GAME);
        Assert.Equal("<b>On</b>", LabelOf(gameToggle));

        Tap(gameToggle);

        Assert.True(IsChannelMutedByUser(eVolumeChannels.SFX_GAME));
        Assert.Equal("<b>Muted</b>", LabelOf(gameToggle));
        // Exactly zero, not just below AUDIBLE: a muted channel must add nothing to the mix.
        Assert.Equal(0f, TapAndListen(Effect(ZooSoundBank.PICK_UP)));
        // Interface effects go through their own group and are still heard.
        Assert.True(TapAndListen(Effect(ZooSoundBank.COIN)) > AUDIBLE);
        // Saved with the tap: another process reading the folder now already sees it.
        using (var other = new DevicePreferences(Folder))
        {
            // The running game still has the folder open, so this second instance is read-only and
            // shows what is stored there, not what the game holds in memory.
            Assert.True(other._pIsReadOnly);
            Assert.Equal(1, other.GetInt("sfm_4"));
        }

        Restart();
        // The restart builds a new board, so the toggles are looked up again below instead of
        // reusing gameToggle.
        StartOnBoard();

        Assert.True(IsChannelMutedByUser(eVolumeChannels.SFX_GAME));
        Assert.Equal("<b>Muted</b>", LabelOf(Toggle(eVolumeChannels.SFX_GAME)));
        foreach (eVolumeChannels other in SandboxSoundBoard.CHANNELS)
        {
            if (other != eVolumeChannels.SFX_GAME) Assert.Equal("<b>On</b>", LabelOf(Toggle(other)));
        }
        Assert.Equal(0f, TapAndListen(Effect(ZooSoundBank.PICK_UP)));

        // Unmuting has to be saved as well: sound returns at once, and the second restart must not
        // bring the mute back.
        Tap(Toggle(eVolumeChannels.SFX_GAME));
        Assert.True(TapAndListen(Effect(ZooSoundBank.PICK_UP)) > AUDIBLE);
        Restart();
        StartOnBoard();
        Assert.False(IsChannelMutedByUser(eVolumeChannels.SFX_GAME));
    }
}
