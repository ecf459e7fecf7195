namespace Tilezoo.Platform;

/// <summary>
/// A named picture for images. The game draws its own art, so a sprite is a name the renderer knows
/// how to draw plus the pixel size it was designed at (images that keep their aspect use it).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, float width = 100f, float height = 100f)
    {
        _pName = name ?? "";
        _pWidth = width > 0f && float.IsFinite(width) ? width : 100f;
        _pHeight = height > 0f && float.IsFinite(height) ? height : 100f;
    }

    /// <summary>A sprite drawn as a vector picture, stretched into the image's rect (or fitted, keeping <paramref name="width"/> : <paramref name="height"/>).</summary>
    public Sprite(string name, VectorPicture picture, float width = 100f, float height = 100f)
        : this(name, width, height)
    {
        _pPicture = picture ?? throw new ArgumentNullException(nameof(picture));
    }

    public string _pName { get; }

    /// <summary>The vector picture the renderer draws for this sprite; none for the named shapes.</summary>
    public VectorPicture? _pPicture { get; }

    public float _pWidth { get; }

    public float _pHeight { get; }

    public float _pAspect => _pWidth / _pHeight;

    public override string ToString() => "Sprite(" + _pName + ")";
}
