/*
 * Checks the easing curves and the parsing of their names by calling Easing.Evaluate and
 * Easing.TryParse directly, with no engine host or frames. One test walks the whole enum for the
 * shared end values, while the others pin chosen curves to numbers worked out from their formulas.
 * The parsing tests cover both the accepted spellings and the value handed out on failure.
 */
namespace Tilezoo.Platform.Tests.Tweening;

public sealed class EasingTests
{
    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1()
    {
        // The loop reads the enum itself, so a newly added ease is held to the same end rules
        // without an edit here.
        foreach (Tween.EEase ease in Enum.GetValues<Tween.EEase>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // Just inside the ends the curves are continuous, not jumping to the far end.
            Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
            Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
        }
    }

    /// <summary>
    /// At 0.5 an out curve is one minus its in curve: IN_BOUNCE 0.234375 pairs with OUT_BOUNCE
    /// 0.765625. IN_BACK dips below 0, so its partner passes 1.
    /// </summary>
    [Theory]
    [InlineData(Tween.EEase.LINEAR, 0.25f, 0.25f)]
    [InlineData(Tween.EEase.IN_QUAD, 0.5f, 0.25f)]
    [InlineData(Tween.EEase.OUT_QUAD, 0.5f, 0.75f)]
    [InlineData(Tween.EEase.IN_OUT_QUAD, 0.25f, 0.125f)]
    [InlineData(Tween.EEase.IN_OUT_QUAD, 0.75f, 0.875f)]
    [InlineData(Tween.EEase.IN_CUBIC, 0.5f, 0.125f)]
    [InlineData(Tween.EEase.OUT_CUBIC, 0.5f, 0.875f)]
    [InlineData(Tween.EEase.IN_OUT_CUBIC, 0.5f, 0.5f)]
    [InlineData(Tween.EEase.IN_SINE, 0.5f, 0.29289f)]
    [InlineData(Tween.EEase.OUT_SINE, 0.5f, 0.70711f)]
    [InlineData(Tween.EEase.IN_OUT_SINE, 0.5f, 0.5f)]
    [InlineData(Tween.EEase.OUT_BOUNCE, 0.5f, 0.765625f)]
    [InlineData(Tween.EEase.IN_BOUNCE, 0.5f, 0.234375f)]
    [InlineData(Tween.EEase.IN_BACK, 0.5f, -0.0876975f)]
    [InlineData(Tween.EEase.OUT_BACK, 0.5f, 1.0876975f)]
    [InlineData(Tween.EEase.OUT_CIRC, 0.5f, 0.8660254f)]
    [InlineData(Tween.EEase.OUT_EXPO, 0.5f, 0.96875f)]
    public void Known_midpoints(Tween.EEase ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void Elastic_overshoots_and_settles()
    {
        float max = 0f;
        // Samples 0.01 to 0.99, leaving out the ends, where the value is fixed.
        for (int i = 1; i < 100; i++) max = MathF.Max(max, Easing.Evaluate(Tween.EEase.OUT_ELASTIC, i / 100f));
        Assert.True(max > 1.1f, "out-elastic should overshoot, peaked at " + max);
        Assert.Equal(1f, Easing.Evaluate(Tween.EEase.OUT_ELASTIC, 0.99f), 2);
    }

    [Theory]
    [InlineData("linear", Tween.EEase.LINEAR)]
    [InlineData("OutBounce", Tween.EEase.OUT_BOUNCE)]
    [InlineData("out-bounce", Tween.EEase.OUT_BOUNCE)]
    [InlineData("IN_OUT_QUAD", Tween.EEase.IN_OUT_QUAD)]
    [InlineData("inoutsine", Tween.EEase.IN_OUT_SINE)]
    public void Plain_names_parse(string name, Tween.EEase expected)
    {
        Assert.True(Easing.TryParse(name, out Tween.EEase ease));
        Assert.Equal(expected, ease);
    }

    /// <summary>
    /// The last name starts with a valid ease but runs to 38 characters, so matching only a prefix
    /// would fail here.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("wobbly")]
    [InlineData("outbouncelongerthanthirtytwocharacters")]
    public void Unknown_names_give_the_default(string? name)
    {
        Assert.False(Easing.TryParse(name, out Tween.EEase ease));
        // The out value is set even on failure, so a caller that ignores the result still gets
        // OUT_QUAD.
        Assert.Equal(Tween.EEase.OUT_QUAD, ease);
    }
}
