namespace PondraEngine;

/// <summary>Which tween a screen is waiting on.</summary>
public enum ScreenTweenType
{
    Idle = 0,
    TweenIn = 1,
    TweenOut = 2,
}
