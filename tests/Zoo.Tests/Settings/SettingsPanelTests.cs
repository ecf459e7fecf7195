using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Settings;

/// <summary>The settings panel: its switches, kept across restarts, and Escape as the back button everywhere.</summary>
public sealed class SettingsPanelTests : SettingsTest
{
    public SettingsPanelTests() : base("tilezoo-settings-")
    {
    }

    [Fact]
    public void The_switches_mute_music_sound_and_vibration_and_are_kept_across_a_restart()
    {
        StartZoo();
        OpenSettingsWithGear();
        Assert.Equal("<b>ON</b>", Settings._music._stateText!._pText);

        Click(Settings._music._button!);
        Click(Settings._sound._button!);
        Click(Settings._vibrate._button!);

        Assert.True(SoundFacade.IsChannelMutedByUser(SoundFacade.eVolumeChannels.MUSIC_MASTER));
        Assert.True(SoundFacade.IsChannelMutedByUser(SoundFacade.eVolumeChannels.SFX_MASTER));
        Assert.False(SoundFacade.IsChannelMutedByUser(SoundFacade.eVolumeChannels.SFX_GAME));
        Assert.False(HapticManager.IsActive);
        Assert.Equal("<b>OFF</b>", Settings._music._stateText!._pText);
        // Written and committed at the click: a crash right after keeps them.
        DevicePreferences prefs = DevicePreferences._pInstance;
        Assert.Equal(1, prefs.GetInt("sfm_1", -1));
        Assert.Equal(1, prefs.GetInt("sfm_2", -1));
        Assert.Equal(0, prefs.GetInt("vibrate", -1));

        // Muted music stays muted in the mixer; a second click brings sound effects back.
        Click(Settings._sound._button!);
        Assert.False(SoundFacade.IsChannelMutedByUser(SoundFacade.eVolumeChannels.SFX_MASTER));

        Restart();
        Assert.True(SoundFacade.IsChannelMutedByUser(SoundFacade.eVolumeChannels.MUSIC_MASTER));
        Assert.False(SoundFacade.IsChannelMutedByUser(SoundFacade.eVolumeChannels.SFX_MASTER));
        Assert.False(HapticManager.IsActive);
        OpenSettingsWithGear();
        Assert.Equal("<b>OFF</b>", Settings._music._stateText!._pText);
        Assert.Equal("<b>ON</b>", Settings._sound._stateText!._pText);
        Assert.Equal("<b>OFF</b>", Settings._vibrate._stateText!._pText);
    }

    [Fact]
    public void Escape_opens_the_settings_when_nothing_is_in_front_and_closes_what_is()
    {
        StartZoo();
        PressEscape();
        Settle();
        Assert.True(Settings._pIsShowing, "Escape opened the settings");

        // In the question, Escape steps back to the panel; there, it closes it.
        Click(Settings._newGameBtn!);
        Assert.Equal(ScreenOverlaySettings.EState.CONFIRM, Settings._pState);
        PressEscape();
        Assert.Equal(ScreenOverlaySettings.EState.SETTINGS, Settings._pState);
        Assert.True(Settings._pIsOpen);
        PressEscape();
        Settle();
        Assert.False(Settings._pIsOpen);
        Assert.True(ScreenGame._pInstance!._pIsShowing);

        // The pen upgrade overlay in front: Escape closes it, puts the camera back, and opens nothing else.
        Pen pen = World.Pens[0];
        ScreenOverlayPenUpgrade._pInstance!.SetupAndShow(pen);
        GameManager.SwitchCamera(GameManager.ECamera.PEN, pen);
        Settle();
        Assert.True(ScreenOverlayPenUpgrade._pInstance._pIsShowing);
        PressEscape();
        Settle();
        Assert.False(ScreenOverlayPenUpgrade._pInstance._pIsShowing);
        Assert.False(Settings._pIsOpen);
        Assert.Equal(1, World.Cameras.Follow._pPriority);
        Assert.Equal(0, World.Cameras.Pen._pPriority);
    }

    [Fact]
    public void Double_clicks_and_presses_during_a_transition_act_once()
    {
        StartZoo();
        // Two presses on the gear in quick succession (the second while the panel fades in): one panel.
        Click(GearButton());
        Assert.True(Settings._pIsOpen);
        Click(GearButton());
        // Escape while it fades in changes nothing.
        RawInput.SetKey(Key.ESCAPE, true);
        Host.Step();
        RawInput.SetKey(Key.ESCAPE, false);
        Assert.True(Settings._pIsOpen);
        Settle();
        Assert.Equal(ZooScreens.SETTINGS_NAME, Facades<ScreenFacade>.Instance!._pCurrentScreen!._pScreenName);

        // The close pressed twice, the second time while it fades out: closed once, nothing else opens.
        Click(Settings._closeBtn!);
        Click(Settings._closeBtn!);
        Settle();
        Assert.False(Settings._pIsOpen);
        Assert.Same(ScreenGame._pInstance, Facades<ScreenFacade>.Instance!._pCurrentScreen);

        // A switch pressed on its way out does nothing.
        OpenSettingsWithGear();
        Click(Settings._closeBtn!);
        Settings.OnBtnMusic();
        Settle();
        Assert.False(SoundFacade.IsChannelMutedByUser(SoundFacade.eVolumeChannels.MUSIC_MASTER));
    }
}
