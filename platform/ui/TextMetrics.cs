namespace Tilezoo.Platform;

/// <summary>How wide characters are, so wrapping and best fit agree with what the renderer draws.</summary>
public interface ITextMeasurer
{
    float GetCharWidth(char c, float fontSize, bool bold);

    float GetLineHeight(float fontSize);
}

/// <summary>
/// The measurer in use. The desktop renderer installs one that knows its font; headless runs use an
/// even-width estimate, which is enough for layout decisions in tests.
/// </summary>
public static class TextMetrics
{
    private static readonly ITextMeasurer _estimate = new EstimateMeasurer();
    private static ITextMeasurer? _measurer;

    static TextMetrics()
    {
        StaticServices.Register(() => _measurer = null);
    }

    /// <summary>Setting none puts the estimate back.</summary>
    public static ITextMeasurer _pMeasurer
    {
        get => _measurer ?? _estimate;
        set => _measurer = value;
    }

    private sealed class EstimateMeasurer : ITextMeasurer
    {
        public float GetCharWidth(char c, float fontSize, bool bold) => fontSize * (bold ? 0.6f : 0.55f);

        public float GetLineHeight(float fontSize) => fontSize * 1.2f;
    }
}
