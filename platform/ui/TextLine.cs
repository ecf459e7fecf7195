namespace Tilezoo.Platform;

/// <summary>One laid-out line of a text: a range of its display characters and its size in canvas units.</summary>
public readonly record struct TextLine(int _pStart, int _pLength, float _pWidth, float _pHeight);
