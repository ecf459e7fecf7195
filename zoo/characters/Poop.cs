using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>A pooled dropping: lies in its pen, is hoovered into a bag, and leaves its pen when binned.</summary>
public sealed class Poop : Component, IPoolCallbacks
{
    public Rigidbody? _body;

    public Pen? _pPen => throw new NotImplementedException();
    public bool _pIsCollected => throw new NotImplementedException();

    public void Intialise(Pen? pen, Vector3 intialForce) => throw new NotImplementedException();
    public void AddForce(Vector3 force, Rigidbody.EForceMode mode) => throw new NotImplementedException();
    public void OnCollect() => throw new NotImplementedException();
    public void Bin() => throw new NotImplementedException();
    public void ReturnToPool() => throw new NotImplementedException();
    public void StopTrail() => throw new NotImplementedException();
    public void ToggleRigidbodyKinematic(bool isKinematic) => throw new NotImplementedException();

    public void OnInstantiated(PrefabPool pool) => throw new NotImplementedException();
    public void OnAllocatedFromPool() => throw new NotImplementedException();
    public void OnReturnToPool() => throw new NotImplementedException();
}
