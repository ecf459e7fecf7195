using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// One low-poly primitive drawn at its object's transform, moved by its own local offset, rotation
/// and scale. A model is a handful of these (see <see cref="ModelBuilder"/>). Primitives fit a unit
/// box centred on the origin, except the capsule, which is 1 wide and 2 tall.
/// A static shape is merged with the other static ones into a few meshes: it must not move, and a
/// change to its fields or transform shows only after <see cref="MarkChanged"/>. Enabling, disabling
/// and destroying it are seen on their own.
/// </summary>
public sealed class ShapeRenderer : Component
{
    public enum EShape
    {
        CUBE = 0,
        SPHERE,
        CYLINDER,
        CAPSULE,
        CONE,
        PLANE,
        TORUS,
    }

    public const int SHAPE_COUNT = 7;

    private const string LOG_TAG = "[ShapeRenderer] ";

    public EShape _shape = EShape.CUBE;

    public Color _color = Color.WHITE;

    public Vector3 _localOffset;

    /// <summary>Local rotation in degrees (pitch x, yaw y, roll z), applied before the offset.</summary>
    public Vector3 _localEuler;

    public Vector3 _localScale = Vector3.One;

    public bool _castShadow = true;

    public bool _visible = true;

    public bool _static;

    internal int _registryIndex = -1;

    /// <summary>Set by the baker: this shape is drawn as part of a merged static mesh.</summary>
    internal bool _baked;

    /// <summary>Whether the last bake merged this shape (so it is not drawn on its own).</summary>
    public bool _pIsBaked => _static && _baked;

    /// <summary>The shape as an index into per-shape tables; an unknown shape counts as a cube.</summary>
    public int _pShapeIndex => (uint)_shape < SHAPE_COUNT ? (int)_shape : (int)EShape.CUBE;

    /// <summary>Shape space to world: local scale, rotation and offset, then the object's transform.</summary>
    public Matrix4x4 GetWorldMatrix()
    {
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale)
            * Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(_localEuler))
            * Matrix4x4.CreateTranslation(_localOffset);
        return local * _pTransform._pLocalToWorld;
    }

    /// <summary>Tells the renderer that a static shape changed and its merged mesh must be rebuilt.</summary>
    public void MarkChanged()
    {
        if (_static) RenderWorld.Of(_pSceneObject._pEngine).MarkStaticChanged();
    }

    protected internal override void OnEnable()
    {
        if ((uint)_shape >= SHAPE_COUNT) Log.Warning(LOG_TAG + "Unknown shape " + (int)_shape + " on '" + _pName + "'; drawn as a cube");
        RenderWorld.Of(_pSceneObject._pEngine).Add(this);
    }

    protected internal override void OnDisable()
    {
        RenderWorld.Of(_pSceneObject._pEngine).Remove(this);
    }
}
