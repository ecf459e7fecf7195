using PondraEngine;
using Tilezoo.App.Flow;
using Tilezoo.Platform;

namespace Tilezoo.Desktop.Tests.Flow;

public sealed class ScreenFlowModuleTests : FlowTest
{
    [Fact]
    public void Starts_through_the_startup_queue_and_shows_home_under_its_status_bar()
    {
        Start();

        InitialisationFacade init = InitialisationFacade._pInstance!;
        Assert.True(init._pHasFinished);
        Assert.Contains(init._pObjects, j => j is SoundFacade);
        Assert.Contains(init._pObjects, j => j is ScreenLoader);
        Assert.True(SoundFacade._pInstance!._pInitialised);
        Assert.Equal(4, Facade._pScreens.Count);
        Assert.Same(Home, Facade._pCurrentScreen);
        Assert.True(Bar._pIsShowing);
        Assert.Equal("Home", Facade._pCurrentLocation);
        Assert.Equal("Home", Bar._pFlowText);
        Assert.True(Main._pBlockInputDuringTransitions);
        Assert.Equal(0, LogCapture.Count(LogLevel.ERROR));
    }
}
