using System.Text;
using Tilezoo.Platform;
using EngineLog = Tilezoo.Platform.Log;

namespace PondraEngine;

/// <summary>
/// Blocks UI input for as long as any party asks: the highest-priority request decides, and the switch
/// disables the current UI event system (remembering it) or re-enables the one it disabled.
/// </summary>
public static class UIInputBlocker
{
    public const string LOG_TAG = "[UIInputBlocker] ";

    private static BooleanStateRequests _blockRequests = MakeRequests();
    private static EventSystem? _blockedEventSystem;

    static UIInputBlocker()
    {
        StaticServices.Register(ResetStatics);
    }

    /// <summary>
    /// Logs every request and switch (six lines a screen change when transitions block input); off by
    /// default. Warnings and errors are logged either way.
    /// </summary>
    public static bool _pIsDebugLogging { get; set; }

    /// <summary>An event system disabled by this class is recorded.</summary>
    public static bool _pIsInputBlocked => _blockedEventSystem != null;

    public static int _pRequestCount => _blockRequests._pRequestCount;

    public static void RequestInputBlocked(bool wantBlocked, object? requester, int priority)
    {
        if (_pIsDebugLogging) EngineLog.Info(LOG_TAG + "RequestInputBlocked: " + (wantBlocked ? "True" : "False") + " from: " + (requester?.ToString() ?? "null") + ", priority: " + priority);
        _blockRequests.RequestState(wantBlocked, requester, priority, true);
    }

    /// <summary>The switch itself; normally only the request list calls it.</summary>
    public static void SetInputBlocked(bool wantBlocked)
    {
        if (_pIsDebugLogging) EngineLog.Info(LOG_TAG + "SetInputBlocked: " + (wantBlocked ? "True" : "False"));
        if (wantBlocked)
        {
            if (_blockedEventSystem != null)
            {
                // Recording another would lose the one already disabled, which then stays off for good.
                EngineLog.Warning(LOG_TAG + "SetInputBlocked: Already blocking " + PathOf(_blockedEventSystem));
                return;
            }
            EventSystem? current = EventSystem._pCurrent;
            if (current == null || current._pIsDestroyed)
            {
                EngineLog.Error(LOG_TAG + "SetInputBlocked: No current event system to block");
                return;
            }
            if (_pIsDebugLogging) EngineLog.Info(LOG_TAG + "Blocking event system: " + PathOf(current));
            _blockedEventSystem = current;
            current._pEnabled = false;
            return;
        }
        EventSystem? blocked = _blockedEventSystem;
        if (blocked == null)
        {
            EngineLog.Error(LOG_TAG + "SetInputBlocked: No event system is blocked");
            return;
        }
        _blockedEventSystem = null;
        if (blocked._pIsDestroyed)
        {
            EngineLog.Warning(LOG_TAG + "SetInputBlocked: The blocked event system has been destroyed");
            return;
        }
        if (_pIsDebugLogging) EngineLog.Info(LOG_TAG + "Unblocking event system: " + PathOf(blocked));
        blocked._pEnabled = true;
    }

    private static string PathOf(Component component)
    {
        var path = new StringBuilder();
        for (Transform? t = component._pTransform; t != null; t = t._pParent)
        {
            if (path.Length > 0) path.Insert(0, '/');
            path.Insert(0, t._pSceneObject._pName);
        }
        return path.ToString();
    }

    private static BooleanStateRequests MakeRequests() => new(SetInputBlocked, () => _pIsInputBlocked, false, BooleanStateRequests.ERequestField.SOURCE);

    private static void ResetStatics()
    {
        _blockedEventSystem = null;
        _blockRequests = MakeRequests();
        _pIsDebugLogging = false;
    }
}
