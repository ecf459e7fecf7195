namespace Tilezoo.Platform;

/// <summary>
/// Where the touches of a frame come from. The device's source reads the host's pointer; tests and
/// simulated presses install their own through <see cref="Input._pTouchSource"/>. The UI event system
/// reads each touch once per frame, so a source may hand out a different touch on each read.
/// </summary>
public interface ITouchSource
{
    int _pTouchCount { get; }

    Touch GetTouch(int index);

    /// <summary>
    /// True while the source only hands on the device's own touches: the event system then treats them
    /// as the device's (the mouse keeps hovering as it does without a source of one's own).
    /// </summary>
    bool _pIsPassingThrough => false;
}
