using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>One live particle as the renderer reads it.</summary>
public struct Particle
{
    internal Vector3 _position;
    internal Vector3 _velocity;
    internal Color _color;
    internal float _size;
    internal float _startSize;
    internal float _lifetime;
    internal float _age;

    /// <summary>In world space, or relative to the effect's object when it simulates locally.</summary>
    public readonly Vector3 _pPosition => _position;

    public readonly Vector3 _pVelocity => _velocity;

    public readonly Color _pColor => _color;

    public readonly float _pSize => _size;

    /// <summary>Seconds it lives in all.</summary>
    public readonly float _pLifetime => _lifetime;

    /// <summary>Seconds it has lived.</summary>
    public readonly float _pAge => _age;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float _pNormalizedAge => _lifetime > 0f ? _age / _lifetime : 1f;
}
