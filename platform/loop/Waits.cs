namespace Tilezoo.Platform;

/// <summary>Yield from a routine to wait this many seconds of game time. Reusable: cache one per duration.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => _pSeconds = seconds;

    public float _pSeconds { get; set; }
}

/// <summary>Yield to wait real seconds, unaffected by the time scale.</summary>
public sealed class WaitForRealSeconds
{
    public WaitForRealSeconds(float seconds) => _pSeconds = seconds;

    public float _pSeconds { get; set; }
}

/// <summary>Yield to resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame _pInstance = new();
}

/// <summary>Yield to resume on the first frame on which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => _pCondition = condition;

    public Func<bool> _pCondition { get; }
}

/// <summary>Yield to resume on the first frame on which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => _pCondition = condition;

    public Func<bool> _pCondition { get; }
}
