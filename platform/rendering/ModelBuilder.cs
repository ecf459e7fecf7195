using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// Builds a low-poly model out of primitives on one scene object, e.g.
/// <code>new ModelBuilder(obj).Shape(CAPSULE, brown, scale: new(0.6f, 0.4f, 0.6f)).Part("Head", new(0, 1, 0.4f)).Shape(SPHERE, brown)</code>.
/// Shapes that move together go on one object; <see cref="Part"/> makes a child object for a piece
/// that animates on its own (a head, a leg). Used while building a scene, not per frame.
/// </summary>
public sealed class ModelBuilder
{
    public ModelBuilder(SceneObject target, bool isStatic = false, bool castShadow = true)
    {
        _pTarget = target;
        _pStatic = isStatic;
        _pCastShadow = castShadow;
    }

    public SceneObject _pTarget { get; }

    /// <summary>Whether the shapes added from here on are merged as static geometry.</summary>
    public bool _pStatic { get; set; }

    public bool _pCastShadow { get; set; }

    /// <summary>Adds one primitive to the target object.</summary>
    public ModelBuilder Shape(ShapeRenderer.EShape shape, Color color, Vector3 offset = default, Vector3? scale = null, Vector3 euler = default, bool? castShadow = null)
    {
        Add(shape, color, offset, scale, euler, castShadow);
        return this;
    }

    /// <summary>Adds one primitive and hands it back, for a caller that changes it later.</summary>
    public ShapeRenderer Add(ShapeRenderer.EShape shape, Color color, Vector3 offset = default, Vector3? scale = null, Vector3 euler = default, bool? castShadow = null)
    {
        bool isStatic = _pStatic;
        bool shadow = castShadow ?? _pCastShadow;
        Vector3 s = scale ?? Vector3.One;
        return _pTarget.AddComponent<ShapeRenderer>(r =>
        {
            r._shape = shape;
            r._color = color;
            r._localOffset = offset;
            r._localScale = s;
            r._localEuler = euler;
            r._castShadow = shadow;
            r._static = isStatic;
        });
    }

    /// <summary>A child object at a local position, with a builder of its own (same static and shadow settings).</summary>
    public ModelBuilder Part(string name, Vector3 localPosition = default, Vector3 localEuler = default)
    {
        var child = new SceneObject(name, _pTarget._pTransform);
        child._pTransform._pLocalPosition = localPosition;
        child._pTransform._pLocalEulerAngles = localEuler;
        return new ModelBuilder(child, _pStatic, _pCastShadow);
    }
}
