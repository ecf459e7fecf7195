namespace PondraEngine;

/// <summary>
/// An animation component on a screen or its children. The screen starts its tweens when it shows or
/// exits and asks each frame whether they still run; a blocking out-tween holds the next screen back.
/// </summary>
public interface IScreenTweener
{
    bool _pIsAutoTweenIn { get; }

    bool _pIsAutoTweenOut { get; }

    bool _pIsAutoTweenOutBlocking { get; }

    bool _pIsTweeningIn { get; }

    bool _pIsTweeningOut { get; }

    void BeginAutoTweenIn();

    void BeginAutoTweenOut();

    void ForceEndTween();
}
