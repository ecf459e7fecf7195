/*
 * Compiles an arithmetic formula into postfix tokens when constructed, then computes a float from
 * them on each evaluation. The constructor hands the text to SimpleMathParser, whose callbacks
 * send operands straight to the token list and hold operators and brackets on a temporary stack
 * until their turn comes. Evaluation walks the finished list, pushing numbers, replacing operands
 * with results and passing unknown names to the caller's handler. The token list stays fixed after
 * construction, but the value stack, operand buffer and x are shared by all evaluations of an
 * instance, so only one may run at a time.
 */
namespace PondraEngine;

/// <summary>
/// A small arithmetic formula (2*x^2 + sin(x), min(a, b)/3) turned into reverse Polish notation once,
/// with the shunting-yard method, and evaluated on a value stack as often as needed. Names that are
/// not built in are handed to a caller's <see cref="DNamedTokenHandler"/>.
/// </summary>
public sealed class SimpleMathExpression
{
    /// <summary>The precedence of bracket entries on the operator stack; an entry with it is an open bracket.</summary>
    public const int OPERATOR_PRECEDENCE_OPEN_BRACKET = 10;

    /// <summary>
    /// Marks a bracket that only groups. A function call's bracket entry carries the function's
    /// name instead, which is how the closing bracket tells them apart.
    /// </summary>
    private const string PLAIN_BRACKET = "(";

    /// <summary>
    /// An entry of the operator stack during building: either a row of the operator table or an
    /// open bracket made for the occasion.
    /// </summary>
    public sealed class Operator
    {
        public readonly string _str;
        public readonly int _prec;
        public readonly bool _left;

        public Operator(string str, int prec, bool left)
        {
            _str = str;
            _prec = prec;
            _left = left;
        }

        public bool _pIsBracket => _prec == OPERATOR_PRECEDENCE_OPEN_BRACKET;
    }

    public readonly struct RpnToken
    {
        public readonly string _str;
        /// <summary>
        /// Set only for number literals; null means _str is an operator, function or variable to be
        /// resolved during evaluation.
        /// </summary>
        public readonly float? _value;

        public RpnToken(string str, float? value)
        {
            _str = str;
            _value = value;
        }

        public override string ToString() => _str;
    }

    public interface IValueStack
    {
        void PushValues(params float[] values);

        /// <summary>Pops <paramref name="popCount"/> values so that values[0] is the deepest; false, popping nothing, when too few.</summary>
        bool PopValues(int popCount, float[] values);
    }

    public sealed class ValueStack : IValueStack
    {
        private float[] _values;
        private int _count;

        /// <summary>
        /// At least one slot, because growth doubles the length and zero would stay zero; a formula
        /// without tokens asks for a capacity of 0.
        /// </summary>
        public ValueStack(int initialCapacity = 8) => _values = new float[Math.Max(initialCapacity, 1)];

        public int _pCount => _count;

        public void Clear() => _count = 0;

        public void Push(float value)
        {
            if (_count == _values.Length) Array.Resize(ref _values, _values.Length * 2);
            _values[_count++] = value;
        }

        public void PushValues(params float[] values)
        {
            if (values == null) return;
            for (int i = 0; i < values.Length; i++) Push(values[i]);
        }

        public bool PopValues(int popCount, float[] values)
        {
            // Every check precedes the change of _count, so a refused pop leaves the stack as it
            // was.
            if (popCount < 0 || values == null || popCount > _count || values.Length < popCount) return false;
            _count -= popCount;
            // Copying upwards from the new top keeps push order: after pushing 8 then 2, values[0]
            // is 8 and values[1] is 2, as subtraction and division need.
            Array.Copy(_values, _count, values, 0, popCount);
            return true;
        }
    }

    /// <summary>Resolves a name that is not built in: pops its arguments, pushes its result, returns whether it knew the name.</summary>
    public delegate bool DNamedTokenHandler(string name, IValueStack valueStack);

    /// <summary>
    /// A higher number binds tighter, and all stay below the bracket precedence. "~" is the
    /// internal name of the prefix minus, kept apart from "-" because it takes one operand. At 4 it
    /// outranks "^", so -x^2 means (-x)^2 and gives 9 for x = 3.
    /// </summary>
    private static readonly Operator[] _sOperators =
    {
        new("+", 1, true),
        new("-", 1, true),
        new("*", 2, true),
        new("/", 2, true),
        new("^", 3, false),
        new("~", 4, false),
    };

    private readonly string _expr;
    private readonly SimpleMathParser.EParseOptions _parseOptions;
    private readonly List<RpnToken> _rpnTokens = new();
    /// <summary>
    /// The last successful lookup, text and entry always set together; misses are not remembered.
    /// </summary>
    private string? _cachedOpStr;
    private Operator? _cachedOp;

    // Evaluation scratch, kept so repeated evaluation allocates nothing.
    private ValueStack? _valueStack;
    /// <summary>
    /// Two slots fit the widest built-in. PopValues refuses a count larger than the buffer, so a
    /// built-in with three arguments would need a longer one.
    /// </summary>
    private readonly float[] _operands = new float[2];
    private readonly float[] _pushScratch = new float[1];
    private DNamedTokenHandler? _xHandler;
    private float _x;

    /// <summary>Builds the RPN at once; a formula that does not parse throws here.</summary>
    public SimpleMathExpression(string expr, SimpleMathParser.EParseOptions parseOptions = SimpleMathParser.EParseOptions.PROGRAM)
    {
        // Null becomes an empty formula, which builds without error but has no tokens, so
        // evaluating it fails.
        _expr = expr ?? "";
        _parseOptions = parseOptions;
        CreateRpn();
    }

    public string _pExpression => _expr;

    public IReadOnlyList<RpnToken> _pRpnTokens => _rpnTokens;

    // ---- evaluation --------------------------------------------------------------------------

    public bool TryEvaluate(DNamedTokenHandler? namedTokenHandler, out float result) => EvaluateRpn(namedTokenHandler, out result);

    public float Evaluate(DNamedTokenHandler? namedTokenHandler)
    {
        if (!EvaluateRpn(namedTokenHandler, out float result))
        {
            throw new InvalidOperationException("Failed to evaluate expression: " + _expr);
        }
        return result;
    }

    /// <summary>Evaluates with "x" (or "X") standing for <paramref name="x"/>; any other name throws.</summary>
    public float EvaluateForX(float x)
    {
        // Must be stored before evaluating, since HandleX reads the field whenever the name turns
        // up.
        _x = x;
        return Evaluate(_xHandler ??= HandleX);
    }

    /// <summary>
    /// False covers evaluation only: a malformed formula still throws FormatException from the
    /// constructor. The text is parsed anew on each call, so keep an instance for repeated use.
    /// </summary>
    public static bool TryEvaluate(string expr, SimpleMathParser.EParseOptions parseOptions, DNamedTokenHandler? namedTokenHandler, out float result)
    {
        return new SimpleMathExpression(expr, parseOptions).TryEvaluate(namedTokenHandler, out result);
    }

    public static float Evaluate(string expr, SimpleMathParser.EParseOptions parseOptions, DNamedTokenHandler? namedTokenHandler)
    {
        return new SimpleMathExpression(expr, parseOptions).Evaluate(namedTokenHandler);
    }

    public static float EvaluateForX(string expr, float x)
    {
        // ALGEBRA allows implied products: "2x(x+1)" with x = 3 gives 2*3*4 = 24. Under the
        // constructor's default options the same text does not parse.
        return new SimpleMathExpression(expr, SimpleMathParser.EParseOptions.ALGEBRA).EvaluateForX(x);
    }

    // ---- operator table ----------------------------------------------------------------------

    public Operator? FindOperator(string? opStr)
    {
        if (opStr == null) return null;
        if (_cachedOp != null && _cachedOpStr == opStr) return _cachedOp;
        for (int i = 0; i < _sOperators.Length; i++)
        {
            if (_sOperators[i]._str == opStr)
            {
                _cachedOpStr = opStr;
                _cachedOp = _sOperators[i];
                return _cachedOp;
            }
        }
        return null;
    }

    public bool IsOperator(string? token) => FindOperator(token) != null;

    /// <summary>
    /// Gives 0 for text outside the table, lower than any real operator.
    /// </summary>
    public int GetOperatorPrecedence(string op) => FindOperator(op)?._prec ?? 0;

    public bool IsOperatorLeftAssociative(string op) => FindOperator(op)?._left ?? false;

    public override string ToString() => _expr;

    // ---- building ----------------------------------------------------------------------------

    private void CreateRpn()
    {
        var stack = new List<Operator>();
        // For 2*x^2 the operands go out as they are read, while "*" and then "^" wait on the
        // stack; the final flush gives 2 x 2 ^ *.
        bool parsed = SimpleMathParser.ParseExpression(
            _expr,
            onNumber: (str, value) => _rpnTokens.Add(new RpnToken(str, value)),
            onOperator: (opStr, arity) => OnOperator(stack, opStr, arity),
            onOpenParenthesis: funcName => stack.Add(new Operator(funcName ?? PLAIN_BRACKET, OPERATOR_PRECEDENCE_OPEN_BRACKET, false)),
            onCloseParenthesis: () => OnCloseParenthesis(stack),
            onVariable: name => _rpnTokens.Add(new RpnToken(name, null)),
            onSeparator: () => PopUntilBracket(stack),
            onEnd: null,
            _parseOptions);
        if (!parsed) throw new FormatException("Failed to parse expression: " + _expr);
        // Unclosed brackets go out too: "sin(0" still applies sin; a lone "(" is left for evaluation to reject.
        for (int i = stack.Count - 1; i >= 0; i--) _rpnTokens.Add(new RpnToken(stack[i]._str, null));
    }

    private void OnOperator(List<Operator> stack, string opStr, int arity)
    {
        if (arity < 0)
        {
            // A prefix minus binds tighter than every infix operator and pops nothing.
            stack.Add(FindOperator("~")!);
            return;
        }
        // The parser also reports "%", which has no entry in the table and is rejected here.
        Operator op = FindOperator(opStr) ?? throw new FormatException("Unsupported operator '" + opStr + "' in expression: " + _expr);
        while (stack.Count > 0)
        {
            Operator top = stack[^1];
            // Tested before precedences are compared: a bracket's 10 would otherwise beat every
            // operator and be popped too early.
            if (top._pIsBracket) break;
            // Equal precedence pops only left-associative operators: 8-3-2 becomes 8 3 - 2 - and
            // gives 3, while 2^3^2 becomes 2 3 2 ^ ^ and gives 512.
            if (top._prec > op._prec || (top._prec == op._prec && top._left))
            {
                _rpnTokens.Add(new RpnToken(top._str, null));
                stack.RemoveAt(stack.Count - 1);
            }
            else
            {
                break;
            }
        }
        stack.Add(op);
    }

    private void OnCloseParenthesis(List<Operator> stack)
    {
        PopUntilBracket(stack);
        if (stack.Count == 0) throw new FormatException("Unmatched ')' in expression: " + _expr);
        Operator bracket = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        // A function's name goes out after its arguments, so min(1, 2)/3 becomes 1 2 min 3 /.
        // Argument counts are not checked while building.
        if (bracket._str != PLAIN_BRACKET) _rpnTokens.Add(new RpnToken(bracket._str, null));
    }

    /// <summary>
    /// Leaves the bracket in place, so a comma finishes one argument without ending the call. With
    /// no bracket open it empties the stack.
    /// </summary>
    private void PopUntilBracket(List<Operator> stack)
    {
        while (stack.Count > 0 && !stack[^1]._pIsBracket)
        {
            _rpnTokens.Add(new RpnToken(stack[^1]._str, null));
            stack.RemoveAt(stack.Count - 1);
        }
    }

    // ---- evaluating --------------------------------------------------------------------------

    private bool EvaluateRpn(DNamedTokenHandler? namedTokenHandler, out float result)
    {
        result = 0f;
        // A built-in token pushes at most one value, so only a handler can make the stack outgrow
        // this capacity.
        ValueStack stack = _valueStack ??= new ValueStack(_rpnTokens.Count);
        // An earlier evaluation that failed or threw may have left values behind.
        stack.Clear();
        float[] ab = _operands;
        for (int i = 0; i < _rpnTokens.Count; i++)
        {
            RpnToken token = _rpnTokens[i];
            if (token._value.HasValue)
            {
                stack.Push(token._value.Value);
                continue;
            }
            switch (token._str)
            {
                case "+": if (!stack.PopValues(2, ab)) return false; stack.Push(ab[0] + ab[1]); break;
                case "-": if (!stack.PopValues(2, ab)) return false; stack.Push(ab[0] - ab[1]); break;
                case "*": if (!stack.PopValues(2, ab)) return false; stack.Push(ab[0] * ab[1]); break;
                // Float arithmetic does not fail: division by zero gives an infinity or NaN, which
                // is returned as a successful result.
                case "/": if (!stack.PopValues(2, ab)) return false; stack.Push(ab[0] / ab[1]); break;
                case "^": if (!stack.PopValues(2, ab)) return false; stack.Push(MathF.Pow(ab[0], ab[1])); break;
                case "min": if (!stack.PopValues(2, ab)) return false; stack.Push(MathF.Min(ab[0], ab[1])); break;
                case "max": if (!stack.PopValues(2, ab)) return false; stack.Push(MathF.Max(ab[0], ab[1])); break;
                case "atan2": if (!stack.PopValues(2, ab)) return false; stack.Push(MathF.Atan2(ab[0], ab[1])); break;
                case "~": if (!stack.PopValues(1, ab)) return false; stack.Push(-ab[0]); break;
                case "abs": if (!stack.PopValues(1, ab)) return false; stack.Push(MathF.Abs(ab[0])); break;
                // Zero counts as positive and gives 1; NaN fails the comparison and gives -1.
                case "sign": if (!stack.PopValues(1, ab)) return false; stack.Push(ab[0] >= 0f ? 1f : -1f); break;
                case "int": if (!stack.PopValues(1, ab)) return false; stack.Push(MathF.Truncate(ab[0])); break;
                case "sqrt": if (!stack.PopValues(1, ab)) return false; stack.Push(MathF.Sqrt(ab[0])); break;
                case "sin": if (!stack.PopValues(1, ab)) return false; stack.Push(MathF.Sin(ab[0])); break;
                case "cos": if (!stack.PopValues(1, ab)) return false; stack.Push(MathF.Cos(ab[0])); break;
                case "tan": if (!stack.PopValues(1, ab)) return false; stack.Push(MathF.Tan(ab[0])); break;
                case "asin": if (!stack.PopValues(1, ab)) return false; stack.Push(MathF.Asin(ab[0])); break;
                case "acos": if (!stack.PopValues(1, ab)) return false; stack.Push(MathF.Acos(ab[0])); break;
                case "atan": if (!stack.PopValues(1, ab)) return false; stack.Push(MathF.Atan(ab[0])); break;
                default:
                    // Built-in names are matched first, so a handler never receives them. An
                    // unknown name throws even when called through TryEvaluate.
                    if (namedTokenHandler == null || !namedTokenHandler(token._str, stack))
                    {
                        throw new InvalidOperationException("Unhandled token: " + token._str);
                    }
                    break;
            }
        }
        // Exactly one value must remain: sin(1, 2) leaves two and an empty formula none, and both
        // give false.
        if (stack._pCount != 1) return false;
        stack.PopValues(1, ab);
        result = ab[0];
        return true;
    }

    private bool HandleX(string name, IValueStack valueStack)
    {
        if (name != "x" && name != "X") throw new InvalidOperationException("Unexpected variable: " + name);
        // The reused array spares the allocation a params call would make; the stack copies the
        // value out at once.
        _pushScratch[0] = _x;
        valueStack.PushValues(_pushScratch);
        return true;
    }
}
