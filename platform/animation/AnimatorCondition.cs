/*
 * Pairs a parameter name with a comparison; the controller resolves the name to a slot, and the
 * animator compares that slot's float value with the threshold.
 */
namespace Tilezoo.Platform;

/// <summary>A test on one parameter that a transition needs to pass.</summary>
public readonly struct AnimatorCondition
{
    public enum EMode
    {
        /// <summary>Bool true or trigger set.</summary>
        IF,
        /// <summary>Bool false.</summary>
        IF_NOT,
        /// <summary>
        /// Strict, like LESS: with a threshold of 5, a value of exactly 5 passes neither.
        /// </summary>
        GREATER,
        LESS,
        EQUALS,
        NOT_EQUAL,
    }

    public AnimatorCondition(string parameter, EMode mode, float threshold = 0f)
    {
        _pParameter = parameter;
        _pMode = mode;
        _pThreshold = threshold;
    }

    public string _pParameter { get; }

    public EMode _pMode { get; }

    public float _pThreshold { get; }

    public static AnimatorCondition If(string parameter) => new(parameter, EMode.IF);

    public static AnimatorCondition IfNot(string parameter) => new(parameter, EMode.IF_NOT);

    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, EMode.GREATER, threshold);

    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, EMode.LESS, threshold);

    /// <summary>
    /// The int becomes a float and is compared exactly, which suits whole-number parameters; floats
    /// hold every integer only up to 16,777,216.
    /// </summary>
    public static AnimatorCondition EqualTo(string parameter, int value) => new(parameter, EMode.EQUALS, value);

    public static AnimatorCondition NotEqualTo(string parameter, int value) => new(parameter, EMode.NOT_EQUAL, value);
}
