namespace PondraEngine;

/// <summary>
/// Orders names that begin with a dotted number ("1.5 Save", "2 Screens", "10 Game") numerically;
/// names without one come first and are equal to each other. "2" &lt; "10", "1.2" &lt; "1.10",
/// "1.2" = "1.2.0", "1.2" &lt; "1.2.1".
/// </summary>
public static class NumberPrefixOrder
{
    public static bool HasNumberPrefix(string? name) => !string.IsNullOrEmpty(name) && name[0] >= '0' && name[0] <= '9';

    public static int Compare(string? a, string? b)
    {
        bool aPrefixed = HasNumberPrefix(a), bPrefixed = HasNumberPrefix(b);
        if (!aPrefixed || !bPrefixed)
        {
            if (aPrefixed == bPrefixed) return 0;
            return aPrefixed ? 1 : -1;
        }
        int ia = 0, ib = 0;
        while (true)
        {
            long va = ReadNumber(a!, ref ia);
            long vb = ReadNumber(b!, ref ib);
            if (va != vb) return va < vb ? -1 : 1;
            bool aDot = ia < a!.Length && a[ia] == '.';
            bool bDot = ib < b!.Length && b[ib] == '.';
            if (aDot)
            {
                ia++;
                if (bDot) ib++;
            }
            else if (bDot)
            {
                ib++;
            }
            else
            {
                return 0;
            }
        }
    }

    /// <summary>The run of digits at <paramref name="pos"/> as a number (0 when there is none), saturating instead of overflowing.</summary>
    private static long ReadNumber(string s, ref int pos)
    {
        long value = 0;
        while (pos < s.Length && s[pos] >= '0' && s[pos] <= '9')
        {
            if (value < long.MaxValue / 10) value = (value * 10) + (s[pos] - '0');
            else value = long.MaxValue;
            pos++;
        }
        return value;
    }
}
