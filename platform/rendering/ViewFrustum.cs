using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// What a camera sees, for culling: a bounding sphere is tested in the camera's view space (+z forward)
/// against the near and far planes and the four sides of the lens. Conservative: something that might
/// show is kept.
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Matrix4x4 _view;
    private readonly float _tanX;
    private readonly float _tanY;
    private readonly float _secX;
    private readonly float _secY;
    private readonly float _near;
    private readonly float _far;
    private readonly float _pixelsPerUnitAtOne;

    public ViewFrustum(Matrix4x4 view, float fieldOfViewDegrees, float aspect, float near, float far, float screenHeight)
    {
        Lens(fieldOfViewDegrees, near, far, out float fov, out _near, out _far);
        _view = view;
        _tanY = MathF.Tan(fov * 0.5f);
        _tanX = _tanY * (aspect > 0f && float.IsFinite(aspect) ? aspect : 1f);
        _secX = MathF.Sqrt(1f + (_tanX * _tanX));
        _secY = MathF.Sqrt(1f + (_tanY * _tanY));
        _pixelsPerUnitAtOne = screenHeight / (2f * _tanY);
    }

    /// <summary>The frustum of a camera drawing to a screen of this size in pixels (its shake included).</summary>
    public static ViewFrustum FromCamera(Camera camera, Vector2 screen)
    {
        float aspect = screen.Y >= 1f && screen.X >= 1f ? screen.X / screen.Y : 1f;
        return new ViewFrustum(camera.GetViewMatrix(), camera._fieldOfView, aspect, camera._nearClip, camera._farClip, screen.Y);
    }

    /// <summary>The lens a renderer should use: bad values (not a number, out of range) fall back to sane ones. Field of view in radians.</summary>
    public static void Lens(float fieldOfViewDegrees, float nearClip, float farClip, out float fieldOfView, out float near, out float far)
    {
        fieldOfView = Math.Clamp(float.IsFinite(fieldOfViewDegrees) ? fieldOfViewDegrees : 40f, 1f, 179f) * MathUtil.DEG2RAD;
        near = nearClip > 0f && float.IsFinite(nearClip) ? nearClip : 0.3f;
        far = farClip > near && float.IsFinite(farClip) ? farClip : near + 1000f;
    }

    /// <summary>
    /// Whether any of the sphere may be in view; <paramref name="pixels"/> is about how many pixels tall
    /// something of the sphere's diameter shows at its distance.
    /// </summary>
    public bool IntersectsSphere(Vector3 centre, float radius, out float pixels)
    {
        Vector3 v = Vector3.Transform(centre, _view);
        pixels = 0f;
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z) || !(radius >= 0f)) return false;
        if (v.Z + radius < _near || v.Z - radius > _far) return false;
        // Distance outside each side plane, which pass through the eye.
        if ((v.X - (v.Z * _tanX)) > radius * _secX || (-v.X - (v.Z * _tanX)) > radius * _secX) return false;
        if ((v.Y - (v.Z * _tanY)) > radius * _secY || (-v.Y - (v.Z * _tanY)) > radius * _secY) return false;
        pixels = 2f * radius * _pixelsPerUnitAtOne / MathF.Max(v.Z, _near);
        return true;
    }

    public bool IntersectsSphere(Vector3 centre, float radius) => IntersectsSphere(centre, radius, out _);

    /// <summary>Whether any of an axis-aligned box may be in view (tested by the sphere round it).</summary>
    public bool IntersectsBox(Vector3 min, Vector3 max) => IntersectsSphere((min + max) * 0.5f, (max - min).Length() * 0.5f, out _);

    /// <summary>Depth of a point along the view (for ordering near to far).</summary>
    public float Depth(Vector3 point) => Vector3.Transform(point, _view).Z;
}
