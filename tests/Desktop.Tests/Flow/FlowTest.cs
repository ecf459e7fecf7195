using System.Numerics;
using PondraEngine;
using Tilezoo.App.Flow;
using Tilezoo.Platform;

namespace Tilezoo.Desktop.Tests.Flow;

/// <summary>
/// The sandbox's screen flow built into a scene on a headless host, with the preferences in a
/// temporary data folder. Taps go through the event system at a button's place on screen, as the
/// mouse would; <see cref="Restart"/> quits the way the desktop host does and starts a new run on the same folder.
/// </summary>
public abstract class FlowTest : DataFolderTest
{
    protected FlowTest()
        : base("tilezoo-flow-")
    {
    }

    protected static ScreenFacade Facade => Facades<ScreenFacade>.Instance!;

    protected static ScreenFlow Main => Facade._pMainScreenFlow!;

    protected static SandboxHomeScreen Home => SandboxHomeScreen._pInstance!;

    protected static SandboxSoundBoardScreen Board => SandboxSoundBoardScreen._pInstance!;

    protected static SandboxPopupOverlay Popup => SandboxPopupOverlay._pInstance!;

    protected static SandboxStatusBar Bar => SandboxStatusBar._pInstance!;

    /// <summary>Builds the module as the sandbox scene would and steps until the flow has reached where it was asked to start.</summary>
    protected void Start(SandboxScreenFlow.EStart start = SandboxScreenFlow.EStart.HOME, Action? alsoInScene = null)
    {
        Host._pEngine.LoadScene("Sandbox", () =>
        {
            alsoInScene?.Invoke();
            SandboxScreenFlow.Build(null, start);
        });
        SandboxFlowStarter starter = Host._pEngine.FindObjectOfType<SandboxFlowStarter>()!;
        Assert.True(Host.StepUntil(() => !starter._pEnabled && !Facade._pIsAnyScreenTweening, 120), "the flow never got to its start");
    }

    protected void Settle() => Assert.True(Host.StepUntil(() => !Facade._pIsAnyScreenTweening, 120), "a transition never ended");

    /// <summary>Presses the mouse on the middle of the button for a frame and lifts it the next.</summary>
    protected void Tap(Button button)
    {
        Rect rect = button._pSceneObject.GetComponent<Image>()!._pScreenRect;
        TapAt(rect._pCenter);
    }

    protected void TapAt(Vector2 at)
    {
        RawInput._pPointerPosition = at;
        RawInput._pPointerDown = true;
        Host.Step();
        RawInput._pPointerDown = false;
        Host.Step();
    }

    protected void PressEscape()
    {
        RawInput.SetKey(Key.ESCAPE, true);
        Host.Step();
        RawInput.SetKey(Key.ESCAPE, false);
        Host.Step();
    }
}
