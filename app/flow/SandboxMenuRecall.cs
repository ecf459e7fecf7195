using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.App.Flow;

/// <summary>
/// Brings the hidden menu back: with the main flow showing no screen, the facade has nobody to give
/// the back button to, so this takes the press and shows home again.
/// </summary>
public sealed class SandboxMenuRecall : Component
{
    private BackButtonHandler.DOnDeviceBackButtonPressed? _onBack;

    protected override void OnEnable()
    {
        _onBack ??= OnBack;
        BackButtonHandler._pOnDeviceBackButtonPressed += _onBack;
    }

    protected override void OnDisable()
    {
        if (_onBack != null) BackButtonHandler._pOnDeviceBackButtonPressed -= _onBack;
    }

    private void OnBack(ref bool isHandled)
    {
        ScreenFacade? facade = Facades<ScreenFacade>.Instance;
        ScreenFlow? main = facade?._pMainScreenFlow;
        SandboxHomeScreen? home = SandboxHomeScreen._pInstance;
        if (isHandled || main == null || home == null || main._pIsTransitioning || main._pCurrentScreen != null) return;
        // A popup still up is the current screen and has had the press already.
        if (facade!._pCurrentScreen != null) return;
        main.ShowScreen(home);
        isHandled = true;
    }
}
