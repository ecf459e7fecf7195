using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// The UI event system's source of touches, with a replaceable inside: while an override is set, the
/// touch count and the touches are the override's answers; otherwise the real device's. Made by an
/// <see cref="OverridableInputModule"/>, which makes it the source the event system reads. The first live
/// one is <see cref="_pInstance"/>.
/// </summary>
public sealed class OverridableInput : Component, ITouchSource
{
    public const string LOG_TAG = "[OverridableInput] ";

    private static OverridableInput? _instance;

    static OverridableInput()
    {
        StaticServices.Register(() => _instance = null);
    }

    public static OverridableInput? _pInstance => Exists(_instance) ? _instance : null;

    /// <summary>Replaces the device's touch count while set.</summary>
    public Func<int>? _pGetTouchCountOverride { get; set; }

    /// <summary>Replaces the device's touches (by index) while set.</summary>
    public Func<int, Touch>? _pGetTouchOverride { get; set; }

    public int touchCount
    {
        get
        {
            Func<int>? count = _pGetTouchCountOverride;
            return count != null ? count() : Input._pDeviceTouchSource._pTouchCount;
        }
    }

    public Touch GetTouch(int index)
    {
        Func<int, Touch>? touch = _pGetTouchOverride;
        return touch != null ? touch(index) : Input._pDeviceTouchSource.GetTouch(index);
    }

    int ITouchSource._pTouchCount => touchCount;

    bool ITouchSource._pIsPassingThrough => _pGetTouchCountOverride == null && _pGetTouchOverride == null;

    protected override void OnCreate()
    {
        if (!Exists(_instance)) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        // The event system must not go on reading a source that is gone.
        if (ReferenceEquals(Input._pTouchSource, this)) Input._pTouchSource = Input._pDeviceTouchSource;
    }
}
