using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// A camera set-up the brain can show: where to be (its own transform, or a follow target plus an offset)
/// and where to look (its own rotation, or a look-at target), each eased with damping, plus a lens. The
/// brain shows the enabled virtual camera of highest priority; on a tie, the one enabled last. Following
/// a <see cref="CameraTargetGroup"/> frames the whole group: the camera backs off along its offset until
/// the group's bounding sphere fills <see cref="_groupFramingSize"/> of the view, and looks at its centre.
/// A <see cref="CameraNoise"/> on the same object shakes it.
/// </summary>
public sealed class VirtualCamera : Component
{
    public enum EBindingMode
    {
        /// <summary>The offset is in world axes.</summary>
        WORLD_SPACE = 0,

        /// <summary>The offset turns with the follow target.</summary>
        LOCK_TO_TARGET = 1,
    }

    /// <summary>ln(100): damping reaches 99% of the way in the damping time.</summary>
    private const float DAMPING_RATE = 4.6051702f;

    private int _priority = 10;

    public Transform? _follow;

    public Transform? _lookAt;

    public Vector3 _followOffset = new(0f, 10f, -10f);

    public EBindingMode _bindingMode = EBindingMode.WORLD_SPACE;

    /// <summary>Seconds to catch up with the follow target; 0 sticks to it.</summary>
    public float _followDamping = 1f;

    public Vector3 _lookAtOffset;

    /// <summary>Seconds to turn toward the look-at point; 0 turns at once.</summary>
    public float _lookAtDamping = 0.5f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float _fieldOfView = 40f;

    /// <summary>Share of the view (0 to 1) a followed target group's bounding sphere should fill.</summary>
    public float _groupFramingSize = 0.8f;

    public float _minimumDistance = 1f;

    public float _maximumDistance = 1000f;

    internal long _activationStamp;
    private bool _stateValid;
    private Vector3 _statePosition;
    private Quaternion _stateRotation = Quaternion.Identity;
    private Vector3 _lookPoint;

    /// <summary>Higher wins; setting it does not change which camera counts as enabled last.</summary>
    public int _pPriority
    {
        get => _priority;
        set => _priority = value;
    }

    public CameraNoise? _pNoise => GetComponent<CameraNoise>();

    /// <summary>Where this camera wants to be after its last update.</summary>
    public Vector3 _pStatePosition => _stateValid ? _statePosition : _pTransform._pPosition;

    public Quaternion _pStateRotation => _stateValid ? _stateRotation : _pTransform._pRotation;

    /// <summary>The next update jumps straight to the targets (used when the camera goes live).</summary>
    public void SnapNextUpdate() => _stateValid = false;

    protected internal override void OnEnable()
    {
        CameraSystem system = CameraSystem.Of(_pSceneObject._pEngine);
        _activationStamp = system.NextStamp();
        system.Register(this);
        _stateValid = false;
    }

    protected internal override void OnDisable() => CameraSystem.Of(_pSceneObject._pEngine).Unregister(this);

    /// <summary>Works out this frame's position and rotation, and moves its own transform there.</summary>
    internal void UpdateState(float deltaTime, float aspect)
    {
        bool snap = !_stateValid || !(deltaTime > 0f);
        Transform self = _pTransform;
        Vector3 position = self._pPosition;
        Vector3 lookTarget = default;
        bool hasLook = false;

        if (Alive(_follow))
        {
            Transform follow = _follow!;
            CameraTargetGroup? group = follow._pSceneObject.GetComponent<CameraTargetGroup>();
            Vector3 offset = _bindingMode == EBindingMode.LOCK_TO_TARGET ? Vector3.Transform(_followOffset, follow._pRotation) : _followOffset;
            if (group != null && group.GetBoundingSphere(out Vector3 centre, out float radius))
            {
                Vector3 direction = offset.LengthSquared() > 1e-8f ? Vector3.Normalize(offset) : -Vector3.UnitZ;
                position = centre + (direction * FramingDistance(radius, aspect));
                lookTarget = centre;
                hasLook = true;
            }
            else if (group == null)
            {
                position = follow._pPosition + offset;
            }
            else
            {
                position = _pStatePosition;
            }
            if (!snap) position = Vector3.Lerp(_statePosition, position, Damp(deltaTime, _followDamping));
        }

        if (Alive(_lookAt))
        {
            Transform look = _lookAt!;
            CameraTargetGroup? group = look._pSceneObject.GetComponent<CameraTargetGroup>();
            lookTarget = group != null && group.GetBoundingSphere(out Vector3 centre, out _) ? centre : look._pPosition;
            lookTarget += _lookAtOffset;
            hasLook = true;
        }

        Quaternion rotation = self._pRotation;
        if (hasLook)
        {
            _lookPoint = snap ? lookTarget : Vector3.Lerp(_lookPoint, lookTarget, Damp(deltaTime, _lookAtDamping));
            Vector3 forward = _lookPoint - position;
            if (forward.LengthSquared() > 1e-8f) rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
        }

        _statePosition = position;
        _stateRotation = rotation;
        _stateValid = true;
        if (self._pPosition != position) self._pPosition = position;
        if (self._pRotation != rotation) self._pRotation = rotation;
    }

    /// <summary>How far back the camera must be for a sphere of this radius to fill the framing share of the view.</summary>
    internal float FramingDistance(float radius, float aspect)
    {
        float fov = float.IsFinite(_fieldOfView) ? Math.Clamp(_fieldOfView, 1f, 179f) : 40f;
        float halfV = fov * MathUtil.DEG2RAD * 0.5f;
        float tanV = MathF.Tan(halfV);
        float tanH = tanV * (aspect > 0f && float.IsFinite(aspect) ? aspect : 1f);
        float tanHalf = MathF.Min(tanV, tanH);
        float framing = float.IsFinite(_groupFramingSize) ? Math.Clamp(_groupFramingSize, 0.05f, 1f) : 0.8f;
        // The sphere's silhouette touches the framing edge: sin of the half-angle it spans = r / d.
        float half = MathF.Atan(tanHalf * framing);
        float distance = radius / MathF.Max(MathF.Sin(half), 1e-4f);
        float min = float.IsFinite(_minimumDistance) ? MathF.Max(0f, _minimumDistance) : 0f;
        float max = float.IsFinite(_maximumDistance) ? MathF.Max(min, _maximumDistance) : float.MaxValue;
        return Math.Clamp(distance, min, max);
    }

    private static float Damp(float deltaTime, float dampTime)
    {
        if (!(dampTime > 0f) || !float.IsFinite(dampTime)) return 1f;
        return 1f - MathF.Exp(-DAMPING_RATE * deltaTime / dampTime);
    }

    private static bool Alive(Transform? t) => t != null && !t._pSceneObject._pIsDestroyed;
}
