/*
 * Checks that the matrices from ViewMatrices put world points where the camera should see them,
 * agree with Camera.WorldToScreenPoint and stay finite for bad lens values. The tests share one
 * camera pose, and ToNdc takes a point through the combined matrix to normalized device
 * coordinates. System.Numerics treats vectors as rows, so the view matrix stands first in the
 * product.
 */
using System.Numerics;
using Tilezoo.Platform;
using Tilezoo.Platform.Desktop;

namespace Tilezoo.Desktop.Tests;

public class ViewMatricesTests : EngineTest
{
    /// <summary>
    /// Dividing by W gives -1 to 1 for points on the screen. A point behind the eye has a negative
    /// W and would land mirrored, so it fails the test instead.
    /// </summary>
    private static Vector2 ToNdc(Vector3 world, Matrix4x4 viewProjection)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        Assert.True(clip.W > 0f, "point is behind the eye");
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    private static Camera LookingNorthAndDown()
    {
        var obj = new SceneObject("Camera");
        // From 20 up and 20 south, a pitch of 45 degrees aims straight at the world origin, which
        // therefore lands in the middle of the screen.
        obj._pTransform._pLocalPosition = new Vector3(0f, 20f, -20f);
        obj._pTransform._pLocalEulerAngles = new Vector3(45f, 0f, 0f);
        return obj.AddComponent<Camera>();
    }

    // Our world is left-handed and OpenGL's right-handed: east must still land on the right, up on
    // top, and a face turned to the camera must come out counter-clockwise (OpenGL's front face).
    [Fact]
    public void East_lands_right_north_lands_up_and_a_facing_front_face_is_counter_clockwise()
    {
        Camera cam = LookingNorthAndDown();
        Matrix4x4 vp = ViewMatrices.View(cam) * ViewMatrices.Projection(cam, new Vector2(720, 1280));

        Assert.True(ToNdc(new Vector3(5f, 0f, 0f), vp).X > 0.05f);
        Assert.True(ToNdc(new Vector3(-5f, 0f, 0f), vp).X < -0.05f);
        Assert.True(ToNdc(new Vector3(0f, 0f, 5f), vp).Y > ToNdc(Vector3.Zero, vp).Y);

        // The top of a cube faces the camera looking down on it.
        MeshData cube = PrimitiveMeshes.Get(ShapeRenderer.EShape.CUBE);
        int checkedFaces = 0;
        for (int t = 0; t < cube._pVertexCount; t += 3)
        {
            if (cube.GetNormal(t) != Vector3.UnitY) continue;
            Vector2 a = ToNdc(cube.GetPosition(t), vp), b = ToNdc(cube.GetPosition(t + 1), vp), c = ToNdc(cube.GetPosition(t + 2), vp);
            // This is twice the triangle's area, positive when a, b, c run counter-clockwise with
            // Y up: (0,0), (1,0), (0,1) gives 1 * 1 - 0 * 0 = 1.
            float signedArea = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
            Assert.True(signedArea > 0f, "top face triangle " + t / 3 + " would be culled");
            checkedFaces++;
        }
        // A square face has two triangles. The count keeps the test from passing when no normal
        // matched and nothing was checked.
        Assert.Equal(2, checkedFaces);
    }

    [Fact]
    public void The_projection_agrees_with_the_camera_on_where_a_point_lands()
    {
        Camera cam = LookingNorthAndDown();
        var screen = new Vector2(720, 1280);
        // The camera must measure by the same screen size as the projection, or the two results
        // could not be compared.
        Camera._pScreenSize = screen;
        Matrix4x4 vp = ViewMatrices.View(cam) * ViewMatrices.Projection(cam, screen);
        var point = new Vector3(3f, 1f, 4f);

        Vector2 ndc = ToNdc(point, vp);
        Vector3 expected = cam.WorldToScreenPoint(point);
        // Maps -1..1 to pixels: an X of 0 becomes 0.5 * 720 = 360.
        Assert.Equal(expected.X, (ndc.X * 0.5f + 0.5f) * screen.X, 1);
        Assert.Equal(expected.Y, (ndc.Y * 0.5f + 0.5f) * screen.Y, 1);
    }

    /// <summary>
    /// The cases are a field of view that is not a number, a near plane at zero, a near plane
    /// beyond the far one, and several bad values at once. The screen size of 0 by 0 adds an aspect
    /// ratio of 0 / 0 to each.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.3f, 1000f)]
    [InlineData(40f, 0f, 1000f)]
    [InlineData(40f, 5f, 1f)]
    [InlineData(0f, -1f, float.PositiveInfinity)]
    public void Bad_lens_values_still_give_a_finite_projection(float fov, float near, float far)
    {
        Camera cam = LookingNorthAndDown();
        cam._fieldOfView = fov;
        cam._nearClip = near;
        cam._farClip = far;
        Matrix4x4 p = ViewMatrices.Projection(cam, new Vector2(0, 0));
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++) Assert.True(float.IsFinite(p[r, c]));
        }
    }
}
