using System.Numerics;
using Jitter2.LinearMath;

namespace Tilezoo.Platform;

/// <summary>Between our System.Numerics values and the physics library's own vector types.</summary>
internal static class PhysicsConvert
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>A number as log lines show it: invariant culture, every digit kept.</summary>
    public static string Format(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Format(Vector3 v) => "(" + v.X.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + ", "
        + v.Y.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + ", "
        + v.Z.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + ")";
}
