using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>One flat-coloured shape of a <see cref="VectorPicture"/>, in unit-box coordinates.</summary>
public abstract record VectorShape(Color Color)
{
    public abstract string _pKind { get; }

    /// <summary>What is wrong with the shape's numbers, or none.</summary>
    internal virtual string? Check()
    {
        if (!(Finite(Color.R) && Finite(Color.G) && Finite(Color.B) && Finite(Color.A))) return "has a colour that is not a number";
        return null;
    }

    internal static bool Finite(float v) => float.IsFinite(v);

    internal static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}

/// <summary>A filled ellipse (a circle when both radii match), turned by <see cref="RotationDegrees"/> counter-clockwise.</summary>
public sealed record VectorEllipse(Vector2 Center, Vector2 Radii, float RotationDegrees, Color Color) : VectorShape(Color)
{
    public override string _pKind => "ellipse";

    internal override string? Check()
    {
        if (!Finite(Center) || !Finite(Radii) || !Finite(RotationDegrees)) return "has a position, radius or angle that is not a number";
        if (Radii.X <= 0f || Radii.Y <= 0f) return "needs radii above 0, got " + Radii;
        return base.Check();
    }
}

/// <summary>A filled rectangle with round corners (square ones at radius 0); the radius is capped at half the shorter side.</summary>
public sealed record VectorRoundedRect(Rect Box, float CornerRadius, Color Color) : VectorShape(Color)
{
    public override string _pKind => "rounded rect";

    internal override string? Check()
    {
        if (!Finite(Box.X) || !Finite(Box.Y) || !Finite(Box.Width) || !Finite(Box.Height) || !Finite(CornerRadius)) return "has a size or radius that is not a number";
        if (Box.Width <= 0f || Box.Height <= 0f) return "needs a width and height above 0, got " + Box.Width + " x " + Box.Height;
        if (CornerRadius < 0f) return "needs a corner radius of 0 or more, got " + CornerRadius;
        return base.Check();
    }
}

/// <summary>A filled simple polygon, convex or not, in either winding; its edges must not cross.</summary>
public sealed record VectorPolygon(IReadOnlyList<Vector2> Points, Color Color) : VectorShape(Color)
{
    public override string _pKind => "polygon";

    internal override string? Check()
    {
        if (Points == null || Points.Count < 3) return "needs at least 3 points, got " + (Points?.Count ?? 0);
        for (int i = 0; i < Points.Count; i++)
        {
            if (!Finite(Points[i])) return "has point " + i + " that is not a number";
        }
        return base.Check();
    }
}

/// <summary>
/// A band <see cref="Thickness"/> wide centred on a circle of <see cref="Radius"/>, from
/// <see cref="StartDegrees"/> (0 is +x, counter-clockwise) over <see cref="SweepDegrees"/> (negative
/// goes clockwise; 360 or more is a full ring). A band wider than the circle stops at its centre (a
/// pie slice). Round caps end an open arc in half discs.
/// </summary>
public sealed record VectorArc(Vector2 Center, float Radius, float Thickness, float StartDegrees, float SweepDegrees, bool RoundCaps, Color Color) : VectorShape(Color)
{
    public override string _pKind => "arc";

    public bool _pIsFullRing => MathF.Abs(SweepDegrees) >= 360f;

    internal override string? Check()
    {
        if (!Finite(Center) || !Finite(Radius) || !Finite(Thickness) || !Finite(StartDegrees) || !Finite(SweepDegrees)) return "has a position, size or angle that is not a number";
        if (Radius <= 0f || Thickness <= 0f) return "needs a radius and thickness above 0, got " + Radius + " and " + Thickness;
        if (SweepDegrees == 0f) return "sweeps no angle";
        return base.Check();
    }
}

/// <summary>A straight stroke <see cref="Thickness"/> wide; round caps end it in half discs.</summary>
public sealed record VectorLine(Vector2 From, Vector2 To, float Thickness, bool RoundCaps, Color Color) : VectorShape(Color)
{
    public override string _pKind => "line";

    internal override string? Check()
    {
        if (!Finite(From) || !Finite(To) || !Finite(Thickness)) return "has an end or thickness that is not a number";
        if (Thickness <= 0f) return "needs a thickness above 0, got " + Thickness;
        if (Vector2.DistanceSquared(From, To) < 1e-12f) return "starts and ends at the same point " + From;
        return base.Check();
    }
}
