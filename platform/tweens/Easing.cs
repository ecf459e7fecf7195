/*
 * Turns a progress value into an eased one and turns typed names into curves. Evaluate handles the
 * ends itself, then picks a formula by enum value; the three bounce curves share OutBounce. Parse
 * wraps TryParse, adding a log line and the default on failure, and TryParse compares the input
 * with the enum's own member names. Nothing here keeps state, so calls can come in any order.
 */
namespace Tilezoo.Platform;

/// <summary>
/// The easing curves by plain name. Every curve maps 0 to 0 and 1 to 1 exactly; back and elastic
/// curves overshoot in between.
/// </summary>
public static class Easing
{
    private const string LOG_TAG = "[Easing] ";

    /// <summary>The ease a new tween gets when none is set.</summary>
    public const Tween.EEase DEFAULT = Tween.EEase.OUT_QUAD;

    /// <summary>
    /// Sets how far the back curves overshoot. IN_BACK stays below 0 until t = BACK / (BACK + 1),
    /// about 0.63, and dips to roughly -0.1 near t = 0.42.
    /// </summary>
    private const float BACK = 1.70158f;
    private const float BACK_IN_OUT = BACK * 1.525f;
    /// <summary>
    /// Length of one sine swing, measured in t. The elastic formulas shift by a quarter of it so
    /// that the sine is -1 where the swing meets the resting value.
    /// </summary>
    private const float ELASTIC_PERIOD = 0.3f;

    public static float Evaluate(Tween.EEase ease, float t)
    {
        // The ends are answered here because some formulas miss them: IN_EXPO at 0 would give
        // 2^-10, about 0.001. It also means t outside 0 to 1 is held at the nearer end.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Tween.EEase.LINEAR: return t;
            case Tween.EEase.IN_SINE: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Tween.EEase.OUT_SINE: return MathF.Sin(t * MathF.PI * 0.5f);
            case Tween.EEase.IN_OUT_SINE: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Tween.EEase.IN_QUAD: return t * t;
            case Tween.EEase.OUT_QUAD: return t * (2f - t);
            case Tween.EEase.IN_OUT_QUAD: return t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t));
            case Tween.EEase.IN_CUBIC: return t * t * t;
            case Tween.EEase.OUT_CUBIC: { float u = 1f - t; return 1f - (u * u * u); }
            case Tween.EEase.IN_OUT_CUBIC: return t < 0.5f ? 4f * t * t * t : 1f - (4f * (1f - t) * (1f - t) * (1f - t));
            case Tween.EEase.IN_QUART: return t * t * t * t;
            case Tween.EEase.OUT_QUART: { float u = 1f - t; return 1f - (u * u * u * u); }
            // The factor 8 makes both halves meet at the middle: 8 * 0.5^4 = 0.5. The other in-out
            // powers follow the same rule, with 2, 4 and 16.
            case Tween.EEase.IN_OUT_QUART: { float u = 1f - t; return t < 0.5f ? 8f * t * t * t * t : 1f - (8f * u * u * u * u); }
            case Tween.EEase.IN_QUINT: return t * t * t * t * t;
            case Tween.EEase.OUT_QUINT: { float u = 1f - t; return 1f - (u * u * u * u * u); }
            case Tween.EEase.IN_OUT_QUINT: { float u = 1f - t; return t < 0.5f ? 16f * t * t * t * t * t : 1f - (16f * u * u * u * u * u); }
            case Tween.EEase.IN_EXPO: return MathF.Pow(2f, 10f * (t - 1f));
            case Tween.EEase.OUT_EXPO: return 1f - MathF.Pow(2f, -10f * t);
            case Tween.EEase.IN_OUT_EXPO: return t < 0.5f ? 0.5f * MathF.Pow(2f, (20f * t) - 10f) : 1f - (0.5f * MathF.Pow(2f, (-20f * t) + 10f));
            case Tween.EEase.IN_CIRC: return 1f - MathF.Sqrt(1f - (t * t));
            case Tween.EEase.OUT_CIRC: { float u = t - 1f; return MathF.Sqrt(1f - (u * u)); }
            case Tween.EEase.IN_OUT_CIRC:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - (4f * t * t)))
                    : 0.5f * (MathF.Sqrt(1f - (((2f * t) - 2f) * ((2f * t) - 2f))) + 1f);
            case Tween.EEase.IN_BACK: return t * t * (((BACK + 1f) * t) - BACK);
            case Tween.EEase.OUT_BACK: { float u = t - 1f; return 1f + (u * u * (((BACK + 1f) * u) + BACK)); }
            case Tween.EEase.IN_OUT_BACK:
            {
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * (((BACK_IN_OUT + 1f) * u) - BACK_IN_OUT));
                // The second half reuses the curve mirrored, so u now runs from -1 to 0 and the +
                // 2 before halving brings the result to 1 at the end.
                u -= 2f;
                return 0.5f * ((u * u * (((BACK_IN_OUT + 1f) * u) + BACK_IN_OUT)) + 2f);
            }
            case Tween.EEase.IN_ELASTIC:
            {
                float u = t - 1f;
                return -MathF.Pow(2f, 10f * u) * MathF.Sin((u - (ELASTIC_PERIOD / 4f)) * MathF.Tau / ELASTIC_PERIOD);
            }
            case Tween.EEase.OUT_ELASTIC:
                return (MathF.Pow(2f, -10f * t) * MathF.Sin((t - (ELASTIC_PERIOD / 4f)) * MathF.Tau / ELASTIC_PERIOD)) + 1f;
            case Tween.EEase.IN_OUT_ELASTIC:
            {
                const float p = ELASTIC_PERIOD * 1.5f;
                float u = (t * 2f) - 1f;
                // The halves join at u = 0, where the sine is -1: this one gives 0.5 and the next
                // gives -0.5 + 1 = 0.5.
                if (u < 0f) return -0.5f * MathF.Pow(2f, 10f * u) * MathF.Sin((u - (p / 4f)) * MathF.Tau / p);
                return (0.5f * MathF.Pow(2f, -10f * u) * MathF.Sin((u - (p / 4f)) * MathF.Tau / p)) + 1f;
            }
            case Tween.EEase.IN_BOUNCE: return 1f - OutBounce(1f - t);
            case Tween.EEase.OUT_BOUNCE: return OutBounce(t);
            case Tween.EEase.IN_OUT_BOUNCE: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - (2f * t))) : (0.5f * OutBounce((2f * t) - 1f)) + 0.5f;
            // A number cast to the enum without a matching member plays as linear instead of
            // throwing.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas with the same steepness, each shifted to its own low point. The first reaches
    /// 1 at t = 1 / 2.75, since 7.5625 / 2.75^2 = 1; the later ones dip to 0.75, 0.9375 and
    /// 0.984375 and return to 1. Expects t within 0 to 1.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return (n * t * t) + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return (n * t * t) + 0.9375f; }
        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }

    /// <summary>
    /// Reads a plain name such as "linear", "OutBounce", "out-bounce", "out_bounce" or "OUT_BOUNCE",
    /// case and separators ignored. False (and <see cref="DEFAULT"/>) for anything else.
    /// </summary>
    public static bool TryParse(string? name, out Tween.EEase ease)
    {
        // Set first so that each early false return below already hands back the default.
        ease = DEFAULT;
        if (string.IsNullOrWhiteSpace(name)) return false;
        Span<char> buffer = stackalloc char[32];
        int n = 0;
        foreach (char c in name)
        {
            // Separators are skipped before the length check, so only the remaining characters
            // count toward the 32. A tab is not skipped and makes the name fail.
            if (c is '-' or '_' or ' ') continue;
            if (n == buffer.Length) return false;
            // Upper case to match the enum's spelling, and invariant so that a Turkish culture
            // does not turn "linear" into a word with a dotted capital I.
            buffer[n++] = char.ToUpperInvariant(c);
        }
        ReadOnlySpan<char> key = buffer[..n];
        // The accepted names come straight from the enum, so renaming a member changes which
        // strings parse.
        Tween.EEase[] all = Enum.GetValues<Tween.EEase>();
        for (int i = 0; i < all.Length; i++)
        {
            if (SameIgnoringUnderscores(all[i].ToString(), key))
            {
                ease = all[i];
                return true;
            }
        }
        return false;
    }

    /// <summary>The ease of that name, or the default with a log line naming the bad input.</summary>
    public static Tween.EEase Parse(string? name)
    {
        if (TryParse(name, out Tween.EEase ease)) return ease;
        Log.Warning(LOG_TAG + "Unknown ease '" + name + "'; using " + DEFAULT);
        return DEFAULT;
    }

    /// <summary>
    /// Only the enum name may hold underscores; the key must already be upper case without
    /// separators. OUT_QUAD matches OUTQUAD, and the final length test rejects a longer key such as
    /// OUTQUADX.
    /// </summary>
    private static bool SameIgnoringUnderscores(string enumName, ReadOnlySpan<char> key)
    {
        int k = 0;
        for (int i = 0; i < enumName.Length; i++)
        {
            char c = enumName[i];
            if (c == '_') continue;
            if (k >= key.Length || key[k] != c) return false;
            k++;
        }
        return k == key.Length;
    }
}
