using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Bench;

/// <summary>
/// A pooled list scrolling steadily for <see cref="FRAMES"/> frames (its rows a card and a label, recycled as
/// they leave the frame), with 100 entries and with 10,000: a frame should cost about the same whatever the
/// length, and allocate nothing. Each frame runs the whole engine frame headless, UI layout included.
/// </summary>
public sealed class PooledListBench : IBenchmark
{
    private const int FRAMES = 600;
    private const int WARM_UP_FRAMES = 240;
    private const int ROUNDS = 5;

    /// <summary>Canvas units the content moves a frame: a row and a half, so rows are recycled every frame.</summary>
    private const float SPEED = 90f;

    /// <summary>10,000 entries may cost this much more per frame than 100, and still count as the same.</summary>
    private const double SAME_COST_RATIO = 1.5;

    public string _pName => "pooled-list";

    public string _pDescription => "a pooled list of 10,000 scrolling 600 frames costs what one of 100 does; allocations must be 0";

    public bool Run(TextWriter output)
    {
        (double smallMs, long smallBytes) = Measure(100, output);
        (double largeMs, long largeBytes) = Measure(10_000, output);
        double ratio = largeMs / Math.Max(1e-9, smallMs);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "  10,000 / 100 entries: {0:F2}× the frame cost (goal ≤ {1:F1}×)", ratio, SAME_COST_RATIO));
        return smallBytes == 0 && largeBytes == 0 && ratio <= SAME_COST_RATIO;
    }

    private static (double Ms, long Bytes) Measure(int entries, TextWriter output)
    {
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;
        using var host = new HeadlessHost();
        (VerticalScrollingPooledList list, Scroller scroller) = Build(entries);
        host.Step(WARM_UP_FRAMES);
        int recycledBefore = scroller._recycled;
        // Frames this short are at the mercy of the machine: the median of a few rounds is the number.
        var rounds = new double[ROUNDS];
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < ROUNDS; r++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step(FRAMES);
            rounds[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds / FRAMES;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Array.Sort(rounds);
        double ms = rounds[ROUNDS / 2];
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  {0,6:N0} entries: {1:F4} ms per frame (median of {2} rounds of {3} frames), {4} bytes allocated ({5:F1} per frame), {6} entry objects, {7} rows recycled",
            entries, ms, ROUNDS, FRAMES, bytes, (double)bytes / (FRAMES * ROUNDS), list._pActiveElementCount, scroller._recycled - recycledBefore));
        StaticServices.ResetAll();
        return (ms, bytes);
    }

    private static (VerticalScrollingPooledList, Scroller) Build(int entries)
    {
        Canvas canvas = new SceneObject("Canvas").AddComponent<Canvas>(c => c._referenceResolution = new Vector2(1080f, 1920f));
        var template = new SceneObject("Row");
        template.SetActive(false);
        template.AddComponent<RectTransform>(r => r._pSizeDelta = new Vector2(900f, 96f));
        template.AddComponent<Image>(i => i._cornerRadius = 24f);
        var label = new SceneObject("Label", template._pTransform);
        label.AddComponent<RectTransform>(r =>
        {
            r._pAnchorMin = Vector2.Zero;
            r._pAnchorMax = Vector2.One;
            r._pSizeDelta = Vector2.Zero;
        });
        label.AddComponent<Text>(t => t._fontSize = 40f);

        Scroller scroller = new SceneObject("Owner").AddComponent<Scroller>(s => s._count = entries);
        var obj = new SceneObject("List", canvas._pTransform);
        obj.AddComponent<RectTransform>(r => r._pSizeDelta = new Vector2(960f, 1200f));
        VerticalScrollingPooledList list = obj.AddComponent<VerticalScrollingPooledList>(l =>
        {
            l._owner = scroller;
            l._listElementUIPrefab = template;
            l._listElementUIPoolSize = 16;
            l._listPadding = new ScrollingPooledListBase.RectOffset(20, 20, 16, 16);
            l._listElementSpacing = 12f;
            l._listElementAllocPadding = 1;
        });
        scroller._list = list;
        return (list, scroller);
    }

    /// <summary>The owner (labels made up front, as a real owner would cache them) and the hand that scrolls, back and forth at the ends.</summary>
    private sealed class Scroller : Component, ScrollingPooledListBase.IOwner
    {
        public int _count;
        public int _recycled;
        public VerticalScrollingPooledList? _list;
        private string[] _labels = Array.Empty<string>();
        private float _direction = 1f;

        public int _pElementCount => _count;

        protected override void OnCreate()
        {
            _labels = new string[_count];
            for (int i = 0; i < _count; i++) _labels[i] = "Entry " + (i + 1).ToString(CultureInfo.InvariantCulture);
        }

        public void InitialiseElementUI(SceneObject elementUI, int elementIdx)
        {
            _recycled++;
            Text? text = elementUI.GetComponentInChildren<Text>(true);
            if (text != null) text._pText = _labels[elementIdx];
            Image? face = elementUI.GetComponent<Image>();
            if (face != null) face._color = (elementIdx & 1) == 0 ? Color.WHITE : new Color(0.9f, 0.95f, 1f);
        }

        public void UninitialiseElementUI(SceneObject elementUI, int elementIdx)
        {
        }

        protected override void OnUpdate()
        {
            ScrollRect? scroll = _list?._pScrollRect;
            if (scroll == null) return;
            Vector2 moved = scroll.MoveBy(new Vector2(0f, SPEED * _direction));
            if (moved.Y == 0f) _direction = -_direction;
        }
    }
}
