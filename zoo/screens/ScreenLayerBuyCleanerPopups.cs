using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>The HUD layer of cleaner hire popups, pooled, one per locked cleaner the keeper stands beside.</summary>
public sealed class ScreenLayerBuyCleanerPopups : ScreenBase<ScreenLayerBuyCleanerPopups>
{
    public const string DEBUG_LOG_PREFIX = "[ScreenLayerBuyCleanerPopups] ";

    public const float SHOW_DURATION = 0.5f;
    public const float HIDE_DURATION = 0.25f;

    // ---- editor values ----
    public PrefabPool? _pool;

    private readonly Action<SceneObject> _returnToPool;
    private readonly List<SceneObject> _removing = new(8);

    public ScreenLayerBuyCleanerPopups()
    {
        _returnToPool = ReturnAfterShrink;
    }

    /// <summary>Popups shrinking away, not yet back in the pool.</summary>
    public int _pRemovingCount => _removing.Count;

    public override void OnRegisterScreen()
    {
        base.OnRegisterScreen();
        if (Exists(_pool)) _pool!.Initialize();
    }

    /// <summary>Shows a popup growing from nothing and sets it up; none when the layer has no pool or every popup is up.</summary>
    public BuyCleanerPopup? ShowCleanerPopup(Sprite?[]? animalIcons, int cost, Transform? trackedTransform, Action? onPurchased)
    {
        if (!Exists(_pool)) return null;
        _pool!.Initialize();
        SceneObject? obj = _pool.AllocateFromPool();
        if (obj == null)
        {
            Log.Warning(DEBUG_LOG_PREFIX + "No free hire popup in '" + _pool._pName + "'");
            return null;
        }
        Transform t = obj._pTransform;
        Tweens.Kill(t);
        t._pLocalScale = Vector3.Zero;
        Tweens.Scale(t, Vector3.One, SHOW_DURATION).SetEase(Tween.EEase.OUT_BOUNCE);
        BuyCleanerPopup? popup = obj.GetComponent<BuyCleanerPopup>();
        popup?.Setup(animalIcons, cost, trackedTransform, onPurchased);
        return popup;
    }

    /// <summary>Shrinks the popup away and gives it back to the pool; a second call for the same popup does nothing.</summary>
    public void RemoveCleanerPopup(SceneObject? obj)
    {
        if (!Exists(_pool) || obj == null || obj._pIsDestroyed) return;
        if (_removing.Contains(obj)) return;
        _removing.Add(obj);
        // Its buy button is dead from now on: a press while it shrinks must not buy again.
        obj.GetComponent<BuyCleanerPopup>()?.ClearPurchase();
        Transform t = obj._pTransform;
        Tweens.Kill(t);
        Tweens.Scale(t, Vector3.Zero, HIDE_DURATION).OnComplete(() => _returnToPool(obj));
    }

    private void ReturnAfterShrink(SceneObject obj)
    {
        if (!_removing.Remove(obj)) return;
        if (Exists(_pool) && !obj._pIsDestroyed) _pool!.ReturnToPool(obj);
    }

    protected override void OnExitScreen()
    {
        base.OnExitScreen();
        // Hidden, the shrink tweens may never end; the popups go back now so none stays taken.
        for (int i = _removing.Count - 1; i >= 0; i--)
        {
            if (i >= _removing.Count) continue;
            SceneObject obj = _removing[i];
            Tweens.Kill(obj._pTransform);
            ReturnAfterShrink(obj);
        }
    }
}
