/*
 * Fixes the text forms in which numbers, booleans and dates are saved, and what the parsers accept
 * or refuse. Writing may lose precision, so the expected strings matter as much as reading them
 * back: a changed format would alter stored saves.
 */
using PondraEngine.SaveData;

namespace Tilezoo.Framework.Tests.SaveData;

public sealed class SaveDataTextTests
{
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1234567f, "1234567")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(1e-5f, "1E-05")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(-2.5f, "-2.5")]
    public void FloatsHaveSevenSignificantDigits(float value, string text)
    {
        Assert.Equal(text, SaveDataText.FromFloat(value));
        Assert.True(SaveDataText.TryParseFloat(text, out float back));
        // Compared with the parsed text, not with the input, because rounding to seven digits may
        // have changed the number.
        Assert.Equal(float.Parse(text, SaveDataText.CULTURE), back);
    }

    [Theory]
    [InlineData(0.30000000000000004, "0.3")]
    [InlineData(123456789012345678.0, "1.23456789012346E+17")]
    [InlineData(1e-5, "1E-05")]
    public void DoublesHaveFifteenSignificantDigits(double value, string text) => Assert.Equal(text, SaveDataText.FromDouble(value));

    [Fact]
    public void OtherFormsReadBackAndBadTextIsRefused()
    {
        Assert.Equal("-5", SaveDataText.FromLong(-5));
        Assert.Equal("True", SaveDataText.FromBool(true));
        Assert.Equal("False", SaveDataText.FromBool(false));
        Assert.True(SaveDataText.TryParseBool("  tRUe ", out bool b) && b);
        Assert.False(SaveDataText.TryParseBool("yes", out _));
        // One more than int.MaxValue, so overflow must give false rather than wrap or throw.
        Assert.False(SaveDataText.TryParseInt("2147483648", out _));
        Assert.False(SaveDataText.TryParseInt("1,000", out _));
        Assert.False(SaveDataText.TryParseULong("-5", out _));

        var t = new DateTime(2026, 3, 4, 5, 6, 7, 890);
        // Month comes first, and the 890 milliseconds are dropped.
        Assert.Equal("03/04/2026 05:06:07", SaveDataText.FromDateTime(t));
        Assert.Equal("03/04/2026", SaveDataText.FromDate(t));
        Assert.True(SaveDataText.TryParseDateTime(SaveDataText.FromDate(t), out DateTime midnight));
        Assert.Equal(t.Date, midnight);
    }
}
