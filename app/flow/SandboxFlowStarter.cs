using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.App.Flow;

/// <summary>
/// Takes the flow where it was asked to start, once the home screen has finished coming in: on to the
/// sound board (so the history shows Home first) or the popup over it. Then it switches itself off.
/// </summary>
public sealed class SandboxFlowStarter : Component
{
    public SandboxScreenFlow.EStart _start = SandboxScreenFlow.EStart.HOME;

    protected override void OnUpdate()
    {
        if (_start == SandboxScreenFlow.EStart.HIDDEN)
        {
            _pEnabled = false;
            return;
        }
        SandboxHomeScreen? home = SandboxHomeScreen._pInstance;
        ScreenFlow? flow = home?._pScreenFlow;
        if (home == null || flow == null || flow._pIsTransitioning || !home._pIsShowing) return;
        _pEnabled = false;
        switch (_start)
        {
            case SandboxScreenFlow.EStart.SOUND_BOARD:
                home.OpenSoundBoard();
                break;
            case SandboxScreenFlow.EStart.POPUP:
                home.OpenPopup();
                break;
            case SandboxScreenFlow.EStart.LISTS:
                home.OpenLists();
                break;
        }
    }
}
