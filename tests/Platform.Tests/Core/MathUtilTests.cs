/*
 * Checks that MathUtil.YawRotation, given just the x and z of a ground direction, turns the same
 * way as MathUtil.LookRotation with y up, for yaws from -135 to 180 degrees.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.Core;

public sealed class MathUtilTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(37f)]
    [InlineData(90f)]
    [InlineData(179.9f)]
    [InlineData(180f)]
    [InlineData(-0.01f)]
    [InlineData(-90f)]
    [InlineData(-135f)]
    public void A_yaw_rotation_turns_as_the_look_rotation_toward_the_same_ground_direction(float yawDegrees)
    {
        float a = yawDegrees * MathF.PI / 180f;
        // Yaw runs from +z toward +x, so 90 gives (1, 0, 0) and 180 gives (0, 0, -1), up to
        // rounding.
        var direction = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        Quaternion yaw = MathUtil.YawRotation(direction.X, direction.Z);
        Quaternion look = MathUtil.LookRotation(direction, Vector3.UnitY);
        // The same rotation (a quaternion and its negation are one), of unit length, turning +z onto the direction.
        Assert.True(MathUtil.Angle(yaw, look) < 0.05f, "yaw " + yaw + ", look " + look);
        Assert.Equal(1f, yaw.Length(), 4);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, yaw);
        Assert.True(Vector3.Distance(direction, forward) < 1e-3f, "forward " + forward);
    }
}
