using System.Collections;
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>
/// The HUD layer of icons that fly across the UI (coins to the counter). One pool of movers per kind;
/// a flight's world end is projected onto the main UI canvas first, since movers fly in canvas space.
/// </summary>
public sealed class ScreenLayerEffects : ScreenBase<ScreenLayerEffects>
{
    public const string DEBUG_LOG_PREFIX = "[ScreenLayerEffects] ";

    /// <summary>Real seconds between filling one pool and the next, so the clones are not all made in one frame.</summary>
    public const float POOL_INIT_STAGGER = 0.1f;

    public enum EMoverType
    {
        ORB = 0,
        COIN = 1,
        INVENTORY_ITEM = 2,
    }

    public enum EMoverAction
    {
        WORLD_TO_UI = 0,
        UI_TO_WORLD = 1,
        UI_TO_UI = 2,
    }

    // ---- editor values ----
    public PrefabPool? _orbPrefabPool;
    public PrefabPool? _coinPrefabPool;
    public PrefabPool? _inventoryPrefabPool;
    public Camera? _camera;

    private readonly WaitForRealSeconds _stagger = new(POOL_INIT_STAGGER);
    private bool _isPoolInitPending;
    private bool _reportedProjectionFailure;
    private readonly List<UIFromToMover> _flying = new(32);

    public Camera? _pCamera => _camera;

    public override void OnRegisterScreen()
    {
        base.OnRegisterScreen();
        BeginPoolInit();
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        if (!Exists(_camera)) _camera = Camera._pMain;
        // Registered while hidden, the routine could not run then; it runs now that the layer is up.
        if (_isPoolInitPending) BeginPoolInit();
    }

    protected override void OnExitScreen()
    {
        base.OnExitScreen();
        // Hidden, the movers would stop in mid-air and their coins never be credited: they land now.
        for (int i = _flying.Count - 1; i >= 0; i--)
        {
            if (i < _flying.Count) _flying[i].LandNow();
        }
        _flying.Clear();
    }

    /// <summary>
    /// Starts a flight and returns its mover, or none when no mover could be had (no pool, all in flight,
    /// or an object without a mover); then <paramref name="onComplete"/> is never called, and the caller
    /// credits what that mover would have carried at once.
    /// </summary>
    public UIFromToMover? StartMover(Vector3 fromPos, Vector3 toPos, float initialUpVelocity, float initialUpDuration, float speed, EMoverType moveType, EMoverAction action, Action? onComplete)
    {
        PrefabPool? pool = PoolOf(moveType);
        if (!Exists(pool)) return null;
        // A flight asked for before the staged filling got to this pool still gets its mover.
        Fill(pool!);
        SceneObject? obj = pool!.AllocateFromPool();
        if (obj == null) return null;
        UIFromToMover? mover = obj.GetComponent<UIFromToMover>();
        if (mover == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + "Pooled '" + obj._pName + "' has no UIFromToMover");
            pool.ReturnToPool(obj);
            return null;
        }
        switch (action)
        {
            case EMoverAction.WORLD_TO_UI:
                fromPos = WorldToCanvas(fromPos);
                break;
            case EMoverAction.UI_TO_WORLD:
                toPos = WorldToCanvas(toPos);
                break;
        }
        mover.Begin(moveType, fromPos, toPos, speed, initialUpVelocity, initialUpDuration, onComplete);
        if (!mover._pIsFlying)
        {
            // A mover that cannot fly (no rectangle) would sit taken for good and its coins be lost.
            Log.Error(DEBUG_LOG_PREFIX + "Mover '" + obj._pName + "' could not start its flight");
            pool.ReturnToPool(obj);
            return null;
        }
        _flying.Add(mover);
        return mover;
    }

    /// <summary>Gives a mover object back to the pool of its type; a type outside the three leaves it where it is.</summary>
    public void ReturnToPool(SceneObject go, EMoverType type)
    {
        PrefabPool? pool = type switch
        {
            EMoverType.COIN => _coinPrefabPool,
            EMoverType.INVENTORY_ITEM => _inventoryPrefabPool,
            EMoverType.ORB => _orbPrefabPool,
            _ => null,
        };
        if (Exists(pool) && go != null) pool!.ReturnToPool(go);
    }

    /// <summary>A mover has landed, its callback run: a coin makes the counter pop. The mover returns to its pool next.</summary>
    internal void OnMoverLanded(UIFromToMover mover, EMoverType type)
    {
        _flying.Remove(mover);
        if (type == EMoverType.COIN) ScreenGame._pInstance?.PunchCoinCounter();
    }

    /// <summary>Movers in the air, in the order they started.</summary>
    public IReadOnlyList<UIFromToMover> _pFlyingMovers => _flying;

    /// <summary>
    /// A world point on the main UI canvas: through the main camera to the screen, then onto the canvas.
    /// A point the camera cannot see (behind it, no camera, no canvas) starts from the middle of the
    /// screen instead, so the flight still happens and still reaches the counter.
    /// </summary>
    public Vector3 WorldToCanvas(Vector3 worldPoint)
    {
        ScreenFacade? facade = Facades<ScreenFacade>.Instance;
        Camera? camera = Exists(_camera) ? _camera : Camera._pMain;
        if (facade != null && camera != null && MathUtil.IsFinite(worldPoint))
        {
            Vector3 screen = camera.WorldToScreenPoint(worldPoint);
            if (screen.Z > 0f && float.IsFinite(screen.X) && float.IsFinite(screen.Y)
                && facade.ScreenToCanvasWorldPoint(new Vector2(screen.X, screen.Y), out Vector3 onCanvas))
            {
                return onCanvas;
            }
        }
        if (!_reportedProjectionFailure)
        {
            _reportedProjectionFailure = true;
            Log.Warning(DEBUG_LOG_PREFIX + "Could not project " + worldPoint + " onto the UI canvas (camera " + (camera?._pName ?? "none")
                + ", UI camera " + (facade?._pMainUICamera?._pName ?? "none") + "); flying from the middle of the screen");
        }
        return ScreenCentreOnCanvas(facade);
    }

    private static Vector3 ScreenCentreOnCanvas(ScreenFacade? facade)
    {
        Vector2 centre = Tilezoo.Platform.Screen._pSize * 0.5f;
        if (facade != null && facade.ScreenToCanvasWorldPoint(centre, out Vector3 onCanvas)) return onCanvas;
        Canvas? canvas = facade?._uiMainCanvas;
        if (Exists(canvas)) return canvas!._pTransform._pPosition;
        return new Vector3(centre, 0f);
    }

    private PrefabPool? PoolOf(EMoverType type) => type switch
    {
        EMoverType.COIN => _coinPrefabPool,
        EMoverType.INVENTORY_ITEM => _inventoryPrefabPool,
        EMoverType.ORB => _orbPrefabPool,
        _ => null,
    };

    /// <summary>
    /// Fills a pool once and wakes its movers: a mover's first flight would otherwise set up its parts in the
    /// middle of play (a big payment sends 25 new ones up at once).
    /// </summary>
    private static void Fill(PrefabPool pool)
    {
        if (pool._pIsInitialised) return;
        pool.Initialize();
        pool.WakeFreeInstances(WAKE_MOVER);
        // A mover that landed leaves its two effects on the container until its next flight: room for them all.
        pool._pInstanceContainerTransform.ReserveChildren(pool._pPoolSize * 3);
    }

    private static readonly Action<SceneObject> WAKE_MOVER = static obj => obj.GetComponent<UIFromToMover>()?.WakeParts();

    private void BeginPoolInit()
    {
        _isPoolInitPending = !_pSceneObject._pActiveInHierarchy || StartRoutine(InitPools()) == null;
    }

    private IEnumerator InitPools()
    {
        if (Exists(_orbPrefabPool)) Fill(_orbPrefabPool!);
        yield return _stagger;
        if (Exists(_coinPrefabPool)) Fill(_coinPrefabPool!);
        yield return _stagger;
        if (Exists(_inventoryPrefabPool)) Fill(_inventoryPrefabPool!);
        // Every mover of every pool can be in flight at once: the layer's draw list holds them all from now on.
        GetComponentInParent<Canvas>(true)?.ReserveGraphicsBelow();
    }
}
