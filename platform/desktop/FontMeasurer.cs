namespace Tilezoo.Platform.Desktop;

/// <summary>The UI's text measurer while a window is open: the widths of the font that is drawn.</summary>
internal sealed class FontMeasurer(UiFont font) : ITextMeasurer
{
    public float GetCharWidth(char c, float fontSize, bool bold) => font.Advance(c, fontSize, bold);

    public float GetLineHeight(float fontSize) => fontSize * UiFont.LINE_HEIGHT;
}
