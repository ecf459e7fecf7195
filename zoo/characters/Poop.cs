using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>A pooled dropping: lies in its pen, is hoovered into a bag, and leaves its pen when binned.</summary>
public sealed class Poop : Component, IPoolCallbacks
{
    public const string DEBUG_LOG_PREFIX = "[Poop] ";

    private const float TRAIL_TIME = 1f;

    // ---- editor values ----
    public Rigidbody? _body;

    private TrailRenderer? _trail;
    // Kept after the poop goes back to its pool, as the pen that paid for it may still be asked.
    private Pen? _pen;
    private bool _isCollected;

    public Pen? _pPen => _pen;
    public bool _pIsCollected => _isCollected;

    public void Intialise(Pen? pen, Vector3 intialForce)
    {
        if (_trail != null)
        {
            _trail.Clear();
            _trail._time = TRAIL_TIME;
        }
        _body?.AddForce(intialForce, Rigidbody.EForceMode.IMPULSE);
        _pen = pen;
    }

    public void AddForce(Vector3 force, Rigidbody.EForceMode mode) => _body?.AddForce(force, mode);

    public void OnCollect()
    {
        _pSceneObject.SetActive(false);
        _isCollected = true;
    }

    public void Bin()
    {
        if (_pen == null) return;
        _pen.RemovePoop(this);
        ReturnToPool();
    }

    public void ReturnToPool()
    {
        StopTrail();
        if (ObjectPool._pExists)
        {
            ObjectPool._pInstance!.ReturnPoopToPool(_pSceneObject);
            return;
        }
        // Without the registry there is no pool to go back to; at least it leaves the zoo.
        Log.Warning(DEBUG_LOG_PREFIX + "No ObjectPool in the scene; '" + _pName + "' is only hidden");
        _pSceneObject.SetActive(false);
    }

    public void StopTrail()
    {
        if (_trail == null) return;
        _trail.Clear();
        _trail._time = 0f;
    }

    public void ToggleRigidbodyKinematic(bool isKinematic)
    {
        if (_body == null) return;
        _body._pVelocity = Vector3.Zero;
        _body._pIsKinematic = isKinematic;
    }

    public void OnInstantiated(PrefabPool pool)
    {
        _trail = GetComponentInChildren<TrailRenderer>(true);
        _body ??= GetComponent<Rigidbody>();
        StopTrail();
    }

    public void OnAllocatedFromPool()
    {
        _isCollected = false;
        ToggleRigidbodyKinematic(false);
        _pSceneObject._pLayer = GlobalDefines.LAYER_POOP;
    }

    public void OnReturnToPool() => StopTrail();
}
