using System.Numerics;
using Tilezoo.Platform;

/// <summary>
/// The arrow on the keeper that points at a far target: it turns its holder (this object) toward the
/// target every frame and hides once the keeper is within about 12.6 units of it.
/// </summary>
public sealed class PlayerFtueArrow : Component
{
    public const string DEBUG_LOG_PREFIX = "[PlayerFtueArrow] ";

    /// <summary>Squared distance from the target within which the arrow hides.</summary>
    public const float HIDE_DISTANCE_SQ = 160f;

    // ---- editor values ----
    /// <summary>The arrow model, a child of this object lying ahead of it.</summary>
    public SceneObject? _arrow;

    private Transform? _target;

    public Transform? _pTarget => _target;

    public bool _pIsArrowShown => _arrow != null && !_arrow._pIsDestroyed && _arrow._pActiveSelf;

    protected override void OnCreate() => HideArrow();

    // After the keeper has moved, so the arrow turns from where the keeper stands this frame.
    protected override void OnLateUpdate()
    {
        Transform? target = _target;
        if (target == null) return;
        if (target._pSceneObject._pIsDestroyed)
        {
            _target = null;
            HideArrow();
            return;
        }
        Transform holder = _pTransform;
        Vector3 from = holder._pPosition;
        Vector3 to = target._pPosition;
        if (Vector3.DistanceSquared(from, to) <= HIDE_DISTANCE_SQ) HideArrow();
        else ShowArrow();
        // Level with the holder: the arrow lies flat on the ground and never tips toward a lower tile.
        holder.LookAt(new Vector3(to.X, from.Y, to.Z));
    }

    public void SetTarget(Transform? target) => _target = target;

    public void ShowArrow()
    {
        if (_arrow != null && !_arrow._pIsDestroyed && !_arrow._pActiveSelf) _arrow.SetActive(true);
    }

    public void HideArrow()
    {
        if (_arrow != null && !_arrow._pIsDestroyed && _arrow._pActiveSelf) _arrow.SetActive(false);
    }
}
