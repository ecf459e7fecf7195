using System.Globalization;
using System.Text.RegularExpressions;

namespace PondraEngine;

/// <summary>
/// Splits a small arithmetic formula into numbers, operators, brackets, names and commas, reporting
/// each through a callback. Characters are compared as ASCII.
/// </summary>
public static class SimpleMathParser
{
    [Flags]
    public enum EParseOptions
    {
        NONE = 0,
        /// <summary>2x, x(1+2) and xy read as products.</summary>
        IMPLICIT_MULTIPLICATION = 1,
        /// <summary>Names are one letter unless a function call follows.</summary>
        SINGLE_LETTER_VARIABLES = 2,
        ALGEBRA = IMPLICIT_MULTIPLICATION | SINGLE_LETTER_VARIABLES,
        PROGRAM = 0,
    }

    private static readonly Regex _sMatchWhitespace = new(@"\s+", RegexOptions.CultureInvariant);

    /// <summary>
    /// Tokenises <paramref name="expr"/>. Returns false (after <paramref name="onEnd"/> with the failing
    /// position) when a character fits nowhere. An expression may end while an operand is still expected.
    /// </summary>
    public static bool ParseExpression(
        string? expr,
        Action<string, float>? onNumber,
        Action<string, int>? onOperator,
        Action<string?>? onOpenParenthesis,
        Action? onCloseParenthesis,
        Action<string>? onVariable,
        Action? onSeparator,
        Action<int>? onEnd,
        EParseOptions parseOptions)
    {
        string str = expr ?? "";
        if (str.Contains(' ')) str = _sMatchWhitespace.Replace(str, "");
        if (str.Length == 0)
        {
            onEnd?.Invoke(0);
            return true;
        }
        bool implicitMultiplication = (parseOptions & EParseOptions.IMPLICIT_MULTIPLICATION) != 0;
        bool expectingOperand = true;
        int pos = 0;
        while (pos < str.Length)
        {
            if (expectingOperand)
            {
                if (IsNumber(str, pos, out int numLength, out float value))
                {
                    onNumber?.Invoke(str.Substring(pos, numLength), value);
                    pos += numLength;
                    expectingOperand = false;
                }
                else if (IsName(str, pos, out int nameLength, out string name, out bool isFunction, parseOptions))
                {
                    if (isFunction)
                    {
                        onOpenParenthesis?.Invoke(name);
                        pos += nameLength + 1;
                    }
                    else
                    {
                        onVariable?.Invoke(name);
                        pos += nameLength;
                        expectingOperand = false;
                    }
                }
                else if (str[pos] == '(')
                {
                    onOpenParenthesis?.Invoke(null);
                    pos++;
                }
                else if (IsOperator(str, pos, false, out int opLength, out int arity))
                {
                    onOperator?.Invoke(str.Substring(pos, opLength), arity);
                    pos += opLength;
                }
                else
                {
                    onEnd?.Invoke(pos);
                    return false;
                }
            }
            else
            {
                if (IsOperator(str, pos, true, out int opLength, out int arity))
                {
                    onOperator?.Invoke(str.Substring(pos, opLength), arity);
                    pos += opLength;
                    expectingOperand = true;
                }
                else if (str[pos] == ')')
                {
                    onCloseParenthesis?.Invoke();
                    pos++;
                }
                else if (str[pos] == ',')
                {
                    onSeparator?.Invoke();
                    pos++;
                    expectingOperand = true;
                }
                else if (implicitMultiplication
                    && (IsNumber(str, pos, out _, out _) || IsName(str, pos, out _, out _, out _, parseOptions) || str[pos] == '('))
                {
                    // Nothing is consumed: the operand is read on the next round.
                    onOperator?.Invoke("*", 0);
                    expectingOperand = true;
                }
                else
                {
                    onEnd?.Invoke(pos);
                    return false;
                }
            }
        }
        onEnd?.Invoke(pos);
        return true;
    }

    /// <summary>An optional "-", then digits with at most one "."; at least one digit. -3, 2., .5 and -.5 are numbers.</summary>
    public static bool IsNumber(string str, int start, out int length, out float value)
    {
        length = 0;
        value = 0f;
        int pos = start;
        if (pos < str.Length && str[pos] == '-') pos++;
        bool hasDigit = false, hasPoint = false;
        while (pos < str.Length)
        {
            char c = str[pos];
            if (c >= '0' && c <= '9') hasDigit = true;
            else if (c == '.' && !hasPoint) hasPoint = true;
            else break;
            pos++;
        }
        if (!hasDigit) return false;
        length = pos - start;
        value = float.Parse(str.AsSpan(start, length), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>An infix operator (arity 0) where one is expected, else only a prefix "-" (arity -1).</summary>
    public static bool IsOperator(string str, int start, bool isExpectingInfixOrPostfix, out int length, out int arity)
    {
        length = 0;
        arity = 0;
        if (start >= str.Length) return false;
        char c = str[start];
        if (isExpectingInfixOrPostfix)
        {
            if (c is '%' or '*' or '+' or '-' or '/' or '^')
            {
                length = 1;
                return true;
            }
            return false;
        }
        if (c == '-')
        {
            length = 1;
            arity = -1;
            return true;
        }
        return false;
    }

    /// <summary>
    /// A name starting with a letter (or "_" unless names are single letters), then letters, digits and "_".
    /// It is a function when "(" follows, except a single letter under implicit multiplication.
    /// </summary>
    public static bool IsName(string str, int start, out int length, out string name, out bool isFunction, EParseOptions options)
    {
        length = 0;
        name = "";
        isFunction = false;
        if (start >= str.Length) return false;
        bool singleLetter = (options & EParseOptions.SINGLE_LETTER_VARIABLES) != 0;
        char first = str[start];
        if (!IsLetter(first) && (singleLetter || first != '_')) return false;
        int pos = start + 1;
        while (pos < str.Length && (IsLetter(str[pos]) || (str[pos] >= '0' && str[pos] <= '9') || str[pos] == '_')) pos++;
        length = pos - start;
        isFunction = pos < str.Length && str[pos] == '(';
        if (singleLetter)
        {
            if (length == 1 && isFunction && (options & EParseOptions.IMPLICIT_MULTIPLICATION) != 0)
            {
                isFunction = false;
            }
            else if (length > 1 && !isFunction)
            {
                length = 1;
            }
        }
        name = str.Substring(start, length);
        return true;
    }

    private static bool IsLetter(char c) => (c >= 'A' && c <= 'Z') || (c >= 'a' && c <= 'z');
}
