using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// Sits on the main <see cref="Camera"/> and shows the virtual camera of highest priority (ties: the one
/// enabled last). When that changes it cuts or blends from what the camera showed to the new one; while
/// blending, the outgoing camera keeps updating. The live camera's noise goes into the camera's noise
/// offsets. Runs after every component's after-update hook, so it sees where targets ended up.
/// </summary>
public sealed class CameraBrain : Component
{
    public CameraBlend _defaultBlend = new(CameraBlend.EStyle.EASE_IN_OUT, 2f);

    /// <summary>Blend and damp in unscaled time, so a paused game still moves the camera.</summary>
    public bool _ignoreTimeScale;

    private Camera? _camera;
    private VirtualCamera? _live;
    private VirtualCamera? _from;
    private CameraBlend _blend;
    private float _blendElapsed;
    private bool _blending;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;
    private float _fromFieldOfView;

    /// <summary>The virtual camera shown (blended to), or none.</summary>
    public VirtualCamera? _pActiveVirtualCamera => Component.Exists(_live) ? _live : null;

    public bool _pIsBlending => _blending;

    /// <summary>0 at the start of a blend, 1 when it is done (and when not blending).</summary>
    public float _pBlendWeight => _blending ? _blend.Evaluate(_blendElapsed / _blend._pTime) : 1f;

    public Camera? _pOutputCamera => _camera ??= GetComponent<Camera>();

    protected internal override void OnEnable() => CameraSystem.Of(_pSceneObject._pEngine).Register(this);

    protected internal override void OnDisable() => CameraSystem.Of(_pSceneObject._pEngine).Unregister(this);

    internal void ManualUpdate(CameraSystem system, float scaledDelta, float unscaledDelta)
    {
        Camera? cam = _pOutputCamera;
        if (cam == null || !Component.Exists(cam)) return;
        float dt = _ignoreTimeScale ? unscaledDelta : scaledDelta;
        Vector2 screen = Camera._pScreenSize;
        float aspect = screen.Y > 0f ? screen.X / screen.Y : 1f;

        VirtualCamera? best = system.Best();
        if (best != _pActiveVirtualCamera)
        {
            Begin(cam, best);
        }
        VirtualCamera? live = _pActiveVirtualCamera;
        if (live == null)
        {
            _blending = false;
            return;
        }
        live.UpdateState(dt, aspect);
        Vector3 position = live._pStatePosition;
        Quaternion rotation = live._pStateRotation;
        float fov = live._fieldOfView;
        Vector3 noisePosition = Vector3.Zero, noiseRotation = Vector3.Zero;
        CameraNoise? noise = live._pNoise;
        if (noise != null && noise._pIsActiveAndEnabled)
        {
            noise.Advance(dt);
            noisePosition = noise._pPositionOffset;
            noiseRotation = noise._pRotationOffset;
        }

        if (_blending)
        {
            _blendElapsed += dt;
            if (Component.Exists(_from) && _from!._pIsActiveAndEnabled)
            {
                _from.UpdateState(dt, aspect);
                _fromPosition = _from._pStatePosition;
                _fromRotation = _from._pStateRotation;
                _fromFieldOfView = _from._fieldOfView;
            }
            float w = _blend.Evaluate(_blendElapsed / _blend._pTime);
            position = Vector3.Lerp(_fromPosition, position, w);
            rotation = Quaternion.Slerp(_fromRotation, rotation, w);
            fov = MathUtil.Lerp(_fromFieldOfView, fov, w);
            noisePosition *= w;
            noiseRotation *= w;
            if (_blendElapsed >= _blend._pTime)
            {
                _blending = false;
                _from = null;
            }
        }

        Transform t = cam._pTransform;
        t._pPosition = position;
        t._pRotation = rotation;
        if (float.IsFinite(fov)) cam._fieldOfView = fov;
        cam._noisePositionOffset = noisePosition;
        cam._noiseRotationOffset = noiseRotation;
    }

    private void Begin(Camera cam, VirtualCamera? next)
    {
        VirtualCamera? previous = _pActiveVirtualCamera;
        // Blend from what is on screen now, which mid-blend is neither camera.
        _fromPosition = cam._pTransform._pPosition;
        _fromRotation = cam._pTransform._pRotation;
        _fromFieldOfView = cam._fieldOfView;
        _from = _blending ? null : previous;
        _live = next;
        next?.SnapNextUpdate();
        _blend = _defaultBlend;
        _blendElapsed = 0f;
        _blending = previous != null && next != null && !_blend._pIsCut;
        if (!_blending) _from = null;
        if (next == null)
        {
            cam._noisePositionOffset = Vector3.Zero;
            cam._noiseRotationOffset = Vector3.Zero;
        }
    }
}
