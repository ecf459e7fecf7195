/*
 * Exercises the focus navigation of DpadUI against fake screens and elements, so that geometry,
 * depth and visibility are plain fields a test can set. A test builds screens, announces them
 * through Show and Exit, moves the focus with ChangeFocus or by assigning it, and checks which
 * element holds it. Depth and blocking decide which elements may be targeted at all; the angle and
 * the gap between rectangles decide which of those a press reaches. The fakes write their
 * callbacks to one shared journal, which makes the order across elements, screens and the change
 * event comparable.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;
using Rect = Tilezoo.Platform.Rect;

namespace Tilezoo.Framework.Tests.Input;

public sealed class DpadUITests : EngineTest
{
    /// <summary>
    /// Shared by the fakes and the event handlers of one test. xUnit makes a new instance of the
    /// class for each test, so it starts empty.
    /// </summary>
    private readonly List<string> _journal = new();
    /// <summary>
    /// The fixed 1000 × 1000 screen is what the coordinates below are chosen against, above all in
    /// the off-screen test.
    /// </summary>
    private readonly DpadUI _ui = new("Test") { _screenSizeOverride = new Vector2(1000, 1000) };

    /// <summary>
    /// The properties read the fields at each call, so a test can change blocking or scrolling
    /// while the screen is shown and needs no new fake.
    /// </summary>
    private sealed class FakeScreen : DpadUI.IScreen
    {
        public readonly List<FakeElement> _elements = new();
        public List<string>? _journal;
        public string _name = "";
        public int _depth;
        public bool _blocking;
        public bool _scrollsH;
        /// <summary>
        /// Null means that no element blocks; the query then returns false with a depth of 0.
        /// </summary>
        public int? _blockingElementDepth;
        public FakeElement? _initial;

        public int _pElementCount => _elements.Count;
        public DpadUI.IElement? GetElement(int i) => _elements[i];
        public DpadUI.IElement? _pInitialFocusElement => _initial;
        public int _pDepth => _depth;
        public bool _pIsBlocking => _blocking;
        public bool _pIsScrollingHorizontal => _scrollsH;
        public bool _pIsScrollingVertical => false;

        public bool GetBlockingElementDepth(out int blockingElementDepth)
        {
            blockingElementDepth = _blockingElementDepth ?? 0;
            return _blockingElementDepth.HasValue;
        }

        public void OnElementGainedFocus(DpadUI.IElement element) => _journal?.Add(_name + " gained " + element);
        public void OnElementLostFocus(DpadUI.IElement element) => _journal?.Add(_name + " lost " + element);
    }

    /// <summary>
    /// The rectangle is whatever the test assigned, so RefreshRect has nothing to do. ToString
    /// gives the name because the journal entries are built by joining the element to a string.
    /// </summary>
    private sealed class FakeElement : DpadUI.IElement
    {
        public FakeScreen? _screen;
        public string _name = "";
        public Rect _rect;
        public int _depth;
        public bool _visible = true;
        public List<string>? _journal;

        public DpadUI.IScreen? _pScreen => _screen;
        public Rect _pRect => _rect;
        public int _pDepth => _depth;
        public bool _pIsVisible => _visible;
        public void RefreshRect() { }
        public void OnGainedFocus() => _journal?.Add(_name + " in");
        public void OnLostFocus() => _journal?.Add(_name + " out");
        public override string ToString() => _name;
    }

    private FakeScreen Screen(string name, int depth, bool blocking = false) => new() { _name = name, _depth = depth, _blocking = blocking, _journal = _journal };

    /// <summary>An element 100 × 100 centred on (x, y).</summary>
    private FakeElement Element(FakeScreen screen, string name, float x, float y, int depth = 0)
    {
        var e = new FakeElement { _screen = screen, _name = name, _rect = new Rect(x - 50, y - 50, 100, 100), _depth = depth, _journal = _journal };
        screen._elements.Add(e);
        return e;
    }

    /// <summary>An element 100 × 100 whose bottom-left corner is <paramref name="gap"/> beyond <paramref name="from"/>'s top-right one, at <paramref name="degrees"/> above the x axis.</summary>
    private FakeElement Beyond(FakeScreen screen, string name, FakeElement from, float gap, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        // Measured from corner to corner, so for angles from 0 to 90 degrees the gap between the
        // edges has exactly this length and direction. A gap of 50 at 30° from a corner at (250,
        // 550) puts the new corner at about (293.3, 575).
        Vector2 min = from._rect._pMax + (gap * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        var e = new FakeElement { _screen = screen, _name = name, _rect = new Rect(min.X, min.Y, 100, 100), _journal = _journal };
        screen._elements.Add(e);
        return e;
    }

    /// <summary>
    /// Runs both halves of the showing at once, after which the screen's focus has been chosen.
    /// Elements must be added before this call to take part in that choice.
    /// </summary>
    private void Show(FakeScreen screen)
    {
        _ui.OnShowScreen(screen);
        _ui.OnShowScreenComplete(screen);
    }

    private void Exit(FakeScreen screen)
    {
        _ui.OnExitScreen(screen);
        _ui.OnExitScreenComplete(screen);
    }

    [Fact]
    public void Without_a_focus_a_change_only_warns()
    {
        _ui.ChangeFocus(Vector2.UnitX);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[DpadUI:Test] Cannot change focus because no current focus"));
        Assert.Null(_ui._pFocusElement);
    }

    [Fact]
    public void A_press_prefers_an_element_within_ten_degrees_then_the_nearer_and_never_one_seventy_off()
    {
        FakeScreen s = Screen("s", 0);
        FakeElement from = Element(s, "from", 200, 500);
        // Gaps measured edge to edge: 200 straight right, 50 at 30° up-right, 30 at 70°.
        FakeElement upRight = Beyond(s, "upRight", from, 50, 30);
        FakeElement right = Element(s, "right", 550, 500);
        FakeElement steep = Beyond(s, "steep", from, 30, 70);
        s._initial = from;
        Show(s);
        Assert.Same(from, _ui._pFocusElement);

        // The arguments are the preferred cone of 10° and the outer limit of 60°. The element
        // called right is 250 away and upRight only 50, but right lies at 0° and so inside the
        // preferred cone, which counts before distance.
        Assert.Same(right, _ui.GetBestLinkedElement(from, Vector2.UnitX, 10 * MathF.PI / 180, MathF.PI / 3));
        right._visible = false;
        Assert.Same(upRight, _ui.GetBestLinkedElement(from, Vector2.UnitX, 10 * MathF.PI / 180, MathF.PI / 3));
        // Only steep is left, and at 70° it is beyond the 60° limit, so a press finds nothing even
        // though it is the closest of all.
        upRight._visible = false;
        Assert.Null(_ui.GetBestLinkedElement(from, Vector2.UnitX, 10 * MathF.PI / 180, MathF.PI / 3));
        Assert.NotNull(steep);

        // Two within ten degrees: the nearer.
        right._visible = true;
        // Its left edge is at 350, which is 100 from the edge of the focused element, against 250
        // for the one behind it.
        FakeElement nearRight = Element(s, "nearRight", 400, 505);
        _ui.OnScreenLayoutChanged(s, true);
        // The vector has length 5, so only its direction may matter.
        _ui.ChangeFocus(new Vector2(5, 0));
        Assert.Same(nearRight, _ui._pFocusElement);
        _ui.ChangeFocus(Vector2.UnitX);
        Assert.Same(right, _ui._pFocusElement);
        // Nothing lies further right, so the focus stays where it is and is not lost.
        _ui.ChangeFocus(Vector2.UnitX);
        Assert.Same(right, _ui._pFocusElement);
    }

    [Fact]
    public void A_focus_change_tells_the_old_element_and_screen_then_the_new_ones_then_raises_the_event()
    {
        FakeScreen s = Screen("s", 0);
        FakeElement a = Element(s, "a", 200, 500);
        FakeElement b = Element(s, "b", 500, 500);
        _ui._pOnFocusElementChanged += (o, n) => _journal.Add("changed " + (o?.ToString() ?? "none") + ">" + n);
        // No initial element is set, so the screen's first element, a, takes the focus with no old
        // one to notify.
        Show(s);
        _ui._pFocusElement = b;
        // Assigning the element that already has the focus must add nothing to the journal.
        _ui._pFocusElement = b;
        Assert.Equal(new[] { "a in", "s gained a", "changed none>a", "a out", "s lost a", "b in", "s gained b", "changed a>b" }, _journal);
        Assert.NotNull(a);
    }

    [Fact]
    public void A_blocking_popup_takes_the_focus_hides_what_is_behind_and_gives_it_back_when_it_goes()
    {
        FakeScreen hud = Screen("hud", 100);
        FakeElement gear = Element(hud, "gear", 900, 900);
        FakeElement shop = Element(hud, "shop", 900, 700);
        Show(hud);
        _ui._pFocusElement = shop;

        FakeScreen popup = Screen("popup", 200, blocking: true);
        FakeElement yes = Element(popup, "yes", 300, 300);
        FakeElement no = Element(popup, "no", 700, 300);
        popup._initial = no;
        Show(popup);
        Assert.Same(no, _ui._pFocusElement);
        Assert.Equal(200, _ui._pBlockingScreenDepth);
        Assert.False(_ui.IsElementTargetable(gear));
        // The shop button is up and to the right of this element, with a gap of (100, 300), about
        // 18° off the vertical. It is passed over because its screen, at depth 100, is below the
        // blocking depth of 200.
        _ui.ChangeFocus(Vector2.UnitY);
        Assert.Same(no, _ui._pFocusElement);
        _ui.ChangeFocus(-Vector2.UnitX);
        Assert.Same(yes, _ui._pFocusElement);

        Exit(popup);
        Assert.Null(_ui._pBlockingScreenDepth);
        // The focus goes back to the first element of the screen behind, not to the shop button
        // that held it before the popup.
        Assert.Same(gear, _ui._pFocusElement);
        Assert.Equal(1, _ui._pActiveScreenCount);

        // A pop-up within a screen blocks that screen's lower elements only.
        FakeScreen panel = Screen("panel", 150);
        // The panel is not blocking in itself, but having a blocking element makes its depth of
        // 150 the blocking screen depth. Elements on it need a depth of at least 5: inner, at
        // exactly 5, passes and under, at 0, does not. The shop button fails already by its
        // screen's depth of 100.
        panel._blockingElementDepth = 5;
        FakeElement under = Element(panel, "under", 500, 500, depth: 0);
        FakeElement inner = Element(panel, "inner", 500, 200, depth: 5);
        Show(panel);
        Assert.Equal(150, _ui._pBlockingScreenDepth);
        Assert.Equal(5, _ui._pBlockingElementDepth);
        Assert.False(_ui.IsElementTargetable(under));
        Assert.True(_ui.IsElementTargetable(inner));
        Assert.False(_ui.IsElementTargetable(shop));
    }

    [Fact]
    public void An_element_off_the_side_is_skipped_unless_its_screen_scrolls_that_way()
    {
        FakeScreen s = Screen("s", 0);
        FakeElement left = Element(s, "left", -80, 500);
        FakeElement right = Element(s, "right", 1080, 500);
        // This one spans 970 to 1070 and is partly in view, but its centre is past the top edge
        // and it still cannot be targeted. The other two are wholly outside.
        FakeElement above = Element(s, "above", 500, 1020);
        Show(s);
        Assert.False(_ui.IsElementTargetable(left));
        Assert.False(_ui.IsElementTargetable(right));
        Assert.False(_ui.IsElementTargetable(above));
        Assert.Null(_ui._pFocusElement);

        s._scrollsH = true;
        Assert.True(_ui.IsElementTargetable(left));
        // The layout notice makes the UI choose a focus again, and it now finds left, which
        // scrolling could bring into view.
        _ui.OnScreenLayoutChanged(s, false);
        Assert.Same(left, _ui._pFocusElement);
    }

    [Fact]
    public void The_link_vector_is_the_gap_between_edges_or_the_centres_when_they_overlap()
    {
        // From corner (100, 100) to corner (130, 140) the gap is (30, 40), which has length 50 and
        // direction (0.6, 0.8).
        DpadUI.GetLinkVector(new Rect(0, 0, 100, 100), new Rect(130, 140, 50, 50), out Vector2 dir, out float dist);
        Assert.Equal(50f, dist, 4);
        Assert.Equal(new Vector2(0.6f, 0.8f), dir);
        // The centres are (50, 50) and (100, 110). For overlapping rectangles the direction is
        // their plain difference, not a unit vector, and the distance is 0.
        DpadUI.GetLinkVector(new Rect(0, 0, 100, 100), new Rect(50, 60, 100, 100), out dir, out dist);
        Assert.Equal(0f, dist);
        Assert.Equal(new Vector2(50, 60), dir);
    }
}
