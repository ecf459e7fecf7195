/*
 * Checks what ZooScreens.Build hands back in two settings: called inside a scene load with no
 * facade prepared, and called in a scene that already holds a facade, a canvas and an event
 * system. Both tests compare the returned Built with the live singletons or scene objects.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Screens;

/// <summary>The UI built the way the game builds it: inside a scene load, where new components start only once the load ends.</summary>
public sealed class ZooScreensBuildTests : EngineTest
{
    [Fact]
    public void BuiltWhileASceneLoads_TheScreensRegisterOnceTheFacadeIsUp_AndTheHudShowsWithItsLayers()
    {
        ZooScreens.Built? ui = null;
        Host._pEngine.LoadScene("Zoo", () =>
        {
            new SceneObject("MainCamera") { _pTag = "MainCamera" }.AddComponent<Camera>();
            ui = ZooScreens.Build(null, new ZooScreenSprites(new Sprite("coin"), new Sprite("hand")));
        });
        // Gives the components made during the load a frame to start in before their registration
        // is checked.
        Host.Step();

        Assert.NotNull(ui);
        Assert.Same(ui!.Game, ScreenGame._pInstance);
        Assert.Same(ui.PenUpgrade, ScreenOverlayPenUpgrade._pInstance);
        Assert.Equal(3, ui.Game._pLayers.Count);
        Assert.NotNull(ui.Facade._pMainUICamera);

        // Only the game screen is named here, yet player control, effects and hire popups must
        // come up with it.
        ui.Facade.ShowScreen(ScreenGame._pInstance);
        Host.Step();
        Assert.True(ui.Game._pIsShowing && ui.PlayerControl._pIsShowing && ui.Effects._pIsShowing && ui.HirePopups._pIsShowing);
        Assert.Equal(ZooScreens.GAME_SCREEN_NAME, ui.Facade._pCurrentLocation);
        Assert.Equal(0, LogCapture.Count(LogLevel.ERROR));
    }

    [Fact]
    public void AScreenFacadeTheSceneHasAlready_IsUsed_AndItsMainCanvasTakesTheScreens()
    {
        var canvas = new SceneObject("SceneCanvas").AddComponent<Canvas>();
        var facade = new SceneObject("Screens").AddComponent<ScreenFacade>(f => f._uiMainCanvas = canvas);
        var events = new SceneObject("Events").AddComponent<EventSystem>();

        ZooScreens.Built ui = ZooScreens.Build(null, new ZooScreenSprites(new Sprite("coin"), new Sprite("hand")));

        Assert.Same(facade, ui.Facade);
        Assert.Same(canvas, ui.Canvas);
        Assert.Same(events, ui.EventSystem);
        Assert.Same(canvas._pTransform, ui.Game._pTransform._pParent);
        Assert.Same(ui.Game, facade.GetScreenInstance<ScreenGame>());
        // Counts facades across the engine, so a spare one made beside the scene's own fails the
        // test even though the references above match.
        var facades = new List<ScreenFacade>();
        Host._pEngine.FindObjectsOfType(facades, true);
        Assert.Single(facades);
    }
}
