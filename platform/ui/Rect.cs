using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>An axis-aligned rectangle: (x, y) is its bottom-left corner, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public float _pXMin => X;

    public float _pYMin => Y;

    public float _pXMax => X + Width;

    public float _pYMax => Y + Height;

    public Vector2 _pMin => new(X, Y);

    public Vector2 _pMax => new(X + Width, Y + Height);

    public Vector2 _pSize => new(Width, Height);

    public Vector2 _pCenter => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    /// <summary>Edges included, so a point on the border of a button still hits it.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}
