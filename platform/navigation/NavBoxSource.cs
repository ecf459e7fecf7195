using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// A box on a scene object that the walkable grid is baked from. While it is enabled on an active
/// object it counts; enabling, disabling, moving or resizing it re-bakes only the ground under it.
/// </summary>
public abstract class NavBoxSource : Component
{
    [Configured] private Vector3 _center;
    [Configured] private Vector3 _size = Vector3.One;

    private NavigationWorld? _world;

    // What the world baked last time, so a change can re-bake the old footprint as well as the new one.
    internal bool _registered;
    internal int _bakedVersion = int.MinValue;
    internal bool _changed;
    internal NavFootprint _footprint;
    internal Vector4 _bakedBounds;
    internal bool _bakedShaping;

    /// <summary>The box's centre in the object's local space.</summary>
    public Vector3 _pCenter
    {
        get => _center;
        set
        {
            if (!MathUtil.IsFinite(value))
            {
                Log.Error(LogTag + "'" + _pName + "': ignored a centre that is not a number");
                return;
            }
            _center = value;
            _changed = true;
        }
    }

    /// <summary>The box's full size in the object's local space; negative sizes count as their size.</summary>
    public Vector3 _pSize
    {
        get => _size;
        set
        {
            if (!MathUtil.IsFinite(value))
            {
                Log.Error(LogTag + "'" + _pName + "': ignored a size that is not a number");
                return;
            }
            _size = Vector3.Abs(value);
            _changed = true;
        }
    }

    private protected abstract string LogTag { get; }

    /// <summary>Whether the box changes the grid at all (a blocker that does not carve does not).</summary>
    internal virtual bool _pShapesGrid => true;

    internal virtual byte FootprintArea => 0;

    internal NavFootprint ComputeFootprint() => NavFootprint.FromBox(_pTransform, _center, _size, FootprintArea);

    protected internal override void OnEnable()
    {
        _world = NavigationWorld.Of(_pSceneObject._pEngine);
        _world.Register(this);
    }

    protected internal override void OnDisable()
    {
        _world?.Unregister(this);
        _world = null;
    }
}
