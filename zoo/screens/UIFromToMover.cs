using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>
/// A pooled flying icon: rises with a bounce, jumps to its destination, plays a small effect and reports
/// landing, then goes back to the effects layer's pool. Origin and destination are canvas world points.
/// The flight runs on the mover's own clock (game time), so it lands even if someone stops its tweens.
/// </summary>
public sealed class UIFromToMover : Component, IPoolCallbacks
{
    public const string DEBUG_LOG_PREFIX = "[UIFromToMover] ";

    public const float RIGHT_AMOUNT_RANGE = 0.15f;
    public const float JUMP_POWER_RANGE = 0.1f;
    public const float LIFT_PUNCH = 0.2f;
    public const float LIFT_PUNCH_DURATION = 0.25f;

    private enum EPhase
    {
        IDLE = 0,
        LIFT = 1,
        FLIGHT = 2,
    }

    // ---- editor values ----
    public Image? _image;
    public ParticleEffect? _pfx;

    /// <summary>The landing effect drawn on the HUD; treated like <see cref="_pfx"/>. Optional.</summary>
    public UIBurst? _uiPfx;

    /// <summary>
    /// Canvas units that one unit of lift, sideways offset and arc height spans. The flight's numbers are
    /// small world units; on an overlay canvas a world unit is a pixel, so they are scaled to read the same.
    /// </summary>
    public float _distanceScale = 200f;

    private RectTransform? _rect;
    private Tween _sequence;
    private Tween _jump;
    private float _rightAmount;
    private EPhase _phase = EPhase.IDLE;
    private float _phaseTime;
    private float _liftTime;
    private float _speed;
    private Vector3 _destination;
    private ScreenLayerEffects.EMoverType _type;
    private Action? _onComplete;
    private PrefabPool? _pool;

    public bool _pIsFlying => _phase != EPhase.IDLE;

    public RectTransform? _pRect => _rect;

    public float _pRightAmount => _rightAmount;

    public void SetImage(Sprite? sprite)
    {
        if (Exists(_image)) _image!.SetSprite(sprite);
    }

    /// <summary>
    /// Flies from <paramref name="origin"/> to <paramref name="destination"/>: a lift of
    /// <paramref name="initialUpDuration"/> s and a pop of 0.25 s when both lift values are above 0, then a
    /// jump of <paramref name="speed"/> s. <paramref name="onComplete"/> runs once, on landing.
    /// </summary>
    public void Begin(ScreenLayerEffects.EMoverType type, Vector3 origin, Vector3 destination, float speed, float initialUpVelocity, float initialUpDuration, Action? onComplete)
    {
        if (_rect == null) return;
        _type = type;
        _onComplete = onComplete;
        _destination = MathUtil.IsFinite(destination) ? destination : origin;
        _speed = float.IsFinite(speed) ? Math.Max(0f, speed) : 0f;
        Transform t = _rect._pTransform;
        if (MathUtil.IsFinite(origin)) t._pPosition = origin;
        KillTweens();
        _phaseTime = 0f;
        bool lifts = initialUpVelocity > 0f && initialUpDuration > 0f && float.IsFinite(initialUpVelocity) && float.IsFinite(initialUpDuration);
        if (!lifts)
        {
            StartFlight();
            return;
        }
        _rightAmount = Rng.Range(-RIGHT_AMOUNT_RANGE, RIGHT_AMOUNT_RANGE);
        Tweens.Kill(t);
        float unit = UnitScale();
        Vector3 lifted = t._pPosition + (t._pRight * (_rightAmount * unit)) + (t._pUp * (initialUpVelocity * unit));
        _sequence = Tweens.Sequence()
            .Append(Tweens.Move(t, lifted, initialUpDuration))
            .Append(Tweens.PunchScale(t, t._pLocalScale * LIFT_PUNCH, LIFT_PUNCH_DURATION, 10, 1f));
        _liftTime = initialUpDuration + LIFT_PUNCH_DURATION;
        _phase = EPhase.LIFT;
    }

    protected override void OnUpdate()
    {
        if (_phase == EPhase.IDLE) return;
        _phaseTime += Time._pDeltaTime;
        if (_phase == EPhase.LIFT)
        {
            if (_phaseTime >= _liftTime) StartFlight();
            return;
        }
        if (_phaseTime >= _speed) Land();
    }

    /// <summary>Ends the flight where it is going at once: lands on the destination, with its callback.</summary>
    public void LandNow()
    {
        if (_phase == EPhase.IDLE) return;
        if (_sequence._pIsActive) _sequence.Complete();
        Land();
    }

    private void StartFlight()
    {
        if (_sequence._pIsActive) _sequence.Complete();
        _phase = EPhase.FLIGHT;
        _phaseTime = 0f;
        float power = Rng.Range(-JUMP_POWER_RANGE, JUMP_POWER_RANGE) * UnitScale();
        _jump = Tweens.Jump(_rect!._pTransform, _destination, power, 1, _speed)
            .SetEase(Tween.EEase.LINEAR)
            .SetSpeedBased(true);
    }

    private void Land()
    {
        _phase = EPhase.IDLE;
        // Exactly on the counter, whatever the last tween step left.
        if (_jump._pIsActive) _jump.Complete();
        _rect!._pTransform._pPosition = _destination;
        Transform? parent = _pTransform._pParent;
        if (Exists(_pfx))
        {
            _pfx!._pTransform.SetParent(parent, true);
            _pfx.Play();
        }
        if (Exists(_uiPfx))
        {
            _uiPfx!._pTransform.SetParent(parent, true);
            _uiPfx.Play();
        }
        Action? onComplete = _onComplete;
        _onComplete = null;
        try
        {
            onComplete?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error(DEBUG_LOG_PREFIX + "Landing callback of '" + _pName + "' failed: " + e);
        }
        ScreenLayerEffects? layer = ScreenLayerEffects._pInstance;
        if (layer != null)
        {
            layer.OnMoverLanded(this, _type);
            layer.ReturnToPool(_pSceneObject, _type);
        }
        else if (Exists(_pool))
        {
            // No layer to hand it to (it was destroyed): straight back to the pool it came from.
            _pool!.ReturnToPool(_pSceneObject);
        }
    }

    /// <summary>World units per canvas unit where the mover flies (pixels per unit on an overlay canvas).</summary>
    private float UnitScale()
    {
        float scale = _distanceScale;
        if (!float.IsFinite(scale)) scale = 0f;
        Transform? parent = _pTransform._pParent;
        float perUnit = parent != null ? parent._pLossyScale.Y : 1f;
        return float.IsFinite(perUnit) ? scale * perUnit : scale;
    }

    private void KillTweens()
    {
        if (_sequence._pIsActive) _sequence.Kill();
        if (_jump._pIsActive) _jump.Kill();
    }

    // ---- pool ----------------------------------------------------------------------------------

    public void OnInstantiated(PrefabPool pool)
    {
        _rect = GetComponent<RectTransform>();
        _pool = pool;
    }

    /// <summary>Readies the parts that first show at the landing (the burst's sparks); for a pool waking its movers.</summary>
    public void WakeParts()
    {
        if (Exists(_uiPfx)) _uiPfx!.Wake();
    }

    public void OnAllocatedFromPool()
    {
        // The effects stayed where the last flight landed; they come back to ride with the mover.
        Reattach(_pfx?._pTransform);
        Reattach(_uiPfx?._pTransform);
    }

    public void OnReturnToPool()
    {
        _phase = EPhase.IDLE;
        _onComplete = null;
        KillTweens();
    }

    private void Reattach(Transform? effect)
    {
        if (effect == null || effect._pSceneObject._pIsDestroyed) return;
        effect.SetParent(_pTransform, false);
        effect._pLocalPosition = Vector3.Zero;
    }
}
