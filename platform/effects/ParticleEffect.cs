using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// A particle effect as data the renderer draws: a fixed buffer of particles born from a cone or a
/// sphere, emitted at a rate and in bursts over a cycle of <see cref="_duration"/> seconds (repeated
/// when looping), moved each frame with gravity and faded toward an end colour and size. Simulated
/// after the frame's movement (tweens included) and before drawing; a frame allocates nothing. When
/// a play starts while an earlier play's particles still live (a puff at every pickup), the new cycle
/// takes the places of the particles nearest their end, so each play shows whole; a buffer too small for
/// one cycle drops the extra particles, with one warning.
/// </summary>
public sealed class ParticleEffect : Component
{
    public const float GRAVITY = 9.81f;

    private const string LOG_TAG = "[ParticleEffect] ";

    public enum EShape
    {
        /// <summary>Particles leave a disc of <see cref="_shapeRadius"/> along the object's up axis, spread by <see cref="_coneAngle"/>.</summary>
        CONE,
        /// <summary>Particles leave a ball of <see cref="_shapeRadius"/>, each straight outward.</summary>
        SPHERE,
    }

    // ---- settings (set before the object starts; a new buffer size takes effect at the next Play) ----

    public float _duration = 1f;
    public bool _loop;
    public bool _playOnStart;
    public int _maxParticles = 64;
    /// <summary>Particles per second during a cycle.</summary>
    public float _emissionRate = 10f;
    public List<ParticleBurst> _bursts = new();
    public float _lifetimeMin = 1f;
    public float _lifetimeMax = 1f;
    public float _speedMin = 5f;
    public float _speedMax = 5f;
    public float _sizeMin = 0.5f;
    public float _sizeMax = 0.5f;
    public Color _startColor = Color.WHITE;
    /// <summary>The colour a particle fades to by the end of its life; none keeps the start colour.</summary>
    public Color? _endColor;
    /// <summary>The size a particle ends at, as a factor of its start size.</summary>
    public float _endSizeFactor = 1f;
    /// <summary>Multiplies <see cref="GRAVITY"/>; 0 floats, 1 falls like a stone.</summary>
    public float _gravity;
    public EShape _shape = EShape.CONE;
    public float _shapeRadius = 0.5f;
    public float _coneAngle = 25f;
    /// <summary>True leaves born particles behind in the world; false carries them with the object.</summary>
    public bool _worldSpace = true;
    public bool _unscaledTime;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private EffectRandom _random;
    private bool _playing;
    private bool _emitting;
    private float _cycleTime;
    private float _emitDebt;
    private int _nextBurst;
    private bool _warnedFull;

    internal int _registryIndex = -1;

    public bool _pIsPlaying => _playing;

    /// <summary>Still producing particles in its current cycle.</summary>
    public bool _pIsEmitting => _emitting;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool _pIsAlive => _emitting || _count > 0;

    public int _pParticleCount => _count;

    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> _pParticles => new(_particles, 0, _count);

    /// <summary>Seconds into the current cycle.</summary>
    public float _pTime => _cycleTime;

    protected internal override void OnCreate()
    {
        // A clone copies its template's stream; each effect gets its own.
        _random = EffectRandom.Create();
        EnsureBuffer();
        // Nothing to simulate until it plays: a crowd's idle effects cost no frame time.
        SetIdle(true);
    }

    protected internal override void OnStart()
    {
        if (_playOnStart) Play();
    }

    protected internal override void OnEnable() => RenderWorld.Of(_pSceneObject._pEngine).Add(this);

    protected internal override void OnDisable()
    {
        RenderWorld.Of(_pSceneObject._pEngine).Remove(this);
        _playing = false;
        _emitting = false;
        _count = 0;
        SetIdle(true);
    }

    /// <summary>Starts a cycle from its beginning; an effect already emitting carries on.</summary>
    public void Play()
    {
        if (_emitting) return;
        EnsureBuffer();
        MakeRoom(ParticlesPerCycle());
        _playing = true;
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
        SetIdle(false);
        // Bursts at time 0 come out at once, so a one-shot effect shows in the frame it was played.
        EmitDueBursts();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> removes them too.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits this many particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        for (int i = 0; i < count; i++) Spawn();
        if (_count > 0) SetIdle(false);
    }

    /// <summary>What one cycle emits: its bursts (those inside the cycle) and its rate over the cycle.</summary>
    private int ParticlesPerCycle()
    {
        float duration = Math.Max(_duration, 0f);
        long n = 0;
        for (int i = 0; i < _bursts.Count; i++)
        {
            if (_bursts[i]._pTime <= duration) n += Math.Max(0, _bursts[i]._pCount);
        }
        if (_emissionRate > 0f && float.IsFinite(_emissionRate) && float.IsFinite(duration)) n += (long)MathF.Ceiling(_emissionRate * duration);
        return (int)Math.Min(n, int.MaxValue);
    }

    /// <summary>Retires the live particles nearest their end until <paramref name="needed"/> more fit (at most the whole buffer).</summary>
    private void MakeRoom(int needed)
    {
        int excess = _count + Math.Min(needed, _particles.Length) - _particles.Length;
        for (; excess > 0 && _count > 0; excess--)
        {
            int nearest = 0;
            float least = float.PositiveInfinity;
            for (int i = 0; i < _count; i++)
            {
                float left = _particles[i]._lifetime - _particles[i]._age;
                if (left < least)
                {
                    least = left;
                    nearest = i;
                }
            }
            _particles[nearest] = _particles[--_count];
        }
    }

    private void EnsureBuffer()
    {
        int capacity = Math.Max(_maxParticles, 0);
        if (_particles.Length == capacity) return;
        if (capacity != _maxParticles) Log.Warning(LOG_TAG + "'" + _pName + "': buffer size " + _maxParticles + " read as 0");
        var next = new Particle[capacity];
        _count = Math.Min(_count, capacity);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    protected internal override void OnLateUpdate()
    {
        if (_count == 0 && !_emitting)
        {
            _playing = false;
            SetIdle(true);
            return;
        }
        float dt = _unscaledTime ? Time._pUnscaledDeltaTime : Time._pDeltaTime;
        if (dt <= 0f) return;
        Simulate(dt);
        if (_emitting) Emission(dt);
        if (!_emitting && _count == 0)
        {
            // The last particle has gone: nothing more until the next play.
            _playing = false;
            SetIdle(true);
        }
    }

    private void Simulate(float dt)
    {
        var gravity = new Vector3(0f, -GRAVITY * _gravity * dt, 0f);
        bool fade = _endColor.HasValue;
        Color end = _endColor.GetValueOrDefault();
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            p._age += dt;
            if (p._age >= p._lifetime)
            {
                // Swap the last one in; it is looked at again in this same slot.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p._velocity += gravity;
            p._position += p._velocity * dt;
            float life = p._age / p._lifetime;
            p._size = p._startSize * (1f + ((_endSizeFactor - 1f) * life));
            if (fade) p._color = Color.Lerp(_startColor, end, life);
        }
    }

    private void Emission(float dt)
    {
        float duration = Math.Max(_duration, 0f);
        float previous = _cycleTime;
        _cycleTime += dt;
        float emitTime = dt;
        if (_cycleTime >= duration)
        {
            emitTime = Math.Max(0f, duration - previous);
        }
        if (_emissionRate > 0f && float.IsFinite(_emissionRate))
        {
            _emitDebt += _emissionRate * emitTime;
            // A hair of slack, so float rounding of frame times does not lose the last particle of a cycle.
            int n = (int)(_emitDebt + 1e-3f);
            _emitDebt -= n;
            for (int i = 0; i < n; i++) Spawn();
        }
        EmitDueBursts();
        if (_cycleTime < duration) return;
        if (_loop && duration > 0f)
        {
            // A new cycle: its bursts come round again.
            _cycleTime -= duration;
            _nextBurst = 0;
            EmitDueBursts();
            return;
        }
        _emitting = false;
    }

    private void EmitDueBursts()
    {
        // Bursts are walked in the order given; one listed out of time order waits for those before it.
        while (_nextBurst < _bursts.Count && _bursts[_nextBurst]._pTime <= _cycleTime)
        {
            int n = _bursts[_nextBurst]._pCount;
            for (int i = 0; i < n; i++) Spawn();
            _nextBurst++;
        }
    }

    private void Spawn()
    {
        if (_count >= _particles.Length)
        {
            if (!_warnedFull && _particles.Length > 0) Log.Warning(LOG_TAG + "'" + _pName + "' is full at " + _particles.Length + " particles; extra ones are dropped");
            _warnedFull = true;
            return;
        }
        Vector3 offset;
        Vector3 direction;
        if (_shape == EShape.SPHERE)
        {
            direction = _random.OnUnitSphere();
            offset = direction * (_shapeRadius * MathF.Cbrt(_random.Next01()));
        }
        else
        {
            float azimuth = _random.Range(0f, MathF.Tau);
            float radius = _shapeRadius * MathF.Sqrt(_random.Next01());
            float tilt = _random.Range(0f, Math.Clamp(_coneAngle, 0f, 90f)) * MathUtil.DEG2RAD;
            var radial = new Vector3(MathF.Cos(azimuth), 0f, MathF.Sin(azimuth));
            offset = radial * radius;
            direction = (Vector3.UnitY * MathF.Cos(tilt)) + (radial * MathF.Sin(tilt));
        }
        Transform t = _pTransform;
        Vector3 position = offset;
        if (_worldSpace)
        {
            Quaternion rotation = t._pRotation;
            position = t._pPosition + Vector3.Transform(offset, rotation);
            direction = Vector3.Transform(direction, rotation);
        }
        float size = _random.Range(_sizeMin, _sizeMax);
        _particles[_count++] = new Particle
        {
            _position = position,
            _velocity = direction * _random.Range(_speedMin, _speedMax),
            _color = _startColor,
            _size = size,
            _startSize = size,
            _lifetime = Math.Max(_random.Range(_lifetimeMin, _lifetimeMax), 1e-3f),
            _age = 0f,
        };
    }
}
