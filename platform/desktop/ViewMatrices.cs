using System.Numerics;
using Raylib_cs;

namespace Tilezoo.Platform.Desktop;

/// <summary>
/// The matrices the renderer hands to OpenGL for a camera, in System.Numerics' row-vector form
/// (raylib wants them transposed). Our view space looks along +z with x right; OpenGL's looks along
/// -z, so the view flips z. That keeps east on the right and makes our clockwise front faces
/// counter-clockwise on screen, which is what OpenGL culls by.
/// </summary>
public static class ViewMatrices
{
    private static readonly Matrix4x4 FLIP_Z = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to OpenGL eye space.</summary>
    public static Matrix4x4 View(Camera camera) => camera.GetViewMatrix() * FLIP_Z;

    /// <summary>OpenGL eye space to clip space for a screen of this size; bad lens values fall back to sane ones.</summary>
    public static Matrix4x4 Projection(Camera camera, Vector2 screen)
    {
        ViewFrustum.Lens(camera._fieldOfView, camera._nearClip, camera._farClip, out float fov, out float near, out float far);
        float aspect = screen.Y >= 1f && screen.X >= 1f ? screen.X / screen.Y : 1f;
        return Matrix4x4.Transpose(Raymath.MatrixPerspective(fov, aspect, near, far));
    }
}
