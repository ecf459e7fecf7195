/*
 * Checks the vertical and horizontal pooled lists, which keep objects only for the entries near
 * the viewport and hand them on as the list scrolls. List builds a canvas, a row template, an
 * owner and the list itself; the list then calls the owner to set up or release an entry, and the
 * owner records those calls and which object shows which index. Tests move the content, step the
 * host and compare the record with Shown, the sorted indices of the active entries. Rows are 50
 * long with a gap of 10, so one stride is 60 units.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Util;

/// <summary>Pooled lists: which entries exist, where they stand, and how they come and go as the list scrolls.</summary>
public sealed class ScrollingPooledListTests : EngineTest
{
    /// <summary>
    /// Notes each set-up as "+index" and each release as "-index", so tests can check their order
    /// as well as their number. The map from index to object shows whether an object was reused.
    /// </summary>
    private sealed class Owner : Component, ScrollingPooledListBase.IOwner
    {
        public int _count;
        public readonly List<string> _calls = new();
        public readonly Dictionary<int, SceneObject> _shown = new();

        public int _pElementCount => _count;

        public void InitialiseElementUI(SceneObject elementUI, int elementIdx)
        {
            _calls.Add("+" + elementIdx);
            _shown[elementIdx] = elementUI;
        }

        public void UninitialiseElementUI(SceneObject elementUI, int elementIdx)
        {
            _calls.Add("-" + elementIdx);
            _shown.Remove(elementIdx);
        }
    }

    /// <summary>
    /// Set by List on each call, so it belongs to the list made last.
    /// </summary>
    private Owner _owner = null!;

    /// <summary>A list of <paramref name="count"/> entries of 50 with spacing 10 and paddings 5, in a frame 400 × 300 (canvas units are pixels).</summary>
    private T List<T>(int count, int poolSize = 20, int allocPadding = 1, Vector2? frame = null) where T : ScrollingPooledListBase, new()
    {
        Canvas canvas = new SceneObject("Canvas").AddComponent<Canvas>(c => c._referenceResolution = Screen._pSize);
        var template = new SceneObject("Row");
        // The template is inactive, yet Shown asserts that entries are active, so the list has to
        // switch its copies on.
        template.SetActive(false);
        RectTransform tr = template.AddComponent<RectTransform>();
        tr._pSizeDelta = new Vector2(50, 50);
        template.AddComponent<Image>();
        _owner = new SceneObject("Owner").AddComponent<Owner>(o => o._count = count);
        var obj = new SceneObject("List", canvas._pTransform);
        RectTransform r = obj.AddComponent<RectTransform>();
        r._pSizeDelta = frame ?? new Vector2(400, 300);
        SceneObject ownerObj = _owner._pSceneObject;
        // The settings go in through the callback because tests read the list's entries and sizes
        // as soon as this method returns.
        return obj.AddComponent<T>(l =>
        {
            l._owner = ownerObj;
            l._listElementUIPrefab = template;
            l._listElementUIPoolSize = poolSize;
            l._listPadding = new ScrollingPooledListBase.RectOffset(5, 5, 5, 5);
            l._listElementSpacing = 10;
            l._listElementAllocPadding = allocPadding;
        });
    }

    private static int[] Shown(ScrollingPooledListBase list)
    {
        var shown = new List<int>();
        list.ForEachActiveElement((go, i) =>
        {
            Assert.True(go._pActiveSelf);
            shown.Add(i);
        });
        // Sorted, so that comparisons do not depend on the order in which the list visits its
        // elements.
        shown.Sort();
        return shown.ToArray();
    }

    [Fact]
    public void A_hundred_entries_keep_eight_objects_placed_down_the_content_and_scrolling_two_rows_recycles_the_first()
    {
        VerticalScrollingPooledList list = List<VerticalScrollingPooledList>(100, poolSize: 8);
        RectTransform content = list._contentTrans!;
        // 100 rows of 50, 99 gaps of 10 and two paddings of 5 make 6000.
        Assert.Equal(6000f, content._pSize.Y);
        Assert.Equal(300f, list._pViewportSize);
        // A frame of 300 spans five strides, so six rows can show in part at once; one row of
        // allocation padding at either end makes eight. The pool holds exactly that many.
        Assert.Equal(8, list._pActiveElementCountTarget);
        Assert.Equal(Enumerable.Range(0, 8), Shown(list));
        Assert.Equal(8, list._pPool!._pActiveCount);

        // Entry i's top is (50 + 10) × i + 5 below the content's top, across it inset by the side paddings.
        RectTransform row3 = _owner._shown[3].GetComponent<RectTransform>()!;
        Assert.Same(content._pTransform, row3._pTransform._pParent);
        // The width is the frame's 400 less the two side paddings. The top of entry 3 is 3 × 60 +
        // 5 = 185, negative because the content runs downwards.
        Assert.Equal(new Vector2(390, 50), row3._pSize);
        Assert.Equal(new Vector2(0, -185), row3._pAnchoredPosition);

        // The structure the list made: viewport with its mask and scroll view, content with a clear image.
        Assert.Equal(ScrollingPooledListBase.VIEWPORT_NAME, list._scrollRectTrans!._pSceneObject._pName);
        Assert.NotNull(list._scrollRectTrans.GetComponent<RectMask>());
        Assert.False(list._pScrollRect!._horizontal);
        Assert.Equal(0f, content.GetComponent<Image>()!._color.A);

        SceneObject first = _owner._shown[0];
        _owner._calls.Clear();
        // Two strides make entry 2 the first in view, and the allocation padding keeps entry 1 as
        // well. Releasing 0 has to come before setting up 8: all eight objects are in use, so the
        // freed one is what entry 8 receives.
        list._pScrollRect.MoveBy(new Vector2(0, 120));
        Host.Step();
        Assert.Equal(1, list._pActiveElementFirst);
        Assert.Equal(new[] { "-0", "+8" }, _owner._calls);
        Assert.Same(first, _owner._shown[8]);
        Assert.Equal(Enumerable.Range(1, 8), Shown(list));
        Assert.Equal(new Vector2(0, -485), _owner._shown[8].GetComponent<RectTransform>()!._pAnchoredPosition);

        // To the end: the last entries, never past them.
        list._pScrollRect.MoveBy(new Vector2(0, 100_000));
        Host.Step();
        // The content stops at 6000 - 300 = 5700, which is 95 strides. Less one for the padding,
        // the first entry is 94, and only six remain up to 99.
        Assert.Equal(5700f, content._pAnchoredPosition.Y);
        Assert.Equal(94, list._pActiveElementFirst);
        Assert.Equal(Enumerable.Range(94, 6), Shown(list));
    }

    [Fact]
    public void An_empty_list_makes_no_entries_and_a_count_change_fills_or_empties_it()
    {
        VerticalScrollingPooledList list = List<VerticalScrollingPooledList>(0);
        // With no entries there is no first index, which is given as -1.
        Assert.Equal(-1, list._pActiveElementFirst);
        Assert.Empty(Shown(list));
        Assert.Equal(0, list._pPool!._pActiveCount);

        _owner._count = 3;
        list.OnElementCountChanged();
        Assert.Equal(Enumerable.Range(0, 3), Shown(list));
        // Three rows, two gaps and two paddings: 150 + 20 + 10.
        Assert.Equal(180f, list._contentTrans!._pSize.Y);

        _owner._count = 1;
        list.OnElementCountChanged();
        Assert.Equal(new[] { 0 }, Shown(list));
        // With three entries out, 17 of the 20 objects were free; shrinking to one entry must
        // return two of them.
        Assert.Equal(2, list._pPool._pFreeCount - (20 - 3));
        _owner._count = 0;
        list.OnElementCountChanged();
        Assert.Empty(Shown(list));
        Assert.Equal(20, list._pPool._pFreeCount);
    }

    [Fact]
    public void A_pool_that_runs_out_leaves_entries_missing_until_a_later_refresh_can_make_them()
    {
        ExpectErrors("Pool size increased");
        // Eight entries are wanted but only five objects exist, so the list fills from the front
        // and leaves 5 to 7 out.
        VerticalScrollingPooledList list = List<VerticalScrollingPooledList>(100, poolSize: 5);
        Assert.Equal(Enumerable.Range(0, 5), Shown(list));
        list._pScrollRect!.MoveBy(new Vector2(0, 120));
        Host.Step();
        // Entry 0 went back; its object shows entry 5; 6 to 8 wait for objects.
        Assert.Equal(Enumerable.Range(1, 5), Shown(list));
        // Without padding the wanted range is 2 to 7. Entry 1 gives up its object to entry 6, and
        // 7 stays missing.
        list._listElementAllocPadding = 0;
        list.ManualRefresh();
        Assert.Equal(6, list._pActiveElementCountTarget);
        Assert.Equal(Enumerable.Range(2, 5), Shown(list));
    }

    [Fact]
    public void A_horizontal_list_runs_left_to_right_and_scrolls_by_drag()
    {
        HorizontalScrollingPooledList list = List<HorizontalScrollingPooledList>(50, frame: new Vector2(300, 120));
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Assert.Equal(3000f, list._contentTrans!._pSize.X);
        Assert.Equal(Enumerable.Range(0, 8), Shown(list));
        RectTransform row2 = _owner._shown[2].GetComponent<RectTransform>()!;
        // The height is the frame's 120 less the paddings. Entry 2 starts at 2 × 60 + 5 = 125,
        // positive because this list runs to the right.
        Assert.Equal(new Vector2(50, 110), row2._pSize);
        Assert.Equal(new Vector2(125, 0), row2._pAnchoredPosition);

        // Dragged left over the list by 300 px: five stride lengths on, less the drag threshold.
        Rect frame = list._scrollRectTrans!._pScreenRect;
        Vector2 at = frame._pCenter;
        RawInput._pPointerPosition = at;
        RawInput._pPointerDown = true;
        Host.Step();
        // The pointer moves 10 px per step, 300 px in total, so the drag is seen as gradual
        // movement.
        for (int i = 1; i <= 30; i++)
        {
            RawInput._pPointerPosition = at - new Vector2(i * 10, 0);
            Host.Step();
        }
        RawInput._pPointerDown = false;
        Host.Step();
        list._pScrollRect!._inertia = false;
        float x = list._contentTrans._pAnchoredPosition.X;
        // Up to 20 px may be lost to the drag threshold. At -290, for example, four whole strides
        // have passed, and less the padding the first entry is 3.
        Assert.InRange(x, -300f, -280f);
        Assert.Equal((int)(-x / 60f) - 1, list._pActiveElementFirst);
        Assert.DoesNotContain(0, Shown(list));
    }

    [Fact]
    public void Rows_scrolled_out_of_the_frame_cannot_be_pressed_and_the_wheel_scrolls_the_list_under_the_pointer()
    {
        VerticalScrollingPooledList list = List<VerticalScrollingPooledList>(100);
        // Screen rectangles and clipping are read below without a step in between, so the canvases
        // are brought up to date first.
        Canvas.ForceUpdateCanvases();
        Rect frame = list._scrollRectTrans!._pScreenRect;
        // Entry 6 is made (the allocation padding) but below the frame: clipped, so not hit.
        Image row6 = _owner._shown[6].GetComponent<Image>()!;
        Assert.True(row6._pIsClipped);
        Vector2 onRow6 = row6._pScreenRect._pCenter;
        // Screen Y grows upwards, so below the frame means a smaller Y.
        Assert.True(onRow6.Y < frame.Y);
        Assert.NotSame(row6, UISystem.Of(Host._pEngine).Raycast(onRow6));
        Assert.Same(_owner._shown[1].GetComponent<Image>(), UISystem.Of(Host._pEngine).Raycast(_owner._shown[1].GetComponent<Image>()!._pScreenRect._pCenter));

        RawInput._pPointerPosition = frame._pCenter;
        RawInput._pScroll = -3f;
        Host.Step();
        // Zeroed before the second step, so that the wheel counts once.
        RawInput._pScroll = 0f;
        Host.Step();
        Assert.Equal(3 * list._pScrollRect!._scrollSensitivity, list._contentTrans!._pAnchoredPosition.Y);
        // Holds for a travel of 180, three strides: the first entry is 3 - 1 = 2.
        Assert.Equal((int)(180f / 60f) - 1, list._pActiveElementFirst);
    }

    [Fact]
    public void An_owner_that_is_not_one_is_reported_and_the_list_stays_empty()
    {
        ExpectErrors("is not a list owner");
        Canvas canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var obj = new SceneObject("List", canvas._pTransform);
        obj.AddComponent<RectTransform>();
        var template = new SceneObject("Row");
        template.AddComponent<RectTransform>();
        VerticalScrollingPooledList list = obj.AddComponent<VerticalScrollingPooledList>(l =>
        {
            // The owner field accepts a plain string, so a wrong owner shows up only at run time,
            // as a logged error naming the list's type.
            l._owner = "not an owner";
            l._listElementUIPrefab = template;
            l._listElementUIPoolSize = 3;
        });
        Host.Step();
        Assert.Equal(0, list._pActiveElementCount);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[VerticalScrollingPooledList] Owner 'not an owner' is not a list owner"));
    }
}
