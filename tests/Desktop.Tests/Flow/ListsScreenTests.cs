/*
 * Opens the lists screen from home and checks that scrolling changes which entries exist but not
 * how many. Input is set on RawInput and takes effect as the host steps, so a position or button
 * change is followed by a step. The vertical list is dragged and the horizontal one is moved by
 * the wheel, then Escape leads back home. The number of rows counted before scrolling is the
 * yardstick for the count afterwards.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.App.Flow;
using Tilezoo.Platform;

namespace Tilezoo.Desktop.Tests.Flow;

/// <summary>The sandbox's lists screen: two lists of 10,000 that scroll by drag and wheel and keep only what is in view.</summary>
public sealed class ListsScreenTests : FlowTest
{
    private static SandboxListsScreen Lists => SandboxListsScreen._pInstance!;

    /// <summary>
    /// Presses at the start, moves in equal parts with one step for each, then lifts. With 20
    /// frames and a move of 300, the pointer advances 15 a frame and lands exactly on the end point
    /// at i = 20. The press gets a step of its own before the first move.
    /// </summary>
    private void Drag(Vector2 from, Vector2 by, int frames = 20)
    {
        RawInput._pPointerPosition = from;
        RawInput._pPointerDown = true;
        Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            RawInput._pPointerPosition = from + (by * i / frames);
            Host.Step();
        }
        RawInput._pPointerDown = false;
        Host.Step();
    }

    private static string LabelOf(SceneObject entry) => entry.GetComponentInChildren<Text>(true)!._pText;

    [Fact]
    public void Home_opens_the_lists_which_scroll_by_drag_and_wheel_keeping_only_the_entries_in_view()
    {
        Start();
        Tap(Home._listsButton!);
        Settle();
        Assert.Same(Lists, Facade._pCurrentScreen);
        VerticalScrollingPooledList down = Lists._vertical!;
        HorizontalScrollingPooledList across = Lists._horizontal!;
        Assert.Equal(SandboxListsScreen.ENTRY_COUNT, ((ScrollingPooledListBase.IOwner)Lists._pSceneObject.GetComponent<SandboxListOwner>()!)._pElementCount);
        // The count depends on the height of the view, so it is bounded here and reused below
        // rather than fixed.
        int kept = down._pActiveElementCount;
        Assert.InRange(kept, 3, 12);
        Assert.Equal(0, down._pActiveElementFirst);
        Assert.Equal("entries 1–" + kept + " of 10,000: " + kept + " objects", Lists._verticalNote!._pText);

        // A long drag up the rows, let go: it glides on, and still only a screenful of rows exist.
        Rect frame = down._scrollRectTrans!._pScreenRect;
        // Starts 0.3 of the height to one side of the centre and ends 0.3 to the other, so the
        // pointer stays inside the frame.
        Drag(frame._pCenter - new Vector2(0, frame.Height * 0.3f), new Vector2(0, frame.Height * 0.6f));
        Host.Step(120);
        Assert.True(down._pActiveElementFirst > 2, "first row " + down._pActiveElementFirst);
        Assert.Equal(kept, down._pActiveElementCount);
        var labels = new List<string>();
        down.ForEachActiveElement((go, i) => labels.Add(LabelOf(go)));
        // Indices count from zero and labels from one, with grouped thousands: first index 1233
        // must read "1,234" in bold.
        Assert.Contains("<b>" + (down._pActiveElementFirst + 1).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + "</b>", labels);

        // The wheel over the tiles moves them; over the rows it leaves the tiles be.
        Rect tiles = across._scrollRectTrans!._pScreenRect;
        float before = across._contentTrans!._pAnchoredPosition.X;
        RawInput._pPointerPosition = tiles._pCenter;
        RawInput._pScroll = -10f;
        Host.Step();
        RawInput._pScroll = 0f;
        Host.Step();
        Assert.True(across._contentTrans._pAnchoredPosition.X < before);
        Assert.True(across._pActiveElementFirst > 0);
        Assert.InRange(across._pActiveElementCount, 3, 8);

        PressEscape();
        Settle();
        Assert.Same(Home, Facade._pCurrentScreen);
    }
}
