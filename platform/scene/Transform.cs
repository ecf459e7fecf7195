using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. The world is left-handed
/// with y up: +x is east (right), +z is north (forward). World values are cached and recomputed
/// only after something above them moved.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    // Whether _worldToLocal belongs to the _localToWorld now cached; worked out only when asked for.
    private bool _inverseValid;
    private bool _invertible;
    private bool _dirty = true;
    // When this transform's own local pose or parent last changed, from one counter for all transforms.
    private long _stamp = NextStamp();

    private static long _lastStamp;

    internal Transform(SceneObject owner)
    {
        _pSceneObject = owner;
    }

    public SceneObject _pSceneObject { get; }

    public Transform? _pParent { get; private set; }

    public IReadOnlyList<Transform> _pChildren => _children;

    public int _pChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Makes room for <paramref name="count"/> children, so parenting them later allocates nothing (a pool's container, say).</summary>
    public void ReserveChildren(int count)
    {
        if (count > 0) _children.EnsureCapacity(count);
    }

    /// <summary>
    /// Changes whenever this transform's world values may have changed; renderers and physics compare it.
    /// It is the newest change stamp on the way to the root, so a parent's write shows here without
    /// the write having to visit every descendant.
    /// </summary>
    public int _pVersion
    {
        get
        {
            long newest = _stamp;
            for (Transform? p = _pParent; p != null; p = p._pParent)
            {
                if (p._stamp > newest) newest = p._stamp;
            }
            // Only ever compared for equality; the low bits of a counter that only grows are enough.
            return unchecked((int)newest);
        }
    }

    public Vector3 _pLocalPosition
    {
        get => _localPosition;
        set
        {
            if (!IsFinite(value)) { RejectNonFinite("local position"); return; }
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion _pLocalRotation
    {
        get => _localRotation;
        set
        {
            if (!IsFinite(value))
            {
                RejectNonFinite("local rotation");
                return;
            }
            _localRotation = UnitOrIdentity(value);
            MarkDirty();
        }
    }

    public Vector3 _pLocalScale
    {
        get => _localScale;
        set
        {
            if (!IsFinite(value)) { RejectNonFinite("local scale"); return; }
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as yaw-pitch-roll in degrees (x pitch, y yaw, z roll).</summary>
    public Vector3 _pLocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => _pLocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 _pEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_pRotation);
        set => _pRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 _pPosition
    {
        get
        {
            // A root's world position is its own: no need to build its matrix to read it.
            if (_pParent == null) return _localPosition;
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            if (!IsFinite(value)) { RejectNonFinite("position"); return; }
            _pLocalPosition = _pParent == null ? value : _pParent.InverseTransformPoint(value);
        }
    }

    public Quaternion _pRotation
    {
        get
        {
            if (_pParent == null) return _localRotation;
            Refresh();
            return _worldRotation;
        }
        set
        {
            _pLocalRotation = _pParent == null ? value : Quaternion.Inverse(_pParent._pRotation) * value;
        }
    }

    /// <summary>
    /// The world position, as <see cref="_pPosition"/> gives it to float rounding, but worked out point by point
    /// through the stale transforms above without building and keeping their world matrices: for a test that needs
    /// only the point, every frame, of something whose parents move every frame (a walking figure's view culling).
    /// </summary>
    internal Vector3 PeekPosition()
    {
        if (!_dirty) return _localToWorld.Translation;
        Vector3 p = _localPosition;
        for (Transform? t = _pParent; t != null; t = t._pParent)
        {
            if (!t._dirty) return Vector3.Transform(p, t._localToWorld);
            p = Vector3.Transform(p * t._localScale, t._localRotation) + t._localPosition;
        }
        return p;
    }

    /// <summary>Sets the world position and rotation together: the subtree is marked changed once, not twice.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (!IsFinite(position)) { RejectNonFinite("position"); return; }
        if (!IsFinite(rotation))
        {
            RejectNonFinite("rotation");
            return;
        }
        Quaternion local = _pParent == null ? rotation : Quaternion.Inverse(_pParent._pRotation) * rotation;
        _localPosition = _pParent == null ? position : _pParent.InverseTransformPoint(position);
        _localRotation = UnitOrIdentity(local);
        MarkDirty();
    }

    /// <summary>The scale the object is drawn with in the world (the product of all local scales).</summary>
    public Vector3 _pLossyScale
    {
        get
        {
            Vector3 s = _localScale;
            for (Transform? p = _pParent; p != null; p = p._pParent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 _pLocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Vector3 _pForward => Vector3.Transform(Vector3.UnitZ, _pRotation);

    public Vector3 _pRight => Vector3.Transform(Vector3.UnitX, _pRotation);

    public Vector3 _pUp => Vector3.Transform(Vector3.UnitY, _pRotation);

    public Transform _pRoot
    {
        get
        {
            Transform t = this;
            while (t._pParent != null) t = t._pParent;
            return t;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, _pLocalToWorld);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, _pRotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        if (!_inverseValid)
        {
            // A parent written to by its children every frame (a pool's holder) is inverted once, not once a child.
            _invertible = Matrix4x4.Invert(_localToWorld, out _worldToLocal);
            _inverseValid = true;
        }
        return _invertible ? Vector3.Transform(world, _worldToLocal) : world - _localToWorld.Translation;
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(_pRotation));

    public void Translate(Vector3 worldOffset) => _pPosition = _pPosition + worldOffset;

    /// <summary>Turns the forward axis toward a world point, keeping world up as up where it can.</summary>
    public void LookAt(Vector3 worldPoint)
    {
        Vector3 dir = worldPoint - _pPosition;
        if (dir.LengthSquared() < 1e-12f) return;
        _pRotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t._pParent)
        {
            if (t == other) return true;
        }
        return false;
    }

    /// <summary>Moves this transform under a new parent (or to the root), keeping its world pose when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _pParent) return;
        if (parent != null && parent.IsChildOf(this))
        {
            Log.Error("[Transform] Cannot parent '" + _pSceneObject._pName + "' under its own descendant '" + parent._pSceneObject._pName + "'");
            return;
        }
        Vector3 pos = _pPosition;
        Quaternion rot = _pRotation;
        Vector3 scale = _pLossyScale;
        bool wasActive = _pSceneObject._pActiveInHierarchy;
        _pParent?._children.Remove(this);
        _pParent = parent;
        parent?._children.Add(this);
        _pSceneObject.OnParentChanged();
        if (worldPositionStays)
        {
            _pPosition = pos;
            _pRotation = rot;
            Vector3 parentScale = parent?._pLossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(scale.X, parentScale.X), SafeDiv(scale.Y, parentScale.Y), SafeDiv(scale.Z, parentScale.Z));
        }
        MarkDirty();
        _pSceneObject.RefreshActiveInHierarchy(wasActive);
    }

    public int GetSiblingIndex() => _pParent == null ? _pSceneObject._pScene?.IndexOfRoot(_pSceneObject) ?? 0 : _pParent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_pParent == null) return;
        _pParent._children.Remove(this);
        _pParent._children.Insert(Math.Clamp(index, 0, _pParent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string childName)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i]._pSceneObject._pName == childName) return _children[i];
        }
        return null;
    }

    internal void DetachFromParentForDestroy()
    {
        _pParent?._children.Remove(this);
        _pParent = null;
    }

    private void MarkDirty()
    {
        _stamp = NextStamp();
        MarkWorldStale();
    }

    // A dirty transform's whole subtree is dirty too (a world pose is only ever computed after its
    // parent's), so the walk stops at the first one already marked: writing the same root many times
    // in a frame visits its children once.
    private void MarkWorldStale()
    {
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkWorldStale();
    }

    private static long NextStamp() => Interlocked.Increment(ref _lastStamp);

    private void Refresh()
    {
        if (!_dirty) return;
        // Scale, then rotate, then move: the rotation's rows scaled and the translation set, without two full products.
        Matrix4x4 local = Matrix4x4.CreateFromQuaternion(_localRotation);
        Vector3 s = _localScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        if (_pParent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _pParent._pLocalToWorld;
            _worldRotation = Quaternion.Normalize(_pParent._pRotation * _localRotation);
        }
        _dirty = false;
        _inverseValid = false;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static Quaternion UnitOrIdentity(Quaternion q) => q.Length() > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;

    private void RejectNonFinite(string what)
    {
        Log.Error("[Transform] Ignored a non-finite " + what + " for '" + _pSceneObject._pName + "'");
    }
}
