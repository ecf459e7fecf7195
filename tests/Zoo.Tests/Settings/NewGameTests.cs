using PondraEngine;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Settings;

/// <summary>"New game": asked first, then the zoo's progress is gone, the settings stay, and the zoo starts over in the same run.</summary>
public sealed class NewGameTests : SettingsTest
{
    public NewGameTests() : base("tilezoo-newgame-")
    {
    }

    /// <summary>Some progress of every kind, saved: coins, a bought tile, a hired cleaner, a moved keeper, a tutorial stage.</summary>
    private (Tile Tile, Cleaner Cleaner) MakeProgress()
    {
        Tile tile = World.Tiles.First(t => !t._pIsUnlocked && t._pSceneObject._pActiveInHierarchy);
        tile.Unlock(false);
        Cleaner cleaner = World.Cleaners[0];
        cleaner.OnHire();
        GameManager._coins = 4321f;
        World.Keeper._pTransform._pPosition += new System.Numerics.Vector3(2f, 0f, 3f);
        SaveDataFacade.SetInt("fc_stage", 3);
        Host.Step(5);
        SaveDataFacade.Save();
        Assert.Equal(4321, SaveDataFacade.GetInt(GlobalDefines.SK_COINS, 0));
        return (tile, cleaner);
    }

    [Fact]
    public void Yes_clears_the_zoo_keeps_the_settings_and_starts_over_once_however_often_it_is_pressed()
    {
        StartZoo();
        (Tile tile, Cleaner cleaner) = MakeProgress();
        string tileKey = tile._pSaveKey;
        ZooWorld old = World;
        OpenSettingsWithGear();
        Click(Settings._music._button!);

        Click(Settings._newGameBtn!);
        Assert.Equal(ScreenOverlaySettings.EState.CONFIRM, Settings._pState);
        Assert.True(Settings._confirmPanel!._pActiveSelf);
        Assert.False(Settings._settingsPanel!._pActiveSelf);
        Assert.Equal("Start a new zoo? Your coins, land, animals and cleaners will be lost.", Settings._confirmText!._pText);

        // Pressed twice in one frame, then again the next: one new game.
        Settings.OnBtnYes();
        Settings.OnBtnYes();
        Host.Step();
        Assert.NotSame(old, World);
        Assert.True(Host.StepUntil(() => World.Manager._pIsFinished && ScreenGame._pInstance!._pIsShowing && !AnyTransition(), 600), "the new zoo started");
        Assert.Equal(1, LogCapture._pEntries.Count(e => e.Message.Contains("[ZooNewGame] A new zoo is built", StringComparison.Ordinal)));

        // The new zoo is the zoo at its first start.
        Assert.Equal(World.Layout._pStartCoins, GameManager._pCoins);
        Assert.False(SaveDataFacade.HasKey("fc_stage"));
        Assert.False(SaveDataFacade.HasKey(tileKey + "_iul"));
        Assert.All(World.Cleaners, c => Assert.False(c._pIsUnlocked));
        Tile again = World.Tiles.Single(t => t._pSaveKey == tileKey);
        Assert.False(again._pIsUnlocked);
        Assert.True(old.Manager._pIsDestroyed && tile._pIsDestroyed && cleaner._pIsDestroyed);
        // The registry and the singletons are the new zoo's, once each.
        Assert.Same(World.Keeper, GameManager._pPlayer);
        Assert.Equal(World.Tiles.Length, GameManager._pTiles!.Length);
        Assert.All(GameManager._pTiles, t => Assert.False(t._pIsDestroyed));
        Assert.Same(World.Screens.Facade, Facades<ScreenFacade>.Instance);
        Assert.Same(World.Services.Sound, SoundFacade._pInstance);
        Assert.Same(World.Pools, ObjectPool._pInstance);
        Assert.Single(All<ScreenFacade>());
        Assert.Single(All<SoundFacade>());
        Assert.Single(All<BackButtonHandler>());
        Assert.Single(All<GameManager>());
        // The settings stay, and the new zoo works: Escape opens its settings.
        Assert.True(SoundFacade.IsChannelMutedByUser(SoundFacade.eVolumeChannels.MUSIC_MASTER));
        PressEscape();
        Settle();
        Assert.True(Settings._pIsShowing);
        Assert.Equal("<b>OFF</b>", Settings._music._stateText!._pText);

        // Nothing of the old zoo comes back at the next start.
        Restart();
        Assert.Equal(World.Layout._pStartCoins, GameManager._pCoins);
        Assert.False(World.Tiles.Single(t => t._pSaveKey == tileKey)._pIsUnlocked);
        Assert.All(World.Cleaners, c => Assert.False(c._pIsUnlocked));
        Assert.True(SoundFacade.IsChannelMutedByUser(SoundFacade.eVolumeChannels.MUSIC_MASTER));
    }

    private List<T> All<T>() where T : class
    {
        var list = new List<T>();
        Host._pEngine.FindObjectsOfType(list, true);
        return list;
    }

    [Fact]
    public void No_goes_back_to_the_panel_and_keeps_the_zoo()
    {
        StartZoo();
        MakeProgress();
        ZooWorld old = World;
        OpenSettingsWithGear();
        Click(Settings._newGameBtn!);
        Click(Settings._noBtn!);
        Assert.Equal(ScreenOverlaySettings.EState.SETTINGS, Settings._pState);
        Assert.True(Settings._settingsPanel!._pActiveSelf);
        // "Yes" is hidden now; called anyway, it does nothing outside the question.
        Settings.OnBtnYes();
        Host.Step(3);
        Assert.Same(old, World);
        Assert.False(ZooNewGame._pIsPending);
        Assert.Equal(4321, GameManager._pCoins);
        Assert.Equal(3, SaveDataFacade.GetInt("fc_stage", 0));
    }
}
