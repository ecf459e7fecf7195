/*
 * Shows a long list through a moving window of pooled objects. OnCreate resolves the owner, builds
 * missing interface parts, starts the pool and takes the entry size from the template; OnEnable
 * does a full refresh. OnUpdate turns viewport size and scroll position into a target count and a
 * first entry, and only a change in either leads on to RefreshAllocation, which returns objects
 * outside the window and fills the gaps. The content size does not follow the owner's count by
 * itself, so OnElementCountChanged must be called when that changes. Two small subclasses supply
 * the scroll axis and log tag.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// A scrolling list of many entries that keeps as objects only the visible entries and
/// <see cref="_listElementAllocPadding"/> more at each end. The owner (<see cref="IOwner"/>) says how many
/// entries there are and fills and clears entry objects; the list takes the objects from a pool of clones of
/// <see cref="_listElementUIPrefab"/>, places them along its axis and gives them back when they scroll out
/// of range. It builds what it is not given: the viewport ("ScrollRect", a clipping mask and a scroll view
/// on it), the content ("Content", a clear image so it catches drags) and the pool ("ElementPool").
/// A steady frame, scrolling or not, allocates nothing.
/// </summary>
public abstract class ScrollingPooledListBase : Component
{
    /// <summary>
    /// Indices run from 0 to _pElementCount - 1. An object given to InitialiseElementUI is passed
    /// to UninitialiseElementUI with the same index when its entry leaves the window.
    /// </summary>
    public interface IOwner
    {
        int _pElementCount { get; }

        void InitialiseElementUI(SceneObject elementUI, int elementIdx);

        /// <summary>
        /// The index can already lie past the owner's new count: when ten entries shrink to six,
        /// those of 6 to 9 in use are handed in here after the change.
        /// </summary>
        void UninitialiseElementUI(SceneObject elementUI, int elementIdx);
    }

    /// <summary>An entry object in use and the entry it shows (−1 for an empty slot).</summary>
    public readonly struct ActiveElementUI
    {
        public readonly SceneObject? _go;
        public readonly int _idx;

        public ActiveElementUI(SceneObject? go, int idx)
        {
            _go = go;
            _idx = idx;
        }
    }

    /// <summary>Space between the content's edges and the entries, in canvas units.</summary>
    public struct RectOffset
    {
        public int _left;
        public int _right;
        public int _top;
        public int _bottom;

        public RectOffset(int left, int right, int top, int bottom)
        {
            _left = left;
            _right = right;
            _top = top;
            _bottom = bottom;
        }
    }

    /// <summary>
    /// Marks a slot freed during RefreshAllocation; the same pass refills or removes it, so none
    /// remain once it ends.
    /// </summary>
    public static readonly ActiveElementUI NULL_ACTIVE_ELEMENT_UI = new(null, -1);

    public static readonly Vector2 VECTOR2_CENTRE = new(0.5f, 0.5f);
    public static readonly Vector2 VECTOR2_BOTTOM_LEFT = new(0f, 0f);
    public static readonly Vector2 VECTOR2_LEFT = new(0f, 0.5f);
    public static readonly Vector2 VECTOR2_TOP_LEFT = new(0f, 1f);
    public static readonly Vector2 VECTOR2_TOP = new(0.5f, 1f);
    public static readonly Vector2 VECTOR2_TOP_RIGHT = new(1f, 1f);

    public const string VIEWPORT_NAME = "ScrollRect";
    public const string CONTENT_NAME = "Content";
    public const string POOL_NAME = "ElementPool";
    public const string ELEMENT_NAME = "Element";

    /// <summary>The owner, or a scene object with a component that is one.</summary>
    public object? _owner;

    public SceneObject? _listElementUIPrefab;
    public int _listElementUIPoolSize;
    public RectOffset _listPadding;
    /// <summary>
    /// May be negative to overlap entries, as long as size plus spacing stays above zero; otherwise
    /// the first entry and the count stop being updated.
    /// </summary>
    public float _listElementSpacing;
    public int _listElementAllocPadding;
    public RectTransform? _scrollRectTrans;
    /// <summary>
    /// A content rectangle supplied here keeps its own anchors and pivot, so its anchored position
    /// has to read 0 at the start and move up (vertical) or left (horizontal) as the list scrolls.
    /// </summary>
    public RectTransform? _contentTrans;
    public ScrollRect? _scrollRect;

    protected PrefabPool? _listElementUIPool;
    protected IOwner? _ownerInt;
    protected List<ActiveElementUI>? _activeElementUIs;
    protected float _viewportSize;
    protected float _listElementSize;
    protected int _activeElementFirst;
    /// <summary>
    /// Stays 0 until both entry size and viewport size are positive, which keeps RefreshAllocation
    /// from taking any objects.
    /// </summary>
    protected int _activeElementCountTarget;

    /// <summary>The axis the list scrolls along.</summary>
    public abstract RectTransform.EAxis _pScrollAxis { get; }

    public ScrollRect? _pScrollRect => _scrollRect;

    protected abstract string _pLogTag { get; }

    private bool _pIsVertical => _pScrollAxis == RectTransform.EAxis.VERTICAL;

    /// <summary>The first entry that must exist (−1 for an empty list).</summary>
    public int _pActiveElementFirst => _activeElementFirst;

    /// <summary>How many entries must exist at a time.</summary>
    public int _pActiveElementCountTarget => _activeElementCountTarget;

    /// <summary>Entry objects in use.</summary>
    public int _pActiveElementCount => _activeElementUIs?.Count ?? 0;

    public float _pViewportSize => _viewportSize;

    public float _pListElementSize => _listElementSize;

    public PrefabPool? _pPool => _listElementUIPool;

    protected override void OnCreate()
    {
        // Resolved once here, so assigning _owner later has no effect on the list.
        _ownerInt = _owner switch
        {
            SceneObject obj => obj.GetComponent<IOwner>(),
            IOwner owner => owner,
            _ => null,
        };
        if (_owner != null && _ownerInt == null) Log.Error(_pLogTag + "Owner '" + _owner + "' is not a list owner; the list stays empty");
        CreateUIStructure();
        CreatePool();
        if (_listElementUIPool != null && !_listElementUIPool._pIsInitialised) _listElementUIPool.Initialize();
        RectTransform? template = _listElementUIPrefab?.GetComponent<RectTransform>();
        if (template != null) SetListElementSize(_pIsVertical ? template._pSize.Y : template._pSize.X);
        else if (_listElementUIPrefab != null) Log.Error(_pLogTag + "Entry template '" + _listElementUIPrefab._pName + "' has no rectangle; the list stays empty");
        // Until this list exists RefreshAllocation returns early, so setting the entry size above
        // takes no objects from the pool.
        _activeElementUIs = new List<ActiveElementUI>(Math.Max(0, _listElementUIPoolSize));
    }

    protected override void OnEnable() => ManualRefresh();

    protected override void OnUpdate()
    {
        RefreshViewportSize();
        RefreshActiveFirst();
    }

    /// <summary>A full refresh: viewport size, content size, first entry, count, allocation.</summary>
    public void ManualRefresh()
    {
        RefreshViewportSize();
        RefreshContentSize();
        RefreshActiveFirst();
        RefreshActiveCountTarget();
        // Needed although the steps above can allocate too: they do so only when a value changed,
        // and on a repeated refresh none may have.
        RefreshAllocation();
    }

    /// <summary>Call after the owner's entry count changed.</summary>
    public void OnElementCountChanged()
    {
        RefreshContentSize();
        RefreshActiveFirst();
        // Adding an entry at the end can leave the first entry unchanged: going from 5 to 6
        // entries with first 0 and a target of 8 moves the last index from 4 to 5, which only this
        // call picks up.
        RefreshAllocation();
    }

    /// <summary>Calls <paramref name="action"/> with each entry object in use and its entry, in list order.</summary>
    public void ForEachActiveElement(Action<SceneObject, int> action)
    {
        if (_activeElementUIs == null || action == null) return;
        for (int i = 0; i < _activeElementUIs.Count; i++)
        {
            ActiveElementUI a = _activeElementUIs[i];
            if (a._go != null) action(a._go, a._idx);
        }
    }

    public void SetListElementSize(float newSize)
    {
        // NaN and infinity are refused; zero or less is stored, and the two refreshes below then
        // return early.
        if (newSize == _listElementSize || !float.IsFinite(newSize)) return;
        _listElementSize = newSize;
        RefreshContentSize();
        RefreshActiveCountTarget();
    }

    // ---- building ----------------------------------------------------------------------------

    private void CreateUIStructure()
    {
        Transform t = _pTransform;
        if (GetComponent<RectTransform>() == null) _pSceneObject.AddComponent<RectTransform>();
        if (_scrollRectTrans == null)
        {
            var viewport = new SceneObject(VIEWPORT_NAME, t);
            RectTransform r = viewport.AddComponent<RectTransform>();
            ResetLocal(viewport._pTransform);
            r._pPivot = VECTOR2_CENTRE;
            r._pAnchorMin = VECTOR2_BOTTOM_LEFT;
            r._pAnchorMax = VECTOR2_TOP_RIGHT;
            r._pSizeDelta = Vector2.Zero;
            r._pAnchoredPosition = Vector2.Zero;
            _scrollRectTrans = r;
        }
        if (_contentTrans == null)
        {
            var content = new SceneObject(CONTENT_NAME, _scrollRectTrans._pTransform);
            RectTransform r = content.AddComponent<RectTransform>();
            ResetLocal(content._pTransform);
            if (_pIsVertical)
            {
                // Pinned to the top edge with its pivot there, the content grows downwards and its
                // anchored Y rises from 0 as the list scrolls.
                r._pPivot = VECTOR2_TOP;
                r._pAnchorMin = VECTOR2_TOP_LEFT;
                r._pAnchorMax = VECTOR2_TOP_RIGHT;
            }
            else
            {
                r._pPivot = VECTOR2_LEFT;
                r._pAnchorMin = VECTOR2_BOTTOM_LEFT;
                r._pAnchorMax = VECTOR2_TOP_LEFT;
            }
            r._pSizeDelta = Vector2.Zero;
            r._pAnchoredPosition = Vector2.Zero;
            content.AddComponent<Image>(i => i._color = new Color(0f, 0f, 0f, 0f));
            _contentTrans = r;
        }
        if (_scrollRect == null)
        {
            bool vertical = _pIsVertical;
            _scrollRect = _scrollRectTrans._pSceneObject.AddComponent<ScrollRect>(s =>
            {
                s._horizontal = !vertical;
                s._vertical = vertical;
            });
        }
        _scrollRect._viewport = _scrollRectTrans;
        _scrollRect._content = _contentTrans;
        if (_scrollRectTrans.GetComponent<RectMask>() == null) _scrollRectTrans._pSceneObject.AddComponent<RectMask>();
    }

    private void CreatePool()
    {
        if (_contentTrans == null)
        {
            Log.Error(_pLogTag + "Must create UI structure first");
            return;
        }
        var poolObj = new SceneObject(POOL_NAME, _pTransform);
        ResetLocal(poolObj._pTransform);
        Transform content = _contentTrans._pTransform;
        _listElementUIPool = poolObj.AddComponent<PrefabPool>(p =>
        {
            // Manual start lets the two handlers below be attached before OnCreate calls
            // Initialize.
            p._initType = EInitializeType.MANUAL;
            p._prefabs = new[] { new PrefabPool.PrefabInfo(_listElementUIPrefab, Math.Max(0, _listElementUIPoolSize)) };
            p._instanceName = ELEMENT_NAME;
            p._instanceContainerOverride = content;
            p._isEnableDefaultInstanceStateSetting = false;
            p._isShuffleInstances = false;
            p._isCreateOffline = false;
            p._onInstantiateFailed = EInstantiateFailedPolicy.FAIL;
        });
        _listElementUIPool._OnSetInstanceStateAllocated += ShowElementUI;
        _listElementUIPool._OnSetInstanceStateFree += HideElementUI;
    }

    private static void ResetLocal(Transform t)
    {
        t._pLocalPosition = Vector3.Zero;
        t._pLocalRotation = Quaternion.Identity;
        t._pLocalScale = Vector3.One;
    }

    // ---- refreshing --------------------------------------------------------------------------

    private void RefreshViewportSize()
    {
        if (_scrollRectTrans == null) return;
        Vector2 size = _scrollRectTrans._pSize;
        float s = _pIsVertical ? size.Y : size.X;
        if (s == _viewportSize) return;
        _viewportSize = s;
        RefreshActiveCountTarget();
    }

    private void RefreshContentSize()
    {
        if (_ownerInt == null || !(_listElementSize > 0f) || _contentTrans == null) return;
        float start = _pIsVertical ? _listPadding._top : _listPadding._left;
        float end = _pIsVertical ? _listPadding._bottom : _listPadding._right;
        // Each entry brings one spacing, so one too many is taken off: ten entries of 50 with
        // spacing 5 and padding 8 at both ends give 550 + 8 - 5 + 8 = 561.
        float size = ((_listElementSize + _listElementSpacing) * Math.Max(0, _ownerInt._pElementCount)) + start - _listElementSpacing + end;
        _contentTrans.SetSizeWithCurrentAnchors(_pScrollAxis, size);
    }

    private void RefreshActiveFirst()
    {
        if (_contentTrans == null) return;
        float stride = _listElementSize + _listElementSpacing;
        if (!(stride > 0f)) return;
        Vector2 anchored = _contentTrans._pAnchoredPosition;
        // Scrolling a horizontal list moves its content left, so X is negated to give a distance
        // that grows from 0.
        float p = _pIsVertical ? anchored.Y : -anchored.X;
        // At 230 scrolled, with stride 55 and padding 1, the first entry is 4 - 1 = 3. Near or
        // before the start the result can be negative, which SetActiveFirst raises to 0.
        SetActiveFirst((int)(p / stride) - _listElementAllocPadding);
    }

    private void SetActiveFirst(int first)
    {
        int count = _ownerInt?._pElementCount ?? 0;
        if (first < 0) first = 0;
        // This clamp comes second so that an empty list ends at -1; with ten entries, 12 becomes
        // 9.
        if (first >= count) first = count - 1;
        if (first == _activeElementFirst) return;
        _activeElementFirst = first;
        RefreshAllocation();
    }

    private void RefreshActiveCountTarget()
    {
        float stride = _listElementSize + _listElementSpacing;
        if (!(_listElementSize > 0f) || !(_viewportSize > 0f) || !(stride > 0f)) return;
        // Viewport 300, stride 55 and padding 1 give 2 + 5 + 1 = 8. The padding of both ends is
        // counted even when the window sits at the start of the list.
        int target = Math.Max(0, (2 * _listElementAllocPadding) + (int)(_viewportSize / stride) + 1);
        if (target == _activeElementCountTarget) return;
        _activeElementCountTarget = target;
        RefreshAllocation();
    }

    private void RefreshAllocation()
    {
        IOwner? owner = _ownerInt;
        List<ActiveElementUI>? active = _activeElementUIs;
        if (owner == null || active == null || _listElementUIPool == null) return;
        int count = owner._pElementCount;
        int first = _activeElementFirst;
        // Inclusive. With first 3 and target 8, twenty entries give 10, while ten entries cut it
        // to 9. A target of 0 gives first - 1, an empty window.
        int last = Math.Min(_activeElementCountTarget, count - first) + first - 1;

        int lowest = -1, highest = -1;
        for (int i = 0; i < active.Count; i++)
        {
            ActiveElementUI a = active[i];
            if (a._go == null) continue;
            if (a._idx < first || a._idx > last)
            {
                // The owner clears the object before the pool takes it, since from then on it may
                // be handed out for another entry.
                owner.UninitialiseElementUI(a._go, a._idx);
                active[i] = NULL_ACTIVE_ELEMENT_UI;
                _listElementUIPool.ReturnToPool(a._go);
                continue;
            }
            if (lowest < 0 || a._idx < lowest) lowest = a._idx;
            if (highest < 0 || a._idx > highest) highest = a._idx;
        }

        int freeSlot = 0;
        for (int idx = Math.Max(0, first); idx <= last; idx++)
        {
            // The old and new windows are unbroken runs, so the kept entries are treated as one
            // run too, and are neither placed nor filled again.
            if (lowest >= 0 && idx >= lowest && idx <= highest) continue;
            SceneObject? go = _listElementUIPool.AllocateFromPool();
            if (go == null) continue;
            Place(go, idx);
            owner.InitialiseElementUI(go, idx);
            while (freeSlot < active.Count && active[freeSlot]._go != null) freeSlot++;
            // Moving from entries 3-10 to 4-11 puts entry 11 in the slot that 3 left, so storage
            // order follows reuse rather than index.
            if (freeSlot < active.Count) active[freeSlot] = new ActiveElementUI(go, idx);
            else active.Add(new ActiveElementUI(go, idx));
        }

        // Runs backwards so that RemoveAt shifts only slots already checked.
        for (int i = active.Count - 1; i >= 0; i--)
        {
            if (active[i]._go == null) active.RemoveAt(i);
        }
    }

    /// <summary>Puts an entry object at entry <paramref name="index"/>'s place: across the content, inset by the paddings.</summary>
    private void Place(SceneObject go, int index)
    {
        RectTransform? r = go.GetComponent<RectTransform>();
        if (r == null) return;
        // Index 3 with size 50, spacing 5 and padding 8 starts at 165 + 8 = 173.
        float inset = ((_listElementSize + _listElementSpacing) * index) + (_pIsVertical ? _listPadding._top : _listPadding._left);
        RectOffset pad = _listPadding;
        if (_pIsVertical)
        {
            r._pAnchorMin = VECTOR2_TOP_LEFT;
            r._pAnchorMax = VECTOR2_TOP_RIGHT;
            r._pPivot = VECTOR2_TOP;
            // The width is relative to the stretched anchors: left 10 and right 4 make the entry
            // 14 narrower than the content, and the shift of +3 below leaves 10 free on the left
            // and 4 on the right.
            r._pSizeDelta = new Vector2(-(pad._left + pad._right), _listElementSize);
            r._pAnchoredPosition = new Vector2((pad._left - pad._right) * 0.5f, -inset);
        }
        else
        {
            r._pAnchorMin = VECTOR2_BOTTOM_LEFT;
            r._pAnchorMax = VECTOR2_TOP_LEFT;
            r._pPivot = VECTOR2_LEFT;
            r._pSizeDelta = new Vector2(_listElementSize, -(pad._bottom + pad._top));
            r._pAnchoredPosition = new Vector2(inset, (pad._bottom - pad._top) * 0.5f);
        }
    }

    /// <summary>An entry with a canvas of its own is shown by its canvas, so its tree stays awake; else by its active flag.</summary>
    private static void ShowElementUI(SceneObject go) => SetShown(go, true);

    private static void HideElementUI(SceneObject go) => SetShown(go, false);

    private static void SetShown(SceneObject go, bool shown)
    {
        // Looked up afresh on each call, so an entry must not gain or lose its canvas while in
        // use, or it would be hidden by a different switch than the one that showed it.
        Canvas? canvas = go.GetComponent<Canvas>();
        if (canvas != null) canvas._pEnabled = shown;
        else go.SetActive(shown);
    }
}

/// <summary>A pooled list scrolling top to bottom.</summary>
public sealed class VerticalScrollingPooledList : ScrollingPooledListBase
{
    public const string LOG_TAG = "[VerticalScrollingPooledList] ";

    /// <summary>
    /// Makes the base class measure heights, inset entries by the top padding and read the scroll
    /// distance from the content's anchored Y.
    /// </summary>
    public override RectTransform.EAxis _pScrollAxis => RectTransform.EAxis.VERTICAL;

    protected override string _pLogTag => LOG_TAG;
}

/// <summary>A pooled list scrolling left to right.</summary>
public sealed class HorizontalScrollingPooledList : ScrollingPooledListBase
{
    public const string LOG_TAG = "[HorizontalScrollingPooledList] ";

    /// <summary>
    /// Makes the base class measure widths, inset entries by the left padding and read the scroll
    /// distance from the negated anchored X.
    /// </summary>
    public override RectTransform.EAxis _pScrollAxis => RectTransform.EAxis.HORIZONTAL;

    protected override string _pLogTag => LOG_TAG;
}
