/*
 * Checks how the screen loader spreads its work over frames and what it shows when done. Templates
 * are built inactive and outside the canvas, put into a loader component as entries, and the
 * engine is stepped until the loader finishes. The number of registered screens after each frame
 * is the main evidence, because it shows which frame loaded something and which did not.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Screens;

public sealed class ScreenLoaderTests : ScreenTest
{
    /// <summary>
    /// The object is switched off before the screen is added, so the template itself stays hidden
    /// and only its clones are registered.
    /// </summary>
    private static T Template<T>(string name) where T : TestScreen<T>, new()
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.AddComponent<Canvas>();
        return obj.AddComponent<T>();
    }

    private ScreenLoader Loader(params ScreenLoaderInfo?[] entries)
    {
        return new SceneObject("ScreenLoader").AddComponent<ScreenLoader>(l => l.screensToLoad = entries.ToList());
    }

    /// <summary>Steps until the loader has started, then one frame at a time, noting how many screens are registered after each.</summary>
    private List<int> RunToFinish(ScreenLoader loader)
    {
        // The first count is taken in the frame in which the loader leaves its waiting state. The
        // limit of 20 counts makes a loader that does not finish fail on the comparison and not
        // hang the run.
        Assert.True(Host.StepUntil(() => loader._pInitialisationState != InitialisationState.WAITING_TO_START, 10));
        var registered = new List<int> { Facade._pScreens.Count };
        while (!loader._pIsFinished && registered.Count < 20)
        {
            Host.Step();
            registered.Add(Facade._pScreens.Count);
        }
        return registered;
    }

    [Fact]
    public void LoadsOneTemplatePerFrame_FinishesTheFrameAfter_AndShowsTheFirstMarked()
    {
        // Hud is loaded by its Resources name, the other two from a template given directly, so
        // both kinds of entry are covered.
        Resources.Register("Hud", Template<ScreenA>("Hud")._pSceneObject);
        ScreenB shop = Template<ScreenB>("Shop");
        ScreenC tutorial = Template<ScreenC>("Tutorial");
        ScreenLoader loader = Loader(
            new ScreenLoaderInfo("Hud"),
            new ScreenLoaderInfo(shop, immediatelyShowOnLoad: true),
            new ScreenLoaderInfo(tutorial, immediatelyShowOnLoad: true));

        List<int> registered = RunToFinish(loader);

        // Three frames of loading after the job started, the fourth finishes.
        Assert.Equal(new[] { 0, 1, 2, 3, 3 }, registered);
        Assert.True(InitialisationFacade._pInstance!._pHasFinished);
        Assert.Equal(new[] { "Hud", "Shop", "Tutorial" }, Names(Facade._pScreens));
        ScreenBase loadedShop = Facade.FindScreen("Shop")!;
        Assert.NotSame(shop, loadedShop);
        // Shop and Tutorial are both marked; the earlier entry wins and the later one stays
        // hidden.
        Assert.Same(loadedShop, Facade._pCurrentScreen);
        Assert.False(Facade.FindScreen("Tutorial")!._pIsVisible);
        Assert.False(Facade.FindScreen("Hud")!._pIsVisible);
        // The batch is one registration: each screen heard of it once, at its end.
        Assert.All(Facade._pScreens, s => Assert.Equal(1, ((IRecordingScreen)s)._pNewScreensRegistered));
    }

    [Fact]
    public void AnEntryWithoutATemplate_IsSkippedButUsesItsFrame_AndNothingMarkedShowsNothing()
    {
        ScreenLoader loader = Loader(
            new ScreenLoaderInfo(Template<ScreenA>("Hud")),
            null,
            new ScreenLoaderInfo("NotRegistered", immediatelyShowOnLoad: true));

        List<int> registered = RunToFinish(loader);

        // Hud raises the count to 1. The null entry and the unknown name each use a frame without
        // raising it, and the last frame finishes.
        Assert.Equal(new[] { 0, 1, 1, 1, 1 }, registered);
        Assert.Null(Facade._pCurrentScreen);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[ScreenLoader] Entry 1 has no screen template; skipped"));
        // Skipped entries must not leave the registration batch open.
        Assert.False(Facade._pIsRegisteringScreens);
    }
}
