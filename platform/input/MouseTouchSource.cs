namespace Tilezoo.Platform;

/// <summary>
/// The device's touches: the pointer the host reports is the first (and only) finger, id 0. It is
/// down from the frame the button goes down to the frame it comes up, which reports ENDED once.
/// </summary>
public sealed class MouseTouchSource : ITouchSource
{
    public int _pTouchCount => RawInput._pPointerDown || RawInput._pPointerDownLastFrame ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || _pTouchCount == 0)
        {
            Log.Error("[MouseTouchSource] No touch at index " + index + "; returning an ended touch");
            return new Touch(0, RawInput._pPointerPosition, Touch.EPhase.ENDED);
        }
        bool now = RawInput._pPointerDown, before = RawInput._pPointerDownLastFrame;
        var delta = before ? RawInput._pPointerPosition - RawInput._pPointerPositionLastFrame : default;
        Touch.EPhase phase;
        if (now && !before) phase = Touch.EPhase.BEGAN;
        else if (!now) phase = Touch.EPhase.ENDED;
        else if (delta.LengthSquared() > 0f) phase = Touch.EPhase.MOVED;
        else phase = Touch.EPhase.STATIONARY;
        return new Touch(0, RawInput._pPointerPosition, phase, delta, 1);
    }
}
