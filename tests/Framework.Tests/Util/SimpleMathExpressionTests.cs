/*
 * Checks the expression evaluator from its scanners up to whole results. Building a
 * SimpleMathExpression reads numbers and names and orders them into reverse Polish notation,
 * throwing FormatException on malformed text; evaluating runs those tokens over a value stack and
 * must end with exactly one value. Names that are not built in go to a handler that works the
 * stack itself. The parse options decide how letters are read, and that changes what an expression
 * means. The last test covers FunctionOfX, a separate sum of power terms.
 */
using PondraEngine;
using static PondraEngine.SimpleMathParser;

namespace Tilezoo.Framework.Tests.Util;

public sealed class SimpleMathExpressionTests
{
    /// <summary>
    /// Powers group from the right, so 2^3^2 is 2^9 = 512, while subtraction groups from the left.
    /// A leading minus binds tighter than a power, which makes -2^2 equal 4. The sign of zero
    /// counts as 1, int cuts towards zero, and a function's bracket may be left open, as in
    /// "sin(0".
    /// </summary>
    [Theory]
    [InlineData("1+2*3", 7f)]
    [InlineData("(1+2)*3", 9f)]
    [InlineData("2^3^2", 512f)]
    [InlineData("8-3-2", 3f)]
    [InlineData("-2^2", 4f)]
    [InlineData("2*-3", -6f)]
    [InlineData("1--2", 3f)]
    [InlineData("-(2+3)", -5f)]
    [InlineData("min(4, 2)", 2f)]
    [InlineData("max(1, abs(-5)) / 2", 2.5f)]
    [InlineData("sign(0)", 1f)]
    [InlineData("sign(-0.5)", -1f)]
    [InlineData("int(-2.7)", -2f)]
    [InlineData("sqrt(16) + .5 + 2.", 6.5f)]
    [InlineData("sin(0", 0f)]
    [InlineData("cos(0)*tan(0)+acos(1)+asin(0)+atan(0)", 0f)]
    public void Evaluates_built_in_operators_and_functions(string expr, float expected)
    {
        Assert.Equal(expected, SimpleMathExpression.Evaluate(expr, EParseOptions.PROGRAM, null), 5);
    }

    [Fact]
    public void Atan2_takes_y_then_x_and_whitespace_is_removed()
    {
        Assert.Equal(MathF.PI / 4f, SimpleMathExpression.Evaluate("atan2( 1 , 1 )", EParseOptions.NONE, null), 5);
        // Tells the argument order apart: with x first, the result would be 0 instead of a quarter
        // turn.
        Assert.Equal(MathF.PI / 2f, SimpleMathExpression.Evaluate("atan2(1, 0)", EParseOptions.NONE, null), 5);
    }

    /// <summary>
    /// The tilde is the unary minus, kept apart from subtraction; in -x^2 it is applied before the
    /// power. A comma completes the argument before it, so 1+2 is finished before min. A plain
    /// bracket left open ends up among the output tokens.
    /// </summary>
    [Theory]
    [InlineData("2^3^2", "2 3 2 ^ ^")]
    [InlineData("8-3-2", "8 3 - 2 -")]
    [InlineData("-x^2", "x ~ 2 ^")]
    [InlineData("2^-x", "2 x ~ ^")]
    [InlineData("min(4,1+2)", "4 1 2 + min")]
    [InlineData("(1", "1 (")]
    public void Builds_reverse_polish_notation(string expr, string expected)
    {
        var e = new SimpleMathExpression(expr, EParseOptions.PROGRAM);
        Assert.Equal(expected, string.Join(" ", e._pRpnTokens.Select(t => t._str)));
    }

    /// <summary>
    /// A product is implied between a number and a letter, between two letters and before a
    /// bracket: 2x at 4 is 8, xx at 3 is 9. A capital X is accepted as the variable too.
    /// </summary>
    [Theory]
    [InlineData("-x^2", 3f, 9f)]
    [InlineData("3*x+1", 2f, 7f)]
    [InlineData("2x", 4f, 8f)]
    [InlineData("2X^2 + sin(x)", 0f, 0f)]
    [InlineData("x(1+2)", 2f, 6f)]
    [InlineData("xx", 3f, 9f)]
    public void Algebra_reads_implicit_products_of_single_letters(string expr, float x, float expected)
    {
        Assert.Equal(expected, SimpleMathExpression.EvaluateForX(expr, x), 5);
    }

    [Fact]
    public void Names_go_to_the_handler_which_pops_and_pushes_itself()
    {
        var vars = new Dictionary<string, float> { ["x"] = 2f, ["y"] = 5f, ["speed"] = 3f };
        var scratch = new float[1];
        // Returning false means the name is unknown and stops the evaluation. Returning true
        // promises that the handler has already taken its arguments and pushed its result.
        bool Handler(string name, SimpleMathExpression.IValueStack stack)
        {
            if (name == "double")
            {
                // The array's one slot receives the argument and then carries the result back; too
                // few values on the stack make the call fail.
                if (!stack.PopValues(1, scratch)) return false;
                scratch[0] *= 2f;
                stack.PushValues(scratch);
                return true;
            }
            if (!vars.TryGetValue(name, out float v)) return false;
            stack.PushValues(v);
            return true;
        }

        // Under ALGEBRA this is x times y, 2 × 5. Under PROGRAM a run of letters such as speed is
        // one name, so the next line gives 2 × (3 × 2) = 12.
        Assert.Equal(10f, SimpleMathExpression.Evaluate("xy", EParseOptions.ALGEBRA, Handler));
        Assert.Equal(12f, SimpleMathExpression.Evaluate("double(speed*2)", EParseOptions.PROGRAM, Handler));
        var e = Assert.Throws<InvalidOperationException>(() => SimpleMathExpression.Evaluate("speed+unknown", EParseOptions.PROGRAM, Handler));
        Assert.Equal("Unhandled token: unknown", e.Message);

        // The same expression evaluated again starts from an empty stack.
        var expr = new SimpleMathExpression("3*x+1", EParseOptions.ALGEBRA);
        // A value left over from the first run would leave two on the stack and fail the second.
        Assert.Equal(7f, expr.EvaluateForX(2f));
        Assert.Equal(10f, expr.EvaluateForX(3f));
    }

    /// <summary>
    /// A null message means that only the exception type is checked. 2x is malformed here because
    /// implied products need the algebra reading.
    /// </summary>
    [Theory]
    [InlineData("2x", EParseOptions.NONE, "Failed to parse expression: 2x")]
    [InlineData("1+*2", EParseOptions.NONE, "Failed to parse expression: 1+*2")]
    [InlineData("1%2", EParseOptions.NONE, null)]
    [InlineData("1)", EParseOptions.NONE, null)]
    public void Malformed_text_throws_when_the_expression_is_built(string expr, EParseOptions options, string? message)
    {
        var e = Assert.Throws<FormatException>(() => new SimpleMathExpression(expr, options));
        if (message != null) Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// These parse, but the stack ends wrong: 1+ and min(1) lack an operand, 1,2 leaves two values
    /// and the empty text leaves none.
    /// </summary>
    [Theory]
    [InlineData("1+")]
    [InlineData("1,2")]
    [InlineData("")]
    [InlineData("min(1)")]
    public void A_stack_that_does_not_end_with_one_value_fails_evaluation(string expr)
    {
        // TryEvaluate reports failure with false and a result of 0, where Evaluate throws for the
        // same text.
        Assert.False(SimpleMathExpression.TryEvaluate(expr, EParseOptions.NONE, null, out float result));
        Assert.Equal(0f, result);
        var e = Assert.Throws<InvalidOperationException>(() => SimpleMathExpression.Evaluate(expr, EParseOptions.NONE, null));
        Assert.Equal("Failed to evaluate expression: " + expr, e.Message);
    }

    [Fact]
    public void Evaluation_errors_name_the_token()
    {
        // The x handler refuses every other name, an unclosed bracket included.
        Assert.Equal("Unexpected variable: y", Assert.Throws<InvalidOperationException>(() => SimpleMathExpression.EvaluateForX("3*y", 1f)).Message);
        Assert.Equal("Unexpected variable: foo", Assert.Throws<InvalidOperationException>(() => SimpleMathExpression.EvaluateForX("foo(x)", 1f)).Message);
        Assert.Equal("Unexpected variable: (", Assert.Throws<InvalidOperationException>(() => SimpleMathExpression.EvaluateForX("(x", 1f)).Message);
        // With no handler the open bracket token itself is what fails, unlike the open bracket of
        // a built-in function.
        Assert.Equal("Unhandled token: (", Assert.Throws<InvalidOperationException>(() => SimpleMathExpression.Evaluate("(1", EParseOptions.PROGRAM, null)).Message);
        Assert.Equal("Unhandled token: foo", Assert.Throws<InvalidOperationException>(() => SimpleMathExpression.Evaluate("foo(1)", EParseOptions.PROGRAM, null)).Message);
    }

    /// <summary>
    /// The length counts from the start index and includes sign and point. Scanning 1.2.3 stops
    /// before the second point, giving 1.2 and length 3. A sign or point without a digit is no
    /// number, and both outputs are then 0.
    /// </summary>
    [Theory]
    [InlineData("-3", 0, true, 2, -3f)]
    [InlineData("2.", 0, true, 2, 2f)]
    [InlineData(".5", 0, true, 2, 0.5f)]
    [InlineData("-.5", 0, true, 3, -0.5f)]
    [InlineData("1.2.3", 0, true, 3, 1.2f)]
    [InlineData("x12", 1, true, 2, 12f)]
    [InlineData("-", 0, false, 0, 0f)]
    [InlineData(".", 0, false, 0, 0f)]
    [InlineData("-x", 0, false, 0, 0f)]
    public void Number_scanner(string str, int start, bool isNumber, int length, float value)
    {
        Assert.Equal(isNumber, IsNumber(str, start, out int len, out float v));
        Assert.Equal(length, len);
        Assert.Equal(value, v, 5);
    }

    /// <summary>
    /// A name before a bracket is a function, except for a single letter under ALGEBRA, where x(1)
    /// reads as a product. Single-letter mode refuses _tmp, while PROGRAM accepts underscores and
    /// trailing digits. A failed scan gives an empty name.
    /// </summary>
    [Theory]
    [InlineData("_tmp+1", EParseOptions.PROGRAM, true, "_tmp", false)]
    [InlineData("_tmp", EParseOptions.SINGLE_LETTER_VARIABLES, false, "", false)]
    [InlineData("sin(x)", EParseOptions.ALGEBRA, true, "sin", true)]
    [InlineData("x(1)", EParseOptions.ALGEBRA, true, "x", false)]
    [InlineData("x(1)", EParseOptions.SINGLE_LETTER_VARIABLES, true, "x", true)]
    [InlineData("xy", EParseOptions.ALGEBRA, true, "x", false)]
    [InlineData("speed2", EParseOptions.PROGRAM, true, "speed2", false)]
    [InlineData("2x", EParseOptions.PROGRAM, false, "", false)]
    public void Name_scanner(string str, EParseOptions options, bool isName, string name, bool isFunction)
    {
        Assert.Equal(isName, IsName(str, 0, out _, out string n, out bool f, options));
        Assert.Equal(name, n);
        Assert.Equal(isFunction, f);
    }

    [Fact]
    public void Value_stack_pops_deepest_first_and_refuses_to_pop_too_many()
    {
        var stack = new SimpleMathExpression.ValueStack(1);
        stack.PushValues(1f, 2f, 3f);
        var values = new float[2];
        // The target array is too short for two values. The refusal must leave the stack whole,
        // since the next call still gets 2 and 3.
        Assert.False(stack.PopValues(2, new float[1]));
        Assert.True(stack.PopValues(2, values));
        // Values come back in the order they were pushed, so the first argument of a function is
        // at index 0.
        Assert.Equal(new[] { 2f, 3f }, values);
        Assert.False(stack.PopValues(2, values));
        Assert.Equal(1, stack._pCount);
    }

    [Fact]
    public void Function_of_x_sums_power_terms_and_describes_them_by_descending_power()
    {
        // Terms may come in any order, and a null one is skipped.
        var f = new FunctionOfX(
            new FunctionOfX.FunctionSegment(1f, 0),
            new FunctionOfX.FunctionSegment(2f, 2),
            null,
            new FunctionOfX.FunctionSegment(-3f, 1));
        Assert.Equal("2x^2 -3x + 1 ", f._functionDescriptionString);
        Assert.Equal(2f * 9f - 9f + 1f, f.Run(3f));
        // The left side is read before Run is called again, so it holds the result of the previous
        // call: 18 - 9 + 1 = 10.
        Assert.Equal(f.returnValue, f.Run(3f));

        Assert.Equal("2x^2 -3x + 1", FunctionOfX.MakeFunctionDescriptionString(new FunctionOfX.FunctionSegment?[]
        {
            new(2f, 2), new(-3f, 1), new(1f, 0),
        }));
        Assert.Equal("0", FunctionOfX.MakeFunctionDescriptionString(Array.Empty<FunctionOfX.FunctionSegment>()));
        // A coefficient of 1 is left out of the text, and the constant comes last although it was
        // given first.
        Assert.Equal("x^0.5 + 4", FunctionOfX.MakeFunctionDescriptionString(new FunctionOfX.FunctionSegment?[] { new(4f, 0f), new(1f, 0.5f) }));

        var floats = new FunctionOfX(new FunctionOfX.FunctionSegment(1f, 0.5f), new FunctionOfX.FunctionSegment(2f, 1f), new FunctionOfX.FunctionSegment(5f, 0f));
        // At 4 the terms are 4^0.5 = 2, 2 × 4 = 8 and the constant 5.
        Assert.Equal(2f + 8f + 5f, floats.Run(4f), 5);
        Assert.Equal(1f, new FunctionOfX(new FunctionOfX.FunctionSegment(1f, -2)).Run(7f));
        Assert.Equal(0f, new FunctionOfX().Run(7f));
    }
}
