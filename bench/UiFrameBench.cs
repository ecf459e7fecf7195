/*
 * Builds a small scene of cameras and UI, lets scripted input and camera changes drive it, and
 * passes if the steady frames allocate nothing on the calling thread. Run resets the static
 * services, calls Build, installs a DragScript as the touch source and steps through a warm-up
 * before measuring. During the frames, CameraSwitcher changes the camera priorities while
 * DragScript returns the next point of its gesture at each read. Both keep their state in fields,
 * so neither allocates lists or closures per frame.
 */
using System.Diagnostics;
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Bench;

/// <summary>
/// A HUD-sized UI (a canvas of buttons, rich texts and images under canvas groups), an event system
/// following a dragging finger, and a brain blending and shaking virtual cameras: the cost of a
/// steady frame and the managed memory it allocates (the goal is none).
/// </summary>
public sealed class UiFrameBench : IBenchmark
{
    private const int FRAMES = 3000;

    public string _pName => "ui-frame";

    public string _pDescription => "UI layout, pointer routing and cameras in a steady frame; allocations must be 0";

    public bool Run(TextWriter output)
    {
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;
        using var host = new HeadlessHost();
        Build();
        var script = new DragScript();
        Input._pTouchSource = script;

        // 300 frames cover five camera switching periods of 60 frames, so each of the three
        // cameras has had its turn before counting starts.
        host.Step(300);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.Step(FRAMES);
        TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        double msPerFrame = elapsed.TotalMilliseconds / FRAMES;
        output.WriteLine($"  {FRAMES} frames: {msPerFrame:F4} ms per frame, {bytes} bytes allocated ({(double)bytes / FRAMES:F1} per frame)");
        StaticServices.ResetAll();
        // The time is only printed; a slow run still passes if it allocates nothing.
        return bytes == 0;
    }

    private static void Build()
    {
        var camObj = new SceneObject("Main Camera") { _pTag = "MainCamera" };
        camObj.AddComponent<Camera>();
        camObj.AddComponent<CameraBrain>(b => b._defaultBlend = new CameraBlend(CameraBlend.EStyle.EASE_IN_OUT, 0.5f));
        var keeper = new SceneObject("Keeper");
        for (int i = 0; i < 3; i++)
        {
            var vcam = new SceneObject("Vcam" + i).AddComponent<VirtualCamera>(v =>
            {
                // The lambda reads the loop's own variable, which all passes share, so the
                // priorities 0, 1 and 2 depend on it being run before i moves on.
                v._pPriority = i;
                v._follow = keeper._pTransform;
                v._lookAt = keeper._pTransform;
            });
            vcam._pSceneObject.AddComponent<CameraNoise>(n => n._pAmplitudeGain = 1f);
        }
        new SceneObject("Switcher").AddComponent<CameraSwitcher>();

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("HUD").AddComponent<Canvas>();
        for (int g = 0; g < 4; g++)
        {
            var groupObj = new SceneObject("Group" + g, canvas._pTransform);
            groupObj.AddComponent<RectTransform>(r => r._pAnchorMax = Vector2.One);
            groupObj.AddComponent<CanvasGroup>(c => c._pAlpha = 0.9f);
            // Four groups of ten make 40 buttons, each with an image and a child label.
            for (int i = 0; i < 10; i++)
            {
                var buttonObj = new SceneObject("Button" + i, groupObj._pTransform);
                buttonObj.AddComponent<RectTransform>(r => r._pAnchoredPosition = new Vector2(i * 30, g * 100));
                buttonObj.AddComponent<Image>(im => im._cornerRadius = 8f);
                buttonObj.AddComponent<Button>();
                var label = new SceneObject("Label", buttonObj._pTransform);
                label.AddComponent<Text>(t => t._text = "12<size=75%><color=green> +5 </color></size >");
            }
        }
    }

    /// <summary>Moves the live camera every 60 frames, so blends run during the measurement.</summary>
    private sealed class CameraSwitcher : Component
    {
        private readonly List<VirtualCamera> _cams = new();

        /// <summary>
        /// Fills the list once, so cameras added later are not switched. At least one must exist by
        /// then, or the remainder in OnUpdate divides by zero.
        /// </summary>
        protected override void OnStart() => _pSceneObject._pEngine.FindObjectsOfType(_cams);

        protected override void OnUpdate()
        {
            // With three cameras, frames 0 to 59 give 0, 60 to 119 give 1, 120 to 179 give 2, and
            // frame 180 starts again at 0. The priorities are written every frame but change only
            // at those borders.
            int live = (Time._pFrameCount / 60) % _cams.Count;
            for (int i = 0; i < _cams.Count; i++) _cams[i]._pPriority = i == live ? 1 : 0;
        }
    }

    /// <summary>A finger that presses, drags in a circle for a while, and lifts, over and over.</summary>
    private sealed class DragScript : ITouchSource
    {
        private int _reads;

        /// <summary>
        /// A touch is reported even on the read after a lift, so the next press follows with no
        /// empty gap.
        /// </summary>
        public int _pTouchCount => 1;

        public Touch GetTouch(int index)
        {
            // Advances per call, not per frame, so a second read within a frame would move the
            // finger on and shorten the gesture.
            int step = _reads++ % 120;
            // Runs from 0 to 11.9 radians, nearly two turns. Step 0 lies at (400, 300), the
            // rightmost point of the circle.
            float a = step * 0.1f;
            var at = new Vector2(300 + (MathF.Cos(a) * 100f), 300 + (MathF.Sin(a) * 100f));
            // One gesture is a press at step 0, 118 moves and a lift at step 119.
            Touch.EPhase phase = step == 0 ? Touch.EPhase.BEGAN : step == 119 ? Touch.EPhase.ENDED : Touch.EPhase.MOVED;
            return new Touch(0, at, phase, new Vector2(1, 1));
        }
    }
}
