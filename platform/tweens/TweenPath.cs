using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// Path maths for path tweens: a polyline or a Catmull-Rom curve through the points, walked at an
/// even speed. The curve's length is measured once, with <c>resolution</c> samples per segment,
/// into a table of running lengths; a position is then found by distance along that table.
/// </summary>
internal static class TweenPath
{
    /// <summary>Fills <paramref name="lengths"/> with running lengths and returns the whole length.</summary>
    public static float Measure(List<Vector3> points, Tween.EPathType type, int resolution, List<float> lengths)
    {
        lengths.Clear();
        lengths.Add(0f);
        if (points.Count < 2) return 0f;
        int samples = type == Tween.EPathType.LINEAR ? 1 : resolution;
        float total = 0f;
        int segments = points.Count - 1;
        for (int s = 0; s < segments; s++)
        {
            Vector3 previous = points[s];
            for (int k = 1; k <= samples; k++)
            {
                Vector3 p = Point(points, type, s, k / (float)samples);
                total += Vector3.Distance(previous, p);
                lengths.Add(total);
                previous = p;
            }
        }
        return total;
    }

    /// <summary>The point at fraction <paramref name="e"/> of the path's length (eases beyond 0..1 clamp to the ends).</summary>
    public static Vector3 Evaluate(List<Vector3> points, Tween.EPathType type, int resolution, List<float> lengths, float e)
    {
        int count = points.Count;
        if (count == 0) return Vector3.Zero;
        if (count == 1 || e <= 0f) return points[0];
        if (e >= 1f) return points[count - 1];
        int samples = type == Tween.EPathType.LINEAR ? 1 : resolution;
        float total = lengths[^1];
        if (total <= 0f) return points[count - 1];
        float target = e * total;
        // Binary search for the sample interval holding the target distance.
        int lo = 0, hi = lengths.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= target) lo = mid; else hi = mid;
        }
        float span = lengths[hi] - lengths[lo];
        float f = span > 0f ? (target - lengths[lo]) / span : 0f;
        int segment = lo / samples;
        float u = ((lo % samples) + f) / samples;
        if (segment >= count - 1) return points[count - 1];
        return Point(points, type, segment, u);
    }

    private static Vector3 Point(List<Vector3> points, Tween.EPathType type, int segment, float u)
    {
        Vector3 p1 = points[segment];
        Vector3 p2 = points[segment + 1];
        if (type == Tween.EPathType.LINEAR) return Vector3.Lerp(p1, p2, u);
        // The ends repeat their own point as the missing neighbour, so the curve starts and stops on them.
        Vector3 p0 = points[Math.Max(segment - 1, 0)];
        Vector3 p3 = points[Math.Min(segment + 2, points.Count - 1)];
        float u2 = u * u;
        float u3 = u2 * u;
        return 0.5f * ((2f * p1) + ((p2 - p0) * u) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * u2) + (((3f * p1) - p0 - (3f * p2) + p3) * u3));
    }
}
