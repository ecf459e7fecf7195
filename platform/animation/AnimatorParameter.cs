namespace Tilezoo.Platform;

/// <summary>One named parameter of an animator description, with its type and starting value.</summary>
public sealed class AnimatorParameter
{
    public enum EType
    {
        FLOAT,
        INT,
        BOOL,
        /// <summary>A bool that a transition using it clears when it fires.</summary>
        TRIGGER,
    }

    public AnimatorParameter(string name, EType type, float defaultValue = 0f)
    {
        _pName = name;
        _pType = type;
        _pDefault = defaultValue;
        _pId = Animator.StringToHash(name);
    }

    public string _pName { get; }

    public EType _pType { get; }

    /// <summary>Starting value: the number for floats and ints, non-zero for a true bool.</summary>
    public float _pDefault { get; }

    public int _pId { get; }
}
