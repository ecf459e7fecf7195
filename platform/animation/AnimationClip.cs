namespace Tilezoo.Platform;

/// <summary>A named motion for a <see cref="ClipPlayer"/>: its length, whether it loops, and its events.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        _pName = name ?? "";
        _pLength = float.IsFinite(length) && length > 0f ? length : 0f;
        _pLoop = loop;
    }

    public string _pName { get; }

    /// <summary>Seconds of one pass; a clip of length 0 ends the frame it starts.</summary>
    public float _pLength { get; }

    public bool _pLoop { get; }

    public List<AnimationEvent> _pEvents { get; } = new();

    public AnimationClip AddEvent(float normalizedTime, string name)
    {
        _pEvents.Add(new AnimationEvent(normalizedTime, name));
        return this;
    }
}
