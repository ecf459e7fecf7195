namespace Tilezoo.Platform;

/// <summary>
/// A state of an animator description: a named motion of some length that loops or holds its end,
/// with events at points of its length and behaviours told when it is entered and left.
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length = 1f, bool loop = true, float speed = 1f)
    {
        _pName = name;
        _pLength = float.IsFinite(length) && length > 0f ? length : 0f;
        _pLoop = loop;
        _pSpeed = float.IsFinite(speed) ? speed : 1f;
    }

    public string _pName { get; }

    /// <summary>Seconds of one pass; 0 for a state that only holds a pose (its normalised time stays 1).</summary>
    public float _pLength { get; }

    public bool _pLoop { get; }

    public float _pSpeed { get; }

    /// <summary>The motion the renderer plays for it; the state's name when not set.</summary>
    public string _pMotion { get; set; } = "";

    public List<AnimationEvent> _pEvents { get; } = new();

    public List<AnimatorStateBehaviour> _pBehaviours { get; } = new();

    internal int _index;

    public AnimatorState AddEvent(float normalizedTime, string name)
    {
        _pEvents.Add(new AnimationEvent(normalizedTime, name));
        return this;
    }

    public AnimatorState AddBehaviour(AnimatorStateBehaviour behaviour)
    {
        _pBehaviours.Add(behaviour);
        return this;
    }
}
