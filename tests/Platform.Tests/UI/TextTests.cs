/*
 * Checks rich text parsing, line breaking, best fit and the display of numbers, including that
 * repeated reads allocate nothing. Parsing tests turn the runs into a compact string with
 * Describe, and layout tests compare the pieces cut out by Lines. The allocation tests first warm
 * up the text, then compare the thread's allocation counter before and after a loop, so nothing in
 * that loop may create an object.
 */
using System.Globalization;
using System.Text;

namespace Tilezoo.Platform.Tests.UI;

public sealed class TextTests : EngineTest
{
    /// <summary>
    /// Expected values list one bracket per run: the text, then a size (absolute or in percent), a
    /// colour with its opacity if below full, and b or i. A closing tag goes back to the value
    /// around it, as in the row where size 20 sits inside 50%.
    /// </summary>
    [Theory]
    [InlineData("plain", "[plain]")]
    [InlineData("10<size=75%><color=green> +5 </color></size >", "[10] [ +5 |75%|#00FF00]")]
    [InlineData("<size=40>big</size> small", "[big|40] [ small]")]
    [InlineData("<color=#FF8000>o</color><color=\"#00000080\">t</color>", "[o|#FF8000] [t|#000000/50%]")]
    [InlineData("<b>a<i>b</i></b>c", "[a|b] [b|b|i] [c]")]
    [InlineData("<size=50%>a<size=20>b</size>c</size>", "[a|50%] [b|20] [c|50%]")]
    [InlineData("<color=red>r<color=blue>b</color>r</color>", "[r|#FF0000] [b|#0000FF] [r|#FF0000]")]
    [InlineData("<B>x</B>", "[x|b]")]
    // Anything that is not a well-formed tag stays text.
    [InlineData("a<b", "[a<b]")]
    [InlineData("x</b>y", "[x</b>y]")]
    [InlineData("<size=abc>t</size>", "[<size=abc>t</size>]")]
    [InlineData("<size=-5>t", "[<size=-5>t]")]
    [InlineData("<color=nope>t</color>", "[<color=nope>t</color>]")]
    [InlineData("<wave>t</wave>", "[<wave>t</wave>]")]
    [InlineData("1 < 2 <b>yes</b>", "[1 < 2 ] [yes|b]")]
    [InlineData("<<b>x</b>", "[<] [x|b]")]
    [InlineData("<b>open to the end", "[open to the end|b]")]
    public void Rich_text_becomes_runs(string source, string expected)
    {
        var runs = new List<TextRun>();
        // The returned string has the tags taken out, and the runs are filled in as ranges of that
        // string, not of the source.
        string display = RichText.Parse(source, runs, new StringBuilder());
        Assert.Equal(expected, Describe(display, runs));
    }

    [Fact]
    public void An_unchanged_text_is_not_parsed_or_laid_out_again()
    {
        Canvas canvas = UiScene.Canvas();
        Text text = UiScene.Element<Text>("Cost", canvas._pTransform, 0, 0, 400, 100, t => t._text = "12<size=75%><color=green> +1 </color></size >");
        // Warm-up: the first reads parse, lay out and compile code, which would otherwise be
        // counted below. The changing colour shows that it does not make the text lay itself out
        // again.
        for (int i = 0; i < 3; i++)
        {
            text._color = i % 2 == 0 ? Color.RED : Color.WHITE;
            _ = text._pRuns;
            _ = text._pLines;
            _ = text._pFontSizeUsed;
        }
        IReadOnlyList<TextRun> runs = text._pRuns;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            text._color = i % 2 == 0 ? Color.RED : Color.WHITE;
            _ = text._pRuns;
            _ = text._pLines;
            _ = text._pFontSizeUsed;
        }
        // Exactly zero is possible because the counter covers this thread alone. The Same check
        // below adds that the list of runs was not rebuilt.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(runs, text._pRuns);
        Assert.Equal("12 +1 ", text._pDisplayText);

        text._pText = "13<size=75%><color=green> +1 </color></size >";
        Assert.Equal("13 +1 ", text._pDisplayText);
    }

    [Fact]
    public void Lines_wrap_at_blanks_and_best_fit_picks_the_largest_size_that_fits()
    {
        Canvas canvas = UiScene.Canvas();
        // The headless measurer gives every character 0.55 of the size and every line 1.2.
        Text text = UiScene.Element<Text>("Label", canvas._pTransform, 0, 0, 200, 100, t =>
        {
            t._text = "hello wide world";
            t._fontSize = 40f;
        });
        // At size 40 a character is 22 wide, so "hello wide" needs 10 * 22 = 220 and does not fit
        // in 200. The blank at a break belongs to neither line.
        Assert.Equal(new[] { "hello", "wide", "world" }, Lines(text));
        Assert.Equal(40f, text._pFontSizeUsed);

        text._bestFit = true;
        text._bestFitMinSize = 10f;
        text._bestFitMaxSize = 60f;
        float size = text._pFontSizeUsed;
        Assert.True(text._pPreferredHeight <= 100f);
        // At 36 "hello wide" is 198 units wide; at 37 it breaks into three lines, 133 units high.
        Assert.Equal(36f, size);
        Assert.Equal(new[] { "hello wide", "world" }, Lines(text));

        text._wrap = false;
        text._bestFit = false;
        // At size 40 the 16 characters take 352 units, yet without wrapping they stay on one line
        // past the 200 wide rect.
        Assert.Equal(new[] { "hello wide world" }, Lines(text));
    }

    [Fact]
    public void A_number_is_shown_from_the_texts_own_digits_through_every_change_and_a_text_set_after_it_shows_again()
    {
        Canvas canvas = UiScene.Canvas();
        Text text = UiScene.Element<Text>("Coins", canvas._pTransform, 0, 0, 400, 100, t =>
        {
            // Starts out bold so that a run left over from the old text would show up in the bold
            // check inside the loop.
            t._text = "<b>old</b>";
            t._wrap = false;
        });
        _ = text._pLines;
        // Covers sign changes, growing and shrinking digit counts and both ends of the range.
        // int.MinValue matters because its negation does not fit in an int.
        int[] values = { 0, 7, -7, 10, 99, 100, 41_999, -1_000_000, int.MaxValue, int.MinValue, 5 };
        foreach (int v in values)
        {
            text.SetNumber(v);
            string expected = v.ToString(CultureInfo.InvariantCulture);
            Assert.Equal(expected, text._pDisplayChars.ToString());
            Assert.Equal(expected, text._pText);
            TextLine line = Assert.Single(text._pLines);
            Assert.Equal(expected.Length, line._pLength);
            // Laid out for these digits, not the last ones: the headless measurer gives each 0.55 of the size.
            Assert.Equal(expected.Length * 0.55f * text._fontSize, line._pWidth, 3);
            Assert.False(Assert.Single(text._pRuns)._pBold);
        }

        // Warm, a counter going up frame after frame makes no string.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int v = 1; v <= 2000; v++)
        {
            // Runs from 37 to 74000, so the digit count grows from 2 to 5 while allocations are
            // counted. ToString is called only after the count is taken, since it makes a string
            // itself.
            text.SetNumber(v * 37);
            _ = text._pDisplayChars;
            _ = text._pLines;
            _ = text._pFontSizeUsed;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("74000", text._pDisplayChars.ToString());
        Assert.True(text._pShowsNumber);
        Assert.Equal(74000, text._pNumber);

        // A text set afterwards replaces the number, even one that reads like the number's stand-in.
        foreach (string s in new[] { "#", "<b>12</b>", "12" })
        {
            // "<b>12</b>" and "12" display the same characters, so the second must still replace
            // the bold run of the first.
            text._pText = s;
            Assert.False(text._pShowsNumber);
            Assert.Equal(s == "#" ? "#" : "12", text._pDisplayText);
            Assert.Equal(text._pDisplayText, text._pDisplayChars.ToString());
            Assert.Equal(s.StartsWith('<'), Assert.Single(text._pRuns)._pBold);
        }
        // The same digits as the text before it, now as a number: the line must be laid out for
        // two characters.
        text.SetNumber(12);
        Assert.Equal(2 * 0.55f * text._fontSize, Assert.Single(text._pLines)._pWidth, 3);
    }

    /// <summary>
    /// Cuts each line out of the display text, since line positions do not count tags.
    /// </summary>
    private static string[] Lines(Text text)
    {
        var lines = new List<string>();
        foreach (TextLine l in text._pLines) lines.Add(text._pDisplayText.Substring(l._pStart, l._pLength));
        return lines.ToArray();
    }

    /// <summary>
    /// Writes each run in the notation of the test rows, leaving out whatever is at its default. An
    /// absolute size above 0 wins over the scale, and a scale of 1 is not printed. For example, a
    /// run with scale 0.75 and opaque green gives "[ +5 |75%|#00FF00]".
    /// </summary>
    private static string Describe(string display, List<TextRun> runs)
    {
        var parts = new List<string>();
        foreach (TextRun r in runs)
        {
            var sb = new StringBuilder("[").Append(display, r._pStart, r._pLength);
            if (r._pAbsoluteSize > 0f) sb.Append('|').Append(r._pAbsoluteSize.ToString(CultureInfo.InvariantCulture));
            else if (r._pSizeScale != 1f) sb.Append('|').Append((r._pSizeScale * 100f).ToString(CultureInfo.InvariantCulture)).Append('%');
            if (r._pHasColor)
            {
                Color c = r._pColor;
                sb.Append("|#").Append(Hex(c.R)).Append(Hex(c.G)).Append(Hex(c.B));
                // Rounded to whole percent: an alpha byte of 80 in hex is 128 / 255 = 0.502 and
                // prints as 50%.
                if (c.A < 1f) sb.Append('/').Append(MathF.Round(c.A * 100f).ToString(CultureInfo.InvariantCulture)).Append('%');
            }
            if (r._pBold) sb.Append("|b");
            if (r._pItalic) sb.Append("|i");
            parts.Add(sb.Append(']').ToString());
        }
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Rounds before the cast, which would otherwise cut a channel of 127.99 down to 7F where 80 is
    /// meant.
    /// </summary>
    private static string Hex(float v) => ((int)MathF.Round(v * 255f)).ToString("X2", CultureInfo.InvariantCulture);
}
