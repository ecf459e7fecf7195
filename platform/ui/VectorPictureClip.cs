using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// Cuts a picture's triangles to the part of an image that a fill shows (a bar's length, a radial
/// timer's pie), so a filled picture is shown partly rather than squashed. The shown part is split
/// into convex pieces, each the intersection of two half-planes, and every triangle is clipped to
/// each piece. A half-plane is (nx, ny, k): the points p with dot(n, p) >= k. Nothing is allocated.
/// </summary>
public static class VectorPictureClip
{
    /// <summary>Pieces a fill can need (a radial fill in quarter turns).</summary>
    public const int MAX_PIECES = 4;

    /// <summary>Vertices a triangle can have after two cuts.</summary>
    public const int MAX_CLIPPED_VERTICES = 5;

    private static readonly Vector3 EVERYWHERE = new(0f, 0f, -1f);

    /// <summary>
    /// The convex pieces showing <paramref name="fill"/> of <paramref name="r"/>, two half-planes each
    /// in <paramref name="planes"/> (at least <see cref="MAX_PIECES"/> * 2 long); how many pieces.
    /// Bars fill from the left or bottom (right or top from the end); the radial fill runs clockwise
    /// from twelve o'clock (counter-clockwise from the end) around the rect's centre.
    /// </summary>
    public static int FillPieces(Rect r, Image.EFillMethod method, bool fromEnd, float fill, Span<Vector3> planes)
    {
        if (!(fill > 0f)) return 0;
        fill = MathF.Min(fill, 1f);
        if (method == Image.EFillMethod.HORIZONTAL)
        {
            planes[0] = fromEnd ? new Vector3(1f, 0f, r._pXMax - (r.Width * fill)) : new Vector3(-1f, 0f, -(r.X + (r.Width * fill)));
            planes[1] = EVERYWHERE;
            return 1;
        }
        if (method == Image.EFillMethod.VERTICAL)
        {
            planes[0] = fromEnd ? new Vector3(0f, 1f, r._pYMax - (r.Height * fill)) : new Vector3(0f, -1f, -(r.Y + (r.Height * fill)));
            planes[1] = EVERYWHERE;
            return 1;
        }
        Vector2 c = r._pCenter;
        float sweep = fill * MathF.Tau;
        int pieces = Math.Clamp((int)MathF.Ceiling(sweep / (MathF.PI * 0.5f) - 1e-4f), 1, MAX_PIECES);
        float side = fromEnd ? -1f : 1f;
        for (int i = 0; i < pieces; i++)
        {
            float a0 = sweep * i / pieces, a1 = sweep * (i + 1) / pieces;
            var d0 = new Vector2(MathF.Sin(a0) * side, MathF.Cos(a0));
            var d1 = new Vector2(MathF.Sin(a1) * side, MathF.Cos(a1));
            float s = MathF.Sign(VectorPicture.Cross(d0, d1));
            var n0 = new Vector2(-d0.Y, d0.X) * s;
            var n1 = new Vector2(d1.Y, -d1.X) * s;
            planes[i * 2] = new Vector3(n0, Vector2.Dot(n0, c));
            planes[(i * 2) + 1] = new Vector3(n1, Vector2.Dot(n1, c));
        }
        return pieces;
    }

    /// <summary>The part of triangle abc inside both half-planes, as a convex outline in <paramref name="output"/> (at least <see cref="MAX_CLIPPED_VERTICES"/> long); its vertex count (0 when none is left).</summary>
    public static int ClipTriangle(Vector2 a, Vector2 b, Vector2 c, Vector3 plane0, Vector3 plane1, Span<Vector2> output)
    {
        Span<Vector2> first = stackalloc Vector2[MAX_CLIPPED_VERTICES];
        first[0] = a;
        first[1] = b;
        first[2] = c;
        Span<Vector2> once = stackalloc Vector2[MAX_CLIPPED_VERTICES];
        int n = ClipPolygon(first[..3], plane0, once);
        if (n < 3) return 0;
        n = ClipPolygon(once[..n], plane1, output);
        return n < 3 ? 0 : n;
    }

    private static int ClipPolygon(ReadOnlySpan<Vector2> input, Vector3 plane, Span<Vector2> output)
    {
        var normal = new Vector2(plane.X, plane.Y);
        int count = 0;
        for (int i = 0; i < input.Length; i++)
        {
            Vector2 cur = input[i], next = input[(i + 1) % input.Length];
            float dc = Vector2.Dot(normal, cur) - plane.Z, dn = Vector2.Dot(normal, next) - plane.Z;
            if (dc >= 0f && count < output.Length) output[count++] = cur;
            if ((dc >= 0f) != (dn >= 0f) && count < output.Length) output[count++] = cur + ((next - cur) * (dc / (dc - dn)));
        }
        return count;
    }
}
