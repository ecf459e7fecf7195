namespace Tilezoo.Platform;

/// <summary>Anything with an opacity a fade can drive (the UI's canvas group, a sprite, a label).</summary>
public interface IAlphaTarget
{
    /// <summary>Opacity, 0 transparent to 1 opaque.</summary>
    float _pAlpha { get; set; }
}
