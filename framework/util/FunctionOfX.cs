/*
 * Evaluates a sum of power terms at a given x and renders the same terms as readable text. Both
 * work on one array of segments: Run adds up the terms, while MakeFunctionDescriptionString sorts
 * the array and prints it. The text is made in the constructor that takes segments, so replacing
 * _segments later leaves _functionDescriptionString as it was until it is made again. Run keeps
 * its counters and total in instance fields, so calls on one instance must not overlap.
 */
using System.Globalization;
using System.Text;

namespace PondraEngine;

/// <summary>A sum of power terms of x, each a multiplier times x to an int or a float power.</summary>
public sealed class FunctionOfX
{
    public sealed class FunctionSegment
    {
        public float _multiplier = 1f;
        public int _powerInt;
        public bool _doUsePowerFloat;
        public float _powerFloat;

        public FunctionSegment() { }

        /// <summary>
        /// An int second argument picks this overload, evaluated by repeated multiplication; 2f
        /// would pick the float one.
        /// </summary>
        public FunctionSegment(float multiplier, int power)
        {
            _multiplier = multiplier;
            _powerInt = power;
        }

        public FunctionSegment(float multiplier, float power)
        {
            _multiplier = multiplier;
            _doUsePowerFloat = true;
            _powerFloat = power;
        }

        internal float _pPower => _doUsePowerFloat ? _powerFloat : _powerInt;
    }

    public FunctionSegment?[]? _segments;
    public string _functionDescriptionString = "0";

    // Scratch of the last Run, public so a debugger or tool can look at them.
    public float returnValue;
    public float tempPow;
    public int x;
    public int y;

    public FunctionOfX() { }

    /// <summary>Takes the segments and describes them; describing sorts them by descending power.</summary>
    public FunctionOfX(params FunctionSegment?[]? segments)
    {
        _segments = segments;
        _functionDescriptionString = MakeFunctionDescriptionString(_segments);
    }

    /// <summary>
    /// Terms (2, 2), (-3, 1) and (1, 0) at x = 2 add 8, -6 and 1 to give 3.
    /// </summary>
    public float Run(float forX)
    {
        returnValue = 0f;
        if (_segments == null) return returnValue;
        for (x = 0; x < _segments.Length; x++)
        {
            FunctionSegment? seg = _segments[x];
            if (seg == null) continue;
            if (seg._doUsePowerFloat)
            {
                // Powers 0 and 1 are answered directly, with the same result as MathF.Pow but
                // without the call.
                tempPow = seg._powerFloat == 0f ? 1f : seg._powerFloat == 1f ? forX : MathF.Pow(forX, seg._powerFloat);
            }
            else
            {
                tempPow = 1f;
                for (y = 0; y < seg._powerInt; y++) tempPow *= forX;
            }
            returnValue += seg._multiplier * tempPow;
        }
        return returnValue;
    }

    /// <summary>"2x^2 -3x + 1" for (2, 2), (-3, 1), (1, 0); "0" without segments. Sorts the array in place.</summary>
    public static string MakeFunctionDescriptionString(FunctionSegment?[]? segments)
    {
        if (segments == null || segments.Length == 0) return "0";
        // Array.Sort is not stable, so terms of equal power may come out in either order.
        Array.Sort(segments, sortSegmentByPower);
        var sb = new StringBuilder();
        int last = segments.Length - 1;
        for (int i = 0; i < segments.Length; i++)
        {
            FunctionSegment? seg = segments[i];
            if (seg == null) continue;
            float power = seg._pPower;
            if (i > 0 && !(seg._multiplier < 0f)) sb.Append("+ ");
            // A multiplier of 1 is left out except in a constant term: (1, 2) gives "x^2", (1, 0)
            // gives "1" and (-1, 1) gives "-1x".
            if (seg._multiplier != 1f || power == 0f) sb.Append(seg._multiplier.ToString(CultureInfo.InvariantCulture));
            if (power != 0f)
            {
                sb.Append('x');
                if (power != 1f)
                {
                    sb.Append('^');
                    sb.Append(seg._doUsePowerFloat ? seg._powerFloat.ToString(CultureInfo.InvariantCulture) : seg._powerInt.ToString(CultureInfo.InvariantCulture));
                }
            }
            if (i != last) sb.Append(' ');
        }
        return sb.ToString();
    }

    /// <summary>Descending power; empty entries last; equal powers compare equal.</summary>
    public static int sortSegmentByPower(FunctionSegment? segA, FunctionSegment? segB)
    {
        if (segA == null) return segB == null ? 0 : 1;
        if (segB == null) return -1;
        return segB._pPower.CompareTo(segA._pPower);
    }
}
