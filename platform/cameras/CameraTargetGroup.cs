using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// A set of transforms a virtual camera frames together. Each member has a weight (0 leaves it out) and
/// a radius (how much room it needs around its position). The group's object sits at the bounding centre.
/// </summary>
public sealed class CameraTargetGroup : Component
{
    public struct Target
    {
        public Transform? _target;
        public float _weight;
        public float _radius;
    }

    public List<Target> _targets = new();

    public IReadOnlyList<Target> _pTargets => _targets;

    /// <summary>No live member with a weight above 0.</summary>
    public bool _pIsEmpty => !GetBoundingSphere(out _, out _);

    protected internal override void OnEnable() => CameraSystem.Of(_pSceneObject._pEngine).Register(this);

    protected internal override void OnDisable() => CameraSystem.Of(_pSceneObject._pEngine).Unregister(this);

    public void AddMember(Transform target, float weight, float radius)
    {
        if (target == null)
        {
            Log.Error("[CameraTargetGroup] Ignored a member that is none on '" + _pName + "'");
            return;
        }
        _targets.Add(new Target { _target = target, _weight = SafeNonNegative(weight), _radius = SafeNonNegative(radius) });
    }

    public void RemoveMember(Transform target)
    {
        int i = FindMember(target);
        if (i >= 0) _targets.RemoveAt(i);
    }

    /// <summary>The index of the member, or -1.</summary>
    public int FindMember(Transform target)
    {
        for (int i = 0; i < _targets.Count; i++)
        {
            if (_targets[i]._target == target) return i;
        }
        return -1;
    }

    /// <summary>
    /// The centre of the box around every counted member's sphere, and the radius of the sphere about
    /// that centre that holds them all; false when no member counts.
    /// </summary>
    public bool GetBoundingSphere(out Vector3 centre, out float radius)
    {
        centre = Vector3.Zero;
        radius = 0f;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        for (int i = 0; i < _targets.Count; i++)
        {
            Target m = _targets[i];
            if (!Counts(m)) continue;
            Vector3 p = m._target!._pPosition;
            min = Vector3.Min(min, p - new Vector3(m._radius));
            max = Vector3.Max(max, p + new Vector3(m._radius));
            any = true;
        }
        if (!any) return false;
        centre = (min + max) * 0.5f;
        for (int i = 0; i < _targets.Count; i++)
        {
            Target m = _targets[i];
            if (!Counts(m)) continue;
            radius = MathF.Max(radius, Vector3.Distance(m._target!._pPosition, centre) + m._radius);
        }
        return true;
    }

    /// <summary>Moves the group's object to the bounding centre, so anything following it follows the group.</summary>
    internal void UpdatePlacement()
    {
        if (GetBoundingSphere(out Vector3 centre, out _)) _pTransform._pPosition = centre;
    }

    private static bool Counts(Target m) => m._weight > 0f && m._target != null && !m._target._pSceneObject._pIsDestroyed;

    private static float SafeNonNegative(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
}
