using System.Numerics;
using Tilezoo.Platform;

/// <summary>
/// Moves the hint overlay's finger round its waypoints for ever: a Catmull-Rom path from where the finger
/// stands through the waypoints' positions, 2 s a pass at an even pace, each pass starting again from
/// the start. The finger is not turned along the path. The path is kept in the finger's parent's space:
/// the overlay is laid out for the screen after it is enabled, so positions on the screen read then
/// would be stale, while positions on the overlay's card are not.
/// </summary>
public sealed class FtueFingerMover : Component
{
    public const string DEBUG_LOG_PREFIX = "[FtueFingerMover] ";
    public const float PASS_DURATION = 2f;
    public const int PATH_RESOLUTION = 10;

    // ---- editor values ----
    public RectTransform? _finger;
    public Transform?[] _waypoints = Array.Empty<Transform?>();

    private Vector3[] _points = Array.Empty<Vector3>();
    private Vector3 _start;
    private Tween _tween;

    public bool _pIsMoving => _tween._pIsPlaying;

    // Started when the overlay shows rather than once for good: a loop left running under a hidden
    // overlay would cost every frame of the game.
    protected override void OnEnable()
    {
        if (_finger == null || _finger._pIsDestroyed) return;
        int count = 0;
        for (int i = 0; i < _waypoints.Length; i++)
        {
            if (_waypoints[i] != null) count++;
        }
        if (count == 0)
        {
            Log.Warning(DEBUG_LOG_PREFIX + "'" + _pName + "' has no waypoints; the finger stays still");
            return;
        }
        if (_points.Length != count) _points = new Vector3[count];
        Transform finger = _finger._pTransform;
        Transform? space = finger._pParent;
        int n = 0;
        for (int i = 0; i < _waypoints.Length; i++)
        {
            Transform? w = _waypoints[i];
            if (w == null) continue;
            _points[n++] = w._pParent == space ? w._pLocalPosition : space != null ? space.InverseTransformPoint(w._pPosition) : w._pPosition;
        }
        _start = finger._pLocalPosition;
        _tween = Tweens.LocalPath(finger, _points, PASS_DURATION, Tween.EPathType.CATMULL_ROM, PATH_RESOLUTION)
            .SetEase(Tween.EEase.LINEAR)
            .SetLoops(-1, Tween.ELoopType.RESTART);
    }

    protected override void OnDisable()
    {
        if (!_tween._pIsActive) return;
        _tween.Kill();
        if (_finger != null && !_finger._pIsDestroyed) _finger._pTransform._pLocalPosition = _start;
    }
}
