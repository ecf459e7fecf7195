using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>A screen class with a static instance: the screen of this class registered last, e.g. <c>ScreenGame._pInstance</c>.</summary>
public abstract class ScreenBase<ScreenSingletonT> : ScreenBase where ScreenSingletonT : ScreenBase<ScreenSingletonT>
{
    private static ScreenSingletonT? _instance;

    static ScreenBase()
    {
        StaticServices.Register(ResetStatics);
    }

    /// <summary>The registered screen of this class; none before registration or once it is destroyed.</summary>
    public static ScreenSingletonT? _pInstance
    {
        get => _instance != null && _instance._pIsDestroyed ? null : _instance;
        set => _instance = value;
    }

    public override void OnRegisterScreen()
    {
        base.OnRegisterScreen();
        _pInstance = (ScreenSingletonT)this;
    }

    private static void ResetStatics() => _instance = null;
}
