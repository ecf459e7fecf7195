using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>Placed in the main scene only: tells code in other scenes whether the application started from there.</summary>
public sealed class RunFromMain : Component
{
    public const string LOG_TAG = "[RunFromMain] ";

    private static bool _didRunFromMain;

    static RunFromMain()
    {
        StaticServices.Register(() => _didRunFromMain = false);
    }

    public static bool _pDidRunFromMain
    {
        get
        {
            if (!_didRunFromMain) Log.Warning(LOG_TAG + "Did not run from Main");
            return _didRunFromMain;
        }
    }

    protected override void OnCreate() => _didRunFromMain = true;
}
