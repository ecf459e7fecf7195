using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.App.Sandbox;

/// <summary>
/// Puts its object back at its spawn point once it falls below <see cref="_killHeight"/> (off the edge
/// of the world), at rest: a rigid body loses its speed, a keeper its fall.
/// </summary>
public sealed class FallRespawn : Component
{
    public float _killHeight = -10f;

    public Vector3 _spawnPoint;

    /// <summary>Spread of the spawn point on x and z, so bodies do not land on each other's heads.</summary>
    public float _jitter;

    private Rigidbody? _body;
    private KeeperController? _keeper;

    public int _pRespawns { get; private set; }

    /// <summary>Raised after each respawn.</summary>
    public event Action<FallRespawn>? _pOnRespawn;

    protected override void OnCreate()
    {
        _body = GetComponent<Rigidbody>();
        _keeper = GetComponent<KeeperController>();
    }

    protected override void OnFixedUpdate()
    {
        if (_pTransform._pPosition.Y < _killHeight) Respawn();
    }

    public void Respawn()
    {
        Vector3 at = _spawnPoint;
        if (_jitter > 0f) at += new Vector3(Rng.Range(-_jitter, _jitter), 0f, Rng.Range(-_jitter, _jitter));
        _pTransform._pPosition = at;
        _pTransform._pRotation = Quaternion.Identity;
        if (Exists(_body))
        {
            _body!._pVelocity = Vector3.Zero;
            _body._pAngularVelocity = Vector3.Zero;
        }
        if (Exists(_keeper)) _keeper!.ResetFall();
        _pRespawns++;
        _pOnRespawn?.Invoke(this);
    }
}
