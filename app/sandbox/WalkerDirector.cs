using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.App.Sandbox;

/// <summary>
/// Sends the walkers to where the player points: a right click, or a left click (pressed and let go
/// without dragging) on the ground. The point comes from a ray through the pointer against the ground
/// layer; each walker aims a little to one side of it so they do not fight over one spot. A marker
/// pops up where they are headed.
/// </summary>
public sealed class WalkerDirector : Component
{
    /// <summary>A left press that moves less than this is a click, not a drag.</summary>
    public const float CLICK_SLOP_PIXELS = 8f;

    private const string LOG_TAG = "[WalkerDirector] ";
    private const float CLICK_SECONDS = 0.4f;
    private const float SPREAD = 0.9f;
    private const float SNAP_DISTANCE = 3f;

    public NavAgent[] _walkers = Array.Empty<NavAgent>();

    public Transform? _marker;

    public ParticleEffect? _markerBurst;

    public int _groundMask = 1 << Layers.TILE;

    private Vector2 _pressPoint;
    private float _pressTime;
    private bool _pressed;
    private bool _moved;

    /// <summary>Where the walkers were last sent.</summary>
    public Vector3 _pTarget { get; private set; }

    public int _pSends { get; private set; }

    protected override void OnUpdate()
    {
        Vector2 pointer = Input._pMousePosition;
        if (Input.GetMouseButtonDown(1)) TrySendTo(pointer);
        if (Input.GetMouseButtonDown(0))
        {
            _pressed = UISystem.Of(_pSceneObject._pEngine).Raycast(pointer) == null;
            _pressPoint = pointer;
            _pressTime = Time._pUnscaledTime;
            _moved = false;
        }
        if (_pressed && Input.GetMouseButton(0) && Vector2.Distance(pointer, _pressPoint) > CLICK_SLOP_PIXELS) _moved = true;
        if (_pressed && Input.GetMouseButtonUp(0))
        {
            _pressed = false;
            if (!_moved && Time._pUnscaledTime - _pressTime <= CLICK_SECONDS) TrySendTo(pointer);
        }
    }

    /// <summary>Sends the walkers to the ground under a screen point; false when the point is off the ground.</summary>
    public bool TrySendTo(Vector2 screenPoint)
    {
        Camera? cam = Camera._pMain;
        if (cam == null) return false;
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y))
        {
            Log.Error(LOG_TAG + "Ignored a pointer position that is not a number " + screenPoint);
            return false;
        }
        Ray ray = cam.ScreenPointToRay(screenPoint);
        if (!Physics.Raycast(ray, out RaycastHit hit, 500f, _groundMask, includeTriggers: false)) return false;
        return SendTo(hit._pPoint);
    }

    /// <summary>Sends the walkers to a ground point; false (with a log line) for one that is not a number.</summary>
    public bool SendTo(Vector3 target)
    {
        if (!MathUtil.IsFinite(target))
        {
            Log.Error(LOG_TAG + "Ignored a target that is not a number " + target);
            return false;
        }
        // A click on the hedge or a wall means the ground next to it.
        if (Navigation.SamplePosition(target, out NavHit near, SNAP_DISTANCE, Navigation.ALL_AREAS)) target = near._pPosition;
        _pTarget = target;
        _pSends++;
        bool any = false;
        for (int i = 0; i < _walkers.Length; i++)
        {
            NavAgent walker = _walkers[i];
            if (!Exists(walker)) continue;
            float side = (i - ((_walkers.Length - 1) * 0.5f)) * SPREAD;
            any |= walker.SetDestination(target + new Vector3(side, 0f, 0f));
        }
        if (Alive(_marker))
        {
            _marker!._pPosition = target;
            Tweens.Kill(_marker);
            _marker._pLocalScale = Vector3.One;
            Tweens.PunchScale(_marker, new Vector3(0.6f), 0.5f, 6);
        }
        if (Exists(_markerBurst)) _markerBurst!.Emit(18);
        return any;
    }

    private static bool Alive(Transform? t) => t != null && !t._pSceneObject._pIsDestroyed;
}
