namespace Tilezoo.Platform;

/// <summary>A named event raised when a state or clip passes this point of its length (0 start, 1 end).</summary>
public readonly record struct AnimationEvent(float _pNormalizedTime, string _pName);
