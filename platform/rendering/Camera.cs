using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// The eye the scene is drawn from: its transform gives position and facing (+z is forward), the
/// rest gives the lens. Virtual cameras drive the main camera; the renderer reads it. Projection math
/// lives here so the game, the UI and the renderer agree on where a world point lands on screen.
/// Screen points are in pixels with (0, 0) at the bottom left, y up.
/// </summary>
public sealed class Camera : Component
{
    public static readonly Vector2 DEFAULT_SCREEN_SIZE = new(720, 1280);

    private static Camera? _main;

    // Reused by the lookup so asking for the main camera every frame allocates nothing.
    private static readonly List<Camera> _lookup = new();

    static Camera()
    {
        StaticServices.Register(ResetStatics);
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float _fieldOfView = 40f;

    public float _nearClip = 0.3f;

    public float _farClip = 1000f;

    public Color _backgroundColor = new(0.53f, 0.78f, 0.92f, 1f);

    /// <summary>An offset in camera space added when drawing (camera shake), not part of the transform.</summary>
    public Vector3 _noisePositionOffset;

    /// <summary>Extra rotation in degrees (pitch, yaw, roll) added when drawing (camera shake).</summary>
    public Vector3 _noiseRotationOffset;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? _pMain
    {
        get
        {
            if (_main != null && Exists(_main) && _main._pIsActiveAndEnabled) return _main;
            _main = null;
            Engine? e = Engine._pCurrent;
            if (e == null) return null;
            _lookup.Clear();
            e.FindObjectsOfType(_lookup);
            Camera? first = _lookup.Count > 0 ? _lookup[0] : null;
            for (int i = 0; i < _lookup.Count; i++)
            {
                if (_lookup[i].CompareTag("MainCamera"))
                {
                    first = _lookup[i];
                    break;
                }
            }
            _lookup.Clear();
            return _main = first;
        }
    }

    /// <summary>Screen size in pixels, set by the host each frame (headless: 720 by 1280).</summary>
    public static Vector2 _pScreenSize { get; set; } = DEFAULT_SCREEN_SIZE;

    private static void ResetStatics()
    {
        _main = null;
        _lookup.Clear();
        _pScreenSize = DEFAULT_SCREEN_SIZE;
    }

    /// <summary>World-to-view matrix, noise included.</summary>
    public Matrix4x4 GetViewMatrix()
    {
        Quaternion rot = _pTransform._pRotation * MathUtil.FromEulerDegrees(_noiseRotationOffset);
        Vector3 pos = _pTransform._pPosition + Vector3.Transform(_noisePositionOffset, rot);
        Matrix4x4 world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        Matrix4x4.Invert(world, out Matrix4x4 view);
        return view;
    }

    /// <summary>Projects a world point to screen pixels; z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = Vector3.Transform(world, GetViewMatrix());
        Vector2 size = _pScreenSize;
        float f = 1f / MathF.Tan(_fieldOfView * MathUtil.DEG2RAD * 0.5f);
        float aspect = size.X / size.Y;
        float depth = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float ndcX = v.X * f / aspect / depth;
        float ndcY = v.Y * f / depth;
        return new Vector3((ndcX * 0.5f + 0.5f) * size.X, (ndcY * 0.5f + 0.5f) * size.Y, v.Z);
    }

    /// <summary>The ray from the eye through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        Vector2 size = _pScreenSize;
        float f = 1f / MathF.Tan(_fieldOfView * MathUtil.DEG2RAD * 0.5f);
        float aspect = size.X / size.Y;
        float ndcX = (screen.X / size.X * 2f) - 1f;
        float ndcY = (screen.Y / size.Y * 2f) - 1f;
        var local = Vector3.Normalize(new Vector3(ndcX * aspect / f, ndcY / f, 1f));
        Quaternion rot = _pTransform._pRotation;
        return new Ray(_pTransform._pPosition, Vector3.Transform(local, rot));
    }

    /// <summary>Inverse of <see cref="WorldToScreenPoint"/>: z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector2 size = _pScreenSize;
        float f = 1f / MathF.Tan(_fieldOfView * MathUtil.DEG2RAD * 0.5f);
        float aspect = size.X / size.Y;
        float ndcX = (screen.X / size.X * 2f) - 1f;
        float ndcY = (screen.Y / size.Y * 2f) - 1f;
        var view = new Vector3(ndcX * aspect / f * screen.Z, ndcY / f * screen.Z, screen.Z);
        Matrix4x4.Invert(GetViewMatrix(), out Matrix4x4 toWorld);
        return Vector3.Transform(view, toWorld);
    }

    protected internal override void OnDisable()
    {
        if (_main == this) _main = null;
    }
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}
