namespace Tilezoo.Platform;

/// <summary>How the brain moves from one virtual camera to the next: a cut, or a blend over a time.</summary>
public readonly record struct CameraBlend(CameraBlend.EStyle _pStyle, float _pTime)
{
    public enum EStyle
    {
        CUT = 0,
        LINEAR = 1,
        EASE_IN_OUT = 2,
    }

    public static readonly CameraBlend CUT_BLEND = new(EStyle.CUT, 0f);

    public bool _pIsCut => _pStyle == EStyle.CUT || !(float.IsFinite(_pTime) && _pTime > 0f);

    /// <summary>The blend weight of the new camera at a fraction of the time.</summary>
    public float Evaluate(float fraction)
    {
        float t = MathUtil.Clamp01(fraction);
        return _pStyle == EStyle.EASE_IN_OUT ? t * t * (3f - (2f * t)) : t;
    }
}
