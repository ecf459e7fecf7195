using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Settings;

/// <summary>The whole zoo on a temporary data folder, driven through the pointer and the keys as a player would.</summary>
public abstract class SettingsTest : DataFolderTest
{
    protected SettingsTest(string folderPrefix)
        : base(folderPrefix)
    {
        ZooNewGame._OnZooRebuilt += OnRebuilt;
    }

    protected ZooWorld World { get; private set; } = null!;

    protected ScreenOverlaySettings Settings => ScreenOverlaySettings._pInstance!;

    /// <summary>Builds the zoo and plays until its HUD is up.</summary>
    /// <remarks>
    /// The tutorial counts as done unless the test saved a stage (its own tests play it), the consent question
    /// as answered unless the test stored an answer, and the hint that shows at every start is let fade first,
    /// so the HUD is the screen in front.
    /// </remarks>
    protected void StartZoo()
    {
        Host._pFrameTime = 1f / 60f;
        if (!PondraEngine.SaveData.SaveDataFacade.HasKey(FtueController.SAVE_KEY)) PondraEngine.SaveData.SaveDataFacade.SetInt(FtueController.SAVE_KEY, FtueController.STAGE_FINISHED);
        // Asked at the first start; a returning player has answered (a test that wants the question stores 0).
        if (!DevicePreferences._pInstance.HasKey(UserTrackingFacade.USER_CONSENT_STATE_KEY)) UserTrackingFacade.SetUserConsentDenied();
        ZooWorld? world = null;
        Host._pEngine.LoadScene("Zoo", () => world = ZooBootstrap.BuildZoo());
        World = world!;
        Assert.True(Host.StepUntil(() => World.Manager._pIsFinished && ScreenGame._pInstance!._pIsShowing && !AnyTransition(), 600), "the zoo started");
        Assert.True(Host.StepUntil(() => ScreenOverlayFtue._pInstance is not { _pIsShowing: true } && !AnyTransition(), 60 * 15), "the start hint faded");
    }

    protected override void Restart()
    {
        base.Restart();
        ZooNewGame._OnZooRebuilt += OnRebuilt;
        StartZoo();
    }

    protected static bool AnyTransition() => Facades<ScreenFacade>.Instance!._pIsAnyScreenTweening;

    /// <summary>Steps until no screen is on its way in or out.</summary>
    protected void Settle() => Assert.True(Host.StepUntil(() => !AnyTransition(), 120), "the screens settled");

    protected void Click(Graphic graphic)
    {
        Canvas.ForceUpdateCanvases();
        Rect r = graphic._pScreenRect;
        RawInput._pPointerPosition = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
        RawInput._pPointerDown = true;
        Host.Step();
        RawInput._pPointerDown = false;
        Host.Step();
    }

    protected void Click(Button button) => Click(button.GetComponent<Image>()!);

    protected void PressEscape()
    {
        RawInput.SetKey(Key.ESCAPE, true);
        Host.Step();
        RawInput.SetKey(Key.ESCAPE, false);
        Host.Step();
    }

    protected Button GearButton() => ScreenGame._pInstance!._pSceneObject.GetComponentsInChildren<Button>(true).Single(b => b._pName == ZooScreens.SETTINGS_BUTTON_NAME);

    protected void OpenSettingsWithGear()
    {
        Click(GearButton());
        Settle();
        Assert.True(Settings._pIsShowing, "the gear opened the settings");
    }

    private void OnRebuilt(ZooWorld world) => World = world;

    public override void Dispose()
    {
        RawInput._pPointerDown = false;
        base.Dispose();
    }
}
