using System.Numerics;

namespace Tilezoo.Platform.Tests.Rendering;

public class ViewFrustumTests : EngineTest
{
    /// <summary>A camera at the origin looking along +z (north), 40 degrees tall, on a 720 by 1280 screen.</summary>
    private static ViewFrustum LookingNorth(Vector3 from = default, float yaw = 0f)
    {
        var obj = new SceneObject("Eye");
        obj._pTransform._pPosition = from;
        obj._pTransform._pLocalEulerAngles = new Vector3(0f, yaw, 0f);
        Camera camera = obj.AddComponent<Camera>(c =>
        {
            c._fieldOfView = 40f;
            c._nearClip = 0.3f;
            c._farClip = 200f;
        });
        return ViewFrustum.FromCamera(camera, new Vector2(720f, 1280f));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)] // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)] // behind the camera
    [InlineData(0f, 0f, -0.2f, 0.5f, true)] // behind the eye but reaching past the near plane
    [InlineData(0f, 0f, 250f, 1f, false)] // beyond the far plane
    [InlineData(0f, 0f, 199.5f, 1f, true)] // straddling the far plane
    [InlineData(0f, 5f, 10f, 0.5f, false)] // above the top edge (tan 20 deg at 10 m is 3.6 m)
    [InlineData(0f, 4f, 10f, 0.5f, true)] // centre above the edge, but partly in view
    [InlineData(2.5f, 0f, 10f, 0.5f, true)] // partly past the right edge (half width at 10 m is 2.05 m)
    [InlineData(3f, 0f, 10f, 0.5f, false)] // wholly right of the view
    [InlineData(-3f, 0f, 10f, 0.5f, false)] // wholly left
    public void A_sphere_is_kept_when_any_of_it_may_show(float x, float y, float z, float radius, bool kept)
    {
        ViewFrustum frustum = LookingNorth();
        Assert.Equal(kept, frustum.IntersectsSphere(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void The_camera_turn_counts_and_bad_bounds_are_dropped()
    {
        // Turned to face east (+x): what is north is now off to the left.
        ViewFrustum east = LookingNorth(new Vector3(0f, 0f, 0f), yaw: 90f);
        Assert.True(east.IntersectsSphere(new Vector3(10f, 0f, 0f), 0.5f));
        Assert.False(east.IntersectsSphere(new Vector3(0f, 0f, 10f), 0.5f));
        Assert.False(east.IntersectsSphere(new Vector3(float.NaN, 0f, 10f), 0.5f));
        Assert.False(east.IntersectsSphere(new Vector3(10f, 0f, 0f), float.NaN));
    }

    [Fact]
    public void Pixels_tell_how_big_a_sphere_shows_and_a_box_is_tested_by_its_sphere()
    {
        ViewFrustum frustum = LookingNorth();
        Assert.True(frustum.IntersectsSphere(new Vector3(0f, 0f, 10f), 0.5f, out float near));
        Assert.True(frustum.IntersectsSphere(new Vector3(0f, 0f, 40f), 0.5f, out float far));
        // 1 m at 10 m with a 40-degree lens on 1280 pixels: 1280 / (2 tan 20 deg * 10).
        Assert.Equal(1280f / (2f * MathF.Tan(20f * MathF.PI / 180f) * 10f), near, 1f);
        Assert.Equal(near / 4f, far, 0.5f);
        Assert.True(frustum.IntersectsBox(new Vector3(-1f, -1f, 5f), new Vector3(1f, 1f, 7f)));
        Assert.False(frustum.IntersectsBox(new Vector3(-1f, -1f, -7f), new Vector3(1f, 1f, -5f)));
    }
}
